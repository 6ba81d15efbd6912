/*
 * Builds the fixed scene that the window tests draw, and helps them read the pictures afterwards.
 * Build makes the objects through SceneObject and hands back the camera, label and button, which
 * tests need for predicting positions and pressing. The tests create their Runtime before calling
 * Build, then run the window and load the saved picture. Mat and Shape keep the object list short,
 * while CountPixels and ArtifactPath serve the checks on the saved images.
 */
using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>A small diorama built in code: every shape kind, an outline, glass, a label and a button.</summary>
static class TestScene
{
    public static readonly Color SkyTop = new(0.56f, 0.76f, 0.96f);
    public static readonly Color SkyBottom = new(1f, 0.84f, 0.72f);
    /// <summary>The unlit marker sphere the pixel checks look for.</summary>
    public static readonly Color MarkerColor = new(1f, 0.12f, 0.62f);
    /// <summary>
    /// Off centre on purpose of the checks: WindowHostTests expects it right of x = 300 and above
    /// the middle row, and expects no marker colour at the mirrored x. Moving it near x = 0 would
    /// make a flipped picture pass unnoticed.
    /// </summary>
    public static readonly Vector3 MarkerPosition = new(1.5f, 3.6f, 0.3f);

    /// <summary>
    /// The objects a test still needs after the scene is built; the rest is only looked at through
    /// pixels.
    /// </summary>
    public sealed class Built
    {
        public required Camera Camera;
        public required OverlayText Label;
        public required PressControl Button;
    }

    public static Built Build()
    {
        var camObj = new SceneObject("Main Camera");
        // The camera stands on the negative z side, so larger z is farther away: the hills at z =
        // 9 and 11 form the backdrop and the ground's shapes sit around z = 0.
        camObj.Transform.LocalPosition = new Vector3(0, 3.2f, -17f);
        camObj.Transform.LocalEulerAngles = new Vector3(7, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 34;

        var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
        light.direction = new Vector3(0.5f, -0.85f, 0.55f);
        light.color = new Color(1f, 0.93f, 0.8f);
        light.ambient = new Color(0.62f, 0.68f, 0.85f);

        var sky = new SceneObject("Sky").AddComponent<SkyBackdrop>();
        sky.top = SkyTop;
        sky.bottom = SkyBottom;

        Shape("Hill", MeshShape.Sphere, new(-2.5f, 0f, 9f), Vector3.Zero, new(9f, 5f, 2f), Mat(new(0.72f, 0.86f, 0.7f)), shadow: false);
        Shape("Far Hill", MeshShape.Sphere, new(3.5f, -0.5f, 11f), Vector3.Zero, new(10f, 4.5f, 2f), Mat(new(0.78f, 0.84f, 0.78f)), shadow: false);
        // Centre -3 with height 6 puts the top face at y = 0, so a shape rests on it when its y is
        // half its height: Ball 0.45 for 0.9, Post 0.75 for 1.5, Drum 0.35 for 0.7.
        Shape("Ground", MeshShape.Box, new(0, -3f, 0), Vector3.Zero, new(9f, 6f, 5f), Mat(new(0.56f, 0.76f, 0.44f)));
        Shape("Crate", MeshShape.Box, new(-1.5f, 1.4f, 0), new(0, 25, 18), new(1f, 0.8f, 1f), Mat(new(0.78f, 0.52f, 0.3f)));
        Shape("Ball", MeshShape.Sphere, new(1.2f, 0.45f, 0), Vector3.Zero, new(0.9f, 0.9f, 0.9f), Mat(new(0.98f, 0.45f, 0.5f)));
        // Held in a local because Mat sets nothing but the colour; the outline has to be added
        // before or after Shape on this same instance.
        var post = Mat(new(0.45f, 0.62f, 0.95f));
        post.outlineWidth = 0.06f;
        post.outlineColor = new Color(1f, 0.86f, 0.3f);
        Shape("Post", MeshShape.Box, new(0, 0.75f, 0), new(0, -20, 0), new(0.5f, 1.5f, 0.5f), post);
        var glass = Mat(new(0.7f, 0.95f, 1f, 0.4f));
        // The alpha of 0.4 is only the colour's part; the material also carries this separate flag
        // for see-through drawing.
        glass.transparent = true;
        Shape("Glass", MeshShape.Box, new(-0.8f, 0.4f, -0.8f), Vector3.Zero, new(0.8f, 0.8f, 0.8f), glass);
        Shape("Pill", MeshShape.Capsule, new(2.2f, 0.5f, 0.6f), new(0, 0, 15), new(0.5f, 0.25f, 0.5f), Mat(new(0.55f, 0.85f, 0.8f)));
        Shape("Drum", MeshShape.Cylinder, new(-2.2f, 0.35f, 0.6f), Vector3.Zero, new(0.8f, 0.7f, 0.8f), Mat(new(0.95f, 0.75f, 0.35f)));
        Shape("Hat", MeshShape.Cone, new(2.0f, 1.6f, 1.4f), Vector3.Zero, new(0.6f, 0.8f, 0.6f), Mat(new(0.85f, 0.6f, 0.95f)));
        var marker = Mat(MarkerColor);
        // Light and ambient colours would tint a lit sphere, and the tests compare its pixel with
        // MarkerColor within 12 steps per channel.
        marker.unlit = true;
        Shape("Marker", MeshShape.Sphere, MarkerPosition, Vector3.Zero, new(0.35f, 0.35f, 0.35f), marker, shadow: false);

        var label = new SceneObject("Level Label").AddComponent<OverlayText>();
        // Anchor and pivot both name the top centre, so the offset of -90 leaves a gap of 90
        // layout units between the screen's top edge and the label's box.
        label.anchor = new Vector2(0.5f, 1f);
        label.pivot = new Vector2(0.5f, 1f);
        label.offset = new Vector2(0, -90);
        label.size = new Vector2(900, 170);
        label.fontSize = 120;
        label.text = "Level 1";

        // a heart counter: a round badge with a turned square in it
        var badge = new SceneObject("Hearts").AddComponent<OverlayImage>();
        badge.shape = ImageShape.Circle;
        badge.color = new Color(1f, 1f, 1f, 0.85f);
        badge.anchor = new Vector2(0f, 1f);
        badge.pivot = new Vector2(0f, 1f);
        badge.offset = new Vector2(40, -300);
        badge.size = new Vector2(130, 130);
        var gem = new SceneObject("Gem");
        // Parented without keeping the world pose, so the gem is laid out relative to the badge.
        // Turned by 45 degrees, its corners reach about 42 from the centre, inside the badge's
        // radius of 65.
        gem.SetParent(badge.SceneObject, keepWorldPose: false);
        var gemImage = gem.AddComponent<OverlayImage>();
        gemImage.shape = ImageShape.Rectangle;
        gemImage.color = new Color(0.95f, 0.3f, 0.4f);
        gemImage.size = new Vector2(60, 60);
        gemImage.rotation = 45;

        var buttonObj = new SceneObject("Next");
        var face = buttonObj.AddComponent<OverlayImage>();
        face.color = new Color(0.36f, 0.8f, 0.42f);
        var button = buttonObj.AddComponent<PressControl>();
        // Both elements sit on one object and get the same rectangle, so the area that takes the
        // press is the area the player sees. Change them together.
        foreach (OverlayElement e in new OverlayElement[] { face, button })
        {
            e.anchor = new Vector2(0.5f, 0f);
            e.pivot = new Vector2(0.5f, 0f);
            e.offset = new Vector2(0, 150);
            e.size = new Vector2(520, 170);
        }
        var caption = new SceneObject("Caption");
        // A child of the button with the face's full size, so the text is laid out against the
        // button and not the screen.
        caption.SetParent(buttonObj, keepWorldPose: false);
        var captionText = caption.AddComponent<OverlayText>();
        captionText.anchor = new Vector2(0.5f, 0.5f);
        captionText.size = new Vector2(520, 170);
        captionText.fontSize = 80;
        captionText.text = "Next";

        return new Built { Camera = cam, Label = label, Button = button };
    }

    /// <summary>
    /// Returns a new material on each call, so a flag set on one shape's material can't leak into
    /// another shape.
    /// </summary>
    static Material Mat(Color c) => new() { color = c };

    /// <summary>
    /// Position, angles and scale are local values of a parentless object. The shadow switch
    /// governs casting only; the hills and the marker turn it off.
    /// </summary>
    static MeshRenderer Shape(string name, MeshShape shape, Vector3 pos, Vector3 euler, Vector3 scale, Material m, bool shadow = true)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = m;
        r.castShadow = shadow;
        return r;
    }

    /// <summary>The repository root (holding Heartstrings.slnx), where artifacts/ goes.</summary>
    public static string RepoRoot() => Heartstrings.Testing.RepoPaths.Root;

    /// <summary>How many pixels of the box [x0, x1) x [y0, y1) pass <paramref name="test"/>.</summary>
    public static int CountPixels(FrameImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        // Both upper bounds are exclusive, so an empty or reversed box gives 0. The box isn't
        // clipped to the picture: callers must keep it inside the image, with y counted down from
        // the top.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img.Pixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Only composes the path; it neither creates the folder nor checks that the file exists.
    /// </summary>
    public static string ArtifactPath(string file) => Path.Combine(RepoRoot(), "artifacts", "window", file);
}
