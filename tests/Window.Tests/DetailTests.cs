using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Window.Tests;

/// <summary>The level of detail of round shapes and rope tubes, and the frame pacing, checked without a window.</summary>
public class DetailTests
{
    // The class limits at a tolerance of 0.1 px: 8 slices to 1.3137 px, 12 to 2.9348, 16 to 5.2043, 20 to 8.1224,
    // 24 to 11.6889, 28 beyond.
    [Theory]
    [InlineData(0f, 8)]
    [InlineData(1.31f, 8)]
    [InlineData(1.32f, 12)]
    [InlineData(2.93f, 12)]
    [InlineData(2.94f, 16)]
    [InlineData(5.20f, 16)]
    [InlineData(5.21f, 20)]
    [InlineData(8.12f, 20)]
    [InlineData(8.13f, 24)]
    [InlineData(11.68f, 24)]
    [InlineData(11.70f, 28)]
    [InlineData(400f, 28)]
    [InlineData(float.PositiveInfinity, 28)]
    [InlineData(float.NaN, 28)]
    public void A_shape_gets_the_fewest_slices_that_keep_its_outline_within_a_tenth_of_a_pixel(float radiusPx, int slices) =>
        Assert.Equal(slices, MeshDetail.Slices[MeshDetail.ForRadius(radiusPx)]);

    // A 540 x 960 view with a 35 degree field of view: 1522.3 pixels per unit at one unit of depth.
    [Theory]
    [InlineData(MeshShape.Sphere, 0.025f, 0.025f, 20f, 1f, 8)]     // an eye's glint across the stage: 0.95 px in radius
    [InlineData(MeshShape.Sphere, 0.025f, 0.025f, 20f, 2f, 12)]    // the same on a high-DPI screen
    [InlineData(MeshShape.Sphere, 0.5f, 0.4f, 20f, 1f, 28)]        // a head: its widest side counts, 19 px
    [InlineData(MeshShape.Capsule, 0.08f, 0.25f, 17f, 1f, 24)]     // a limb: its length stretches the end caps, 11.3 px
    [InlineData(MeshShape.Cylinder, 0.025f, 1f, 20f, 1f, 16)]      // a post as thin as the glint keeps more slices
    [InlineData(MeshShape.Sphere, 1f, 1f, 0.3f, 1f, 28)]           // around the eye
    [InlineData(MeshShape.Sphere, 1f, 1f, -5f, 1f, 28)]            // behind the camera
    public void The_detail_follows_the_size_on_screen(MeshShape shape, float across, float tall, float depth, float pixelScale, int slices)
    {
        var m = Matrix4x4.CreateScale(across, tall, across) * Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(4, 1, depth);
        float focal = SceneRenderer.FocalPx(35f, 960, pixelScale);
        Assert.Equal(slices, MeshDetail.Slices[SceneRenderer.Detail(shape, m, depth, focal, 0.1f)]);
    }

    // A crowd member built coarser: the largest coarseness on the object or above it divides its size on screen. A
    // head 19 px in radius (28 slices) is built as one of 6.4 px with 3 (20 slices); a disabled setting, one below 1
    // or one that is not a number leaves the usual detail.
    [Theory]
    [InlineData(null, null, true, 28)]
    [InlineData(3f, null, true, 20)]
    [InlineData(null, 3f, true, 20)]
    [InlineData(2f, 3f, true, 20)]
    [InlineData(3f, null, false, 28)]
    [InlineData(0.25f, null, true, 28)]
    [InlineData(float.NaN, null, true, 28)]
    public void A_coarser_setting_on_a_figure_builds_its_round_shapes_for_a_smaller_size(float? onRoot, float? onPart, bool enabled, int slices)
    {
        using var runtime = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var figure = new SceneObject("Fan");
        var head = new SceneObject("Head");
        head.SetParent(figure);
        if (onRoot is { } c) { var d = figure.AddComponent<RenderDetail>(); d.coarseness = c; d.Enabled = enabled; }
        if (onPart is { } p) head.AddComponent<RenderDetail>().coarseness = p;
        float coarse = SceneRenderer.Coarseness(head, out var root);
        Assert.Same(figure, root);
        var m = Matrix4x4.CreateScale(0.5f, 0.4f, 0.5f) * Matrix4x4.CreateTranslation(4, 1, 20f);
        Assert.Equal(slices, MeshDetail.Slices[SceneRenderer.Detail(MeshShape.Sphere, m, 20f, SceneRenderer.FocalPx(35f, 960, 1f) / coarse, 0.1f)]);
    }

    // A rope's section by its thickest radius and its nearest point, at the same 1522.3 pixels per unit.
    [Theory]
    [InlineData(0.045f, 17f, 16)]     // a rope across the stage: 4 px in radius
    [InlineData(0.045f, 100f, 8)]     // far off: under a pixel
    [InlineData(0.045f, 0.05f, 28)]   // through the eye
    [InlineData(0f, 17f, 0)]          // not built yet: its own corners
    public void A_rope_gets_the_corners_its_size_on_screen_needs(float radius, float depth, int sides) =>
        Assert.Equal(sides, RopeDrawing.SidesOnScreen(radius, depth, SceneRenderer.FocalPx(35f, 960, 1f), 0.1f));

    /// <summary>Directions spread evenly over the sphere.</summary>
    static Vector3[] Directions(int n)
    {
        var d = new Vector3[n];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / n, r = MathF.Sqrt(1f - y * y);
            d[i] = new Vector3(r * MathF.Cos(golden * i), y, r * MathF.Sin(golden * i));
        }
        return d;
    }

    static float Reach(UnitMeshes.Geometry g, Vector3 u)
    {
        float best = float.NegativeInfinity;
        foreach (var p in g.Positions) best = MathF.Max(best, Vector3.Dot(p, u));
        return best;
    }

    /// <summary>Seen from any side, a coarser class's outline lies within 0.15 px of the full-detail outline at the largest
    /// size it is drawn at (its reach in every direction, which is the outline of a convex shape), and each class
    /// costs fewer triangles than the next finer one.</summary>
    [Theory]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    public void Every_class_keeps_the_full_detail_outline_at_the_sizes_it_is_drawn_at(MeshShape shape)
    {
        var dirs = Directions(2000);
        var finest = UnitMeshes.Build(shape, MeshDetail.Finest);
        var full = dirs.Select(u => Reach(finest, u)).ToArray();
        int finerTriangles = finest.Indices.Length / 3;
        for (int cls = MeshDetail.Finest - 1; cls >= 0; cls--)
        {
            var g = UnitMeshes.Build(shape, cls);
            float radiusPx = MeshDetail.ClassLimit(cls) / (shape is MeshShape.Cylinder or MeshShape.Cone ? 4f : 1f);
            float pxPerUnit = radiusPx / 0.5f;
            float worst = 0;
            for (int i = 0; i < dirs.Length; i++) worst = MathF.Max(worst, MathF.Abs(Reach(g, dirs[i]) - full[i]) * pxPerUnit);
            int slices = MeshDetail.Slices[cls], triangles = g.Indices.Length / 3;
            Assert.True(worst <= 1.5f * MeshDetail.TolerancePx, $"{shape} with {slices} slices at {radiusPx:F2} px: the outline moves {worst:F3} px");
            Assert.True(triangles < finerTriangles, $"{shape} with {slices} slices: {triangles} triangles, no fewer than the finer class");
            finerTriangles = triangles;
        }
    }

    /// <summary>A pretend clock in microseconds whose sleeps wake 80 us late, as a busy machine's do, or, waiting for input,
    /// after at most <see cref="WakeEveryMs"/> when events keep coming.</summary>
    sealed class FakeClock
    {
        public long Now;
        public int Sleeps;
        public int WakeEveryMs = int.MaxValue;
        public void Sleep(int ms) { Sleeps++; Now += Math.Min(ms, WakeEveryMs) * 1000L + 80; }
    }

    /// <summary>Frame starts over <paramref name="frames"/> frames whose own work takes <paramref name="workMs"/> (one frame
    /// of <paramref name="stallMs"/> at <paramref name="stallAt"/>).</summary>
    static (List<long> Starts, int Sleeps) Pace(int fps, double workMs, int frames, int stallAt = -1, double stallMs = 0, int wakeEveryMs = int.MaxValue)
    {
        var clock = new FakeClock { WakeEveryMs = wakeEveryMs };
        var pacer = new FramePacer(fps, () => clock.Now, clock.Sleep, 1_000_000);
        var starts = new List<long>();
        for (int i = 0; i < frames; i++)
        {
            pacer.Wait();
            starts.Add(clock.Now);
            clock.Now += (long)((i == stallAt ? stallMs : workMs) * 1000);
        }
        return (starts, clock.Sleeps);
    }

    [Theory]
    [InlineData(60, 0.0, 16.667, int.MaxValue)]
    [InlineData(60, 5.0, 16.667, int.MaxValue)]
    [InlineData(60, 16.0, 16.667, int.MaxValue)]
    [InlineData(60, 20.0, 20.0, int.MaxValue)]   // a slow machine: no waiting at all
    [InlineData(30, 5.0, 33.333, int.MaxValue)]
    [InlineData(60, 5.0, 16.667, 2)]             // input wakes the wait every 2 ms
    [InlineData(0, 5.0, 5.0, int.MaxValue)]      // unpaced (tests, bench)
    public void Frames_come_at_the_frame_rate_by_sleeping_and_never_faster(int fps, double workMs, double periodMs, int wakeEveryMs)
    {
        var (starts, sleeps) = Pace(fps, workMs, 601, wakeEveryMs: wakeEveryMs);
        double mean = (starts[^1] - starts[0]) / 600.0 / 1000.0;
        Assert.InRange(mean, periodMs - 0.02, periodMs + 0.02);
        double spare = fps > 0 ? Math.Max(0, 1000.0 / fps - workMs) : 0;
        if (spare == 0) Assert.Equal(0, sleeps);
        // every wait ends in a sleep that lasts: no more of them than the spare time allows
        else Assert.InRange(sleeps, 1, 601 * (1 + (int)Math.Ceiling(spare / Math.Min(wakeEveryMs, 1000))));
    }

    [Fact]
    public void A_stalled_frame_is_not_made_up_by_a_burst_of_quick_ones()
    {
        var (starts, _) = Pace(60, 4.0, 40, stallAt: 20, stallMs: 150);
        for (int i = 22; i < starts.Count; i++)
            Assert.InRange((starts[i] - starts[i - 1]) / 1000.0, 15.5, 17.8);
    }
}
