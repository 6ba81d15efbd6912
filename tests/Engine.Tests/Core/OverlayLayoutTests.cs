/*
 * Checks that an overlay element's screen rectangle and angle follow the screen scale and its
 * parent's place and rotation. No frame is run, so ScreenRect has to be right as soon as it is
 * read.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.Core;

public class OverlayLayoutTests
{
    [Fact]
    public void Children_are_laid_out_in_their_parent_and_turn_with_it()
    {
        using var rt = new Runtime(new RuntimeOptions { StrictErrors = true, ScreenWidth = 540, ScreenHeight = 960 });
        var parentObj = new SceneObject("ring");
        var ring = parentObj.AddComponent<OverlayImage>();
        ring.size = new Vector2(200, 200);
        var dotObj = new SceneObject("dot");
        dotObj.SetParent(parentObj);
        var dot = dotObj.AddComponent<OverlayImage>();
        dot.size = new Vector2(20, 20);
        dot.offset = new Vector2(0, 80);

        Vector2 Centre(OverlayElement e) { var (min, sz) = e.ScreenRect; return min + sz / 2; }
        // Half scale: 540 of 1080 reference pixels.
        Assert.Equal(new Vector2(270, 480), Centre(ring));
        // The offset of 80 becomes 40 pixels at half scale, and 480 + 40 = 520.
        Assert.Equal(new Vector2(270, 520), Centre(dot));

        // A quarter turn swings the dot's offset from (0, 40) to (-40, 0) about the ring's centre,
        // hence 270 - 40 = 230 and a height of 480.
        parentObj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var turned = Centre(dot);
        Assert.Equal(230f, turned.X, 3);
        Assert.Equal(480f, turned.Y, 3);
        Assert.Equal(90f, dot.ScreenAngle, 3);
    }
}
