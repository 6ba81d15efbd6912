/*
 * Hangs a rope between two posts, draws a pink wavy line in front of it and checks both by
 * counting coloured pixels in one captured frame. The scene is built inside BuildAndWake, which
 * fills the camera, rope and renderer variables that the AfterDraw callback and the final report
 * use. The callback projects known world points into the window and counts pixels around them. The
 * counts start at zero, so the checks also fail if the frame is never reached.
 */
using System.Numerics;
using Heartstrings.Benchmarks;
using Heartstrings.Engine;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

/// <summary>A rope draped between two posts and a preview line, drawn in a real window.</summary>
public class RopeWindowTests(ITestOutputHelper output)
{
    static readonly Color PreviewColor = new(1f, 0.35f, 0.62f, 0.82f);

    static MeshRenderer Shape(SceneObject o, MeshShape shape, Color c)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material { color = c };
        return r;
    }

    [WindowFact]
    public void A_draped_rope_is_drawn_as_a_round_textured_tube_and_the_preview_line_over_it()
    {
        using var runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        Camera cam = null!;
        RopeActor rope = null!;
        RopeRenderer look = null!;
        runtime.BuildAndWake(() =>
        {
            var camObj = new SceneObject("Main Camera");
            camObj.Transform.LocalPosition = new Vector3(0, 2.6f, -12f);
            camObj.Transform.LocalEulerAngles = new Vector3(8, 0, 0);
            cam = camObj.AddComponent<Camera>();
            cam.fieldOfView = 42;
            var light = new SceneObject("Sun").AddComponent<DirectionalLight>();
            light.direction = new Vector3(0.45f, -0.85f, 0.55f);
            new SceneObject("Sky").AddComponent<SkyBackdrop>();
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(30, 1, 40);
            ground.AddComponent<BoxCollider>();
            Shape(ground, MeshShape.Box, new Color(0.55f, 0.76f, 0.45f));
            // Each post is 2.5 high with its centre at y = 1.25, so it stands on the ground at 0
            // and its top is at 2.5, where the rope's ends are placed. The returned transforms are
            // what the rope is tied to.
            Transform Post(string name, float x)
            {
                var p = new SceneObject(name);
                p.Transform.Position = new Vector3(x, 1.25f, 0);
                p.Transform.LocalScale = new Vector3(0.3f, 2.5f, 0.3f);
                p.AddComponent<BoxCollider>();
                Shape(p, MeshShape.Box, new Color(0.45f, 0.6f, 0.95f));
                return p.Transform;
            }
            var a = Post("PostA", -2f);
            var b = Post("PostB", 2f);
            var solver = new SceneObject("Solver").AddComponent<RopeSolver>();
            rope = RopeBench.MakeRope(solver, "Rope_1",
                new[] { new Vector3(-2f, 2.5f, 0), new Vector3(0, 1.2f, 0), new Vector3(2f, 2.5f, 0) }, a, b, thickness: 0.05f);
            look = rope.SceneObject.AddComponent<RopeRenderer>();
            var preview = new SceneObject("Preview").AddComponent<PolylineRenderer>();
            preview.width = 0.14f;
            preview.color = PreviewColor;
            for (int i = 0; i <= 30; i++)
            {
                float t = i / 30f;
                // One full sine wave over 31 points, at z = -0.6 and so nearer the camera than the
                // rope at z = 0. At i = 15, t is 0.5 and the sine is zero, which puts the point at
                // (-0.3, 3.4, -0.6), the place sampled later.
                preview.points.Add(new Vector3(-2.4f + 4.2f * t, 3.4f + 0.35f * MathF.Sin(t * MathF.PI * 2f), -0.6f));
            }
        });

        string shot = TestScene.ArtifactPath("rope.png");
        int ropePixels = 0, previewPixels = 0, shades = 0;
        var options = new WindowHostOptions
        {
            Hidden = true, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = 3.0,
            AfterDraw = frame =>
            {
                // By now 170 steps of 1/60 s are done, about 2.8 s, which gives the rope time to
                // sag and settle; the run ends at 3 s, soon after.
                if (runtime.Clock.FrameCount != 170) return;
                using var img = frame.Capture();
                img.Save(shot);
                // Around the lowest point of the rope: warm beige pixels in several shades (lit and textured, not flat).
                int low = 0;
                // Finds the sag from the simulated particles, so the sampled area follows the rope
                // wherever it comes to rest.
                for (int i = 0; i < rope.particleCount; i++) if (rope.GetParticlePosition(i).Y < rope.GetParticlePosition(low).Y) low = i;
                var s = cam.WorldToScreenPoint(rope.GetParticlePosition(low));
                var w = frame.View.ToWindowPoint(new Vector2(s.X, s.Y));
                var seen = new HashSet<int>();
                for (int y = (int)w.Y - 30; y <= (int)w.Y + 30; y++)
                    for (int x = (int)w.X - 60; x <= (int)w.X + 60; x++)
                    {
                        var p = img.Pixel(x, y);
                        // The limits keep out the surroundings: the ground's base colour, about
                        // 140, 194, 115, has more green than red, the posts are mostly blue, and
                        // the pink line has more blue than green. Dividing red by 12 groups
                        // near-equal tones, so 100 and 107 are one shade and 108 is the next.
                        if (p.R > 90 && p.R > p.B + 35 && p.G > p.B + 10 && p.R >= p.G) { ropePixels++; seen.Add(p.R / 12); }
                    }
                shades = seen.Count;
                var ps = cam.WorldToScreenPoint(new Vector3(-2.4f + 4.2f * 0.5f, 3.4f, -0.6f));
                var pw = frame.View.ToWindowPoint(new Vector2(ps.X, ps.Y));
                for (int y = (int)pw.Y - 20; y <= (int)pw.Y + 20; y++)
                    for (int x = (int)pw.X - 20; x <= (int)pw.X + 20; x++)
                    {
                        var p = img.Pixel(x, y);
                        // PreviewColor is about 255, 89, 158 in bytes, but its alpha of 0.82 lets
                        // the background through, hence the wide limits.
                        if (p.R > 200 && p.G < 170 && p.B > 120) previewPixels++;
                    }
            },
        };

        Assert.Equal(0, WindowHost.Run(runtime, options));
        output.WriteLine($"rope pixels {ropePixels} in {shades} shades, preview pixels {previewPixels}, mesh {look.vertexCount} vertices; {shot}");
        Assert.True(ropePixels > 150, $"only {ropePixels} rope-coloured pixels at the sag");
        Assert.True(shades >= 4, $"the rope is flat: {shades} shades");
        Assert.True(previewPixels > 80, $"only {previewPixels} preview-line pixels");
    }
}
