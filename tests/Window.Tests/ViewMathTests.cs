/*
 * Checks the pure geometry behind the window: fitting a 9:16 view, converting points between
 * window and view, and building camera matrices. The last test compares two independent routes to
 * a screen position, the renderer's matrices and the camera's own WorldToScreenPoint, since
 * drawing and picking must agree. Another test makes sure the font can be found with its licence
 * beside it.
 */
using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>Letterboxing, pointer conversion and the renderer's matrices, checked without a window.</summary>
public class ViewMathTests
{
    /// <summary>
    /// For 900 x 640 the height limits: 640 x 9 / 16 = 360 wide, with (900 - 360) / 2 = 270 on each
    /// side. For 540 x 1200 the width limits, leaving 120 above and below. The 1 x 1 case keeps the
    /// view from rounding down to zero width.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(900, 640, 270, 0, 360, 640)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Fit_centres_the_largest_portrait_view(int w, int h, int x, int y, int vw, int vh) =>
        Assert.Equal(new ViewRect(x, y, vw, vh), ViewRect.Fit(w, h));

    [Fact]
    public void Window_points_become_view_pixels_from_the_bottom_left()
    {
        // The view's x offset is taken off and y is flipped: window (370, 200) becomes (370 - 270,
        // 640 - 200) = (100, 440).
        var v = new ViewRect(270, 0, 360, 640);
        Assert.Equal(new Vector2(0, 640), v.ToGamePoint(new Vector2(270, 0)));
        Assert.Equal(new Vector2(360, 0), v.ToGamePoint(new Vector2(630, 640)));
        Assert.Equal(new Vector2(100, 440), v.ToGamePoint(new Vector2(370, 200)));
        Assert.Equal(new Vector2(370, 200), v.ToWindowPoint(v.ToGamePoint(new Vector2(370, 200))));
    }

    [Fact]
    public void The_shipped_font_is_found_with_its_licence()
    {
        var font = WindowHost.FindFont();
        Assert.NotNull(font);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(font)!, "Comfortaa-OFL.txt")));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, -25f, 5f)]
    [InlineData(-20f, 40f, -12f)]
    public void Renderer_matrices_project_like_the_engine_camera(float pitch, float yaw, float roll)
    {
        using var runtime = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        // Must have the same proportions as the 360 / 640 passed to ProjectionMatrix, or the two
        // routes would differ.
        runtime.Screen = new ScreenSize(360, 640);
        var o = new SceneObject("Cam");
        o.Transform.LocalPosition = new Vector3(0.5f, 2f, -9f);
        o.Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        var cam = o.AddComponent<Camera>();
        // System.Numerics transforms row vectors, so the view matrix comes first and the
        // projection second.
        var vp = SceneRenderer.ViewMatrix(cam) * SceneRenderer.ProjectionMatrix(cam.fieldOfView, 360f / 640f, cam.nearClip, cam.farClip);
        // The fixed seed gives the same 40 points on each run, so a failure can be repeated.
        var rng = new System.Random(3);
        for (int i = 0; i < 40; i++)
        {
            var ray = cam.ScreenPointToRay(new Vector2(rng.NextSingle() * 360, rng.NextSingle() * 640));
            var world = ray.Origin + ray.Direction * (1f + rng.NextSingle() * 30f);
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var expected = cam.WorldToScreenPoint(world);
            Assert.InRange(ndc.Z, -1f, 1f);
            // Maps -1..1 to pixels, so 0 becomes 180 of 360, and allows a fiftieth of a pixel for
            // rounding.
            Assert.InRange((ndc.X + 1) / 2 * 360 - expected.X, -0.02f, 0.02f);
            Assert.InRange((ndc.Y + 1) / 2 * 640 - expected.Y, -0.02f, 0.02f);
        }
    }
}
