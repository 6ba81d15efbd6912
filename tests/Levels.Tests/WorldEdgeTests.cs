using System.Numerics;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;
using Xunit.Abstractions;

namespace Heartstrings.Levels.Tests;

/// <summary>No camera view of a level shows the world's edge. Every replay is played and the real camera is looked
/// through as it goes (opening, play, meeting and failure views, and the blends between them): a sight line that meets
/// no solid shape shows the sky, and it may only do so where it passes the couple's depth above their ground, never
/// through a gap under a slab, the open bottom of a pit or past the end of the land.</summary>
public class WorldEdgeTests
{
    readonly ITestOutputHelper output;
    public WorldEdgeTests(ITestOutputHelper output) => this.output = output;

    const int Columns = 27, Rows = 48;

    /// <summary>Every replay file, and Play without a rope on every level (its views of the failure, or of the walk).</summary>
    public static TheoryData<string> Attempts()
    {
        var data = new TheoryData<string>();
        foreach (var f in ReplayRunner.ReplayFiles()) data.Add(f);
        for (int level = 1; level <= ReplayRunner.LevelCount; level++) data.Add($"level{level:00} Play without a rope");
        return data;
    }

    [Theory]
    [MemberData(nameof(Attempts))]
    public void No_view_of_the_level_shows_sky_below_the_ground(string file)
    {
        Assert.Contains(ReplayRunner.ReplayFiles(), f => f.EndsWith("-win.json")); // the replays are there
        var replay = file.EndsWith(".json")
            ? ReplayRunner.Load(file)
            : ReplayFile.Parse($$"""{ "level": {{int.Parse(file[5..7])}}, "steps": [ { "wait": 1.5 }, { "press": "Play" }, { "wait": 12 } ] }""",
                file, ReplayRunner.StateNames);
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, Seed = 1, ResumeAt = replay.Level, StrictErrors = true });
        var driver = new ReplayDriver(rt, replay);
        float? ground = null;
        float depth = 0f;
        var shapes = new List<Shape>();
        Vector3 lastAt = new(float.NaN);
        Quaternion lastTurn = default;
        var faults = new List<string>();
        int views = 0;
        for (int frame = 0; !driver.Finished && rt.Clock.GameTime < 60; frame++)
        {
            driver.BeforeFrame(GameSession.FrameStep);
            rt.Frame(GameSession.FrameStep);
            if (rt.Scenes.ActiveBuildIndex != replay.Level || gameManager.instance is not { } gm || gm.Mark == null || gm.Katy == null) continue;
            // The land's height: where the couple stand when the level comes up.
            if (ground == null)
            {
                ground = MathF.Min(gm.Mark.Transform.Position.Y, gm.Katy.Transform.Position.Y);
                depth = gm.Mark.Transform.Position.Z;
            }
            var cam = Camera.Main;
            if (cam == null || frame % 6 != 0) continue;
            var at = cam.Transform.Position;
            var turn = cam.Transform.Rotation;
            if (Vector3.Distance(at, lastAt) < 0.02f && MathF.Abs(Quaternion.Dot(turn, lastTurn)) > 0.99999f) continue;
            lastAt = at;
            lastTurn = turn;
            views++;
            Collect(rt, shapes);
            var screen = rt.Screen;
            for (int c = 0; c < Columns; c++)
                for (int r = 0; r < Rows; r++)
                {
                    var px = new Vector2((c + 0.5f) * screen.Width / Columns, (r + 0.5f) * screen.Height / Rows);
                    var (origin, dir) = cam.ScreenPointToRay(px);
                    if (dir.Z <= 1e-4f || shapes.Any(s => s.Hits(origin, dir))) continue;
                    float y = origin.Y + dir.Y * (depth - origin.Z) / dir.Z;
                    if (y < ground - 0.02f && faults.Count < 12)
                        faults.Add($"t {rt.Clock.GameTime:0.00} s, camera {at}: sky at screen ({px.X:0}, {px.Y:0}), {ground - y:0.00} below the ground");
                }
        }
        output.WriteLine($"{file}: {views} views looked through");
        Assert.True(views > 0, "no view was looked through");
        Assert.True(faults.Count == 0, $"{file}: the world's edge shows:\n" + string.Join("\n", faults));
    }

    /// <summary>The solid shapes drawn now: large enough to hide what is behind (the characters' small parts and
    /// see-through glass and water do not).</summary>
    static void Collect(Runtime rt, List<Shape> into)
    {
        into.Clear();
        foreach (var r in rt.FindAll<MeshRenderer>())
        {
            if (r.material == null || r.material.transparent || r.shape == MeshShape.Plane) continue;
            var m = r.ShapeMatrix;
            var extent = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            if (MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) < 0.3f) continue;
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            into.Add(new Shape(r.shape, inv));
        }
    }

    /// <summary>A unit shape seen through the inverse of its drawing matrix; spheres exact, the round shapes as
    /// their upright cylinders or boxes.</summary>
    readonly record struct Shape(MeshShape Kind, Matrix4x4 Inverse)
    {
        public bool Hits(Vector3 origin, Vector3 dir)
        {
            var o = Vector3.Transform(origin, Inverse);
            var d = Vector3.TransformNormal(dir, Inverse);
            return Kind switch
            {
                MeshShape.Sphere => Sphere(o, d),
                MeshShape.Cylinder => Cylinder(o, d, 0.5f),
                MeshShape.Capsule => Box(o, d, new Vector3(0.5f, 1f, 0.5f)),
                _ => Box(o, d, new Vector3(0.5f)),
            };
        }

        static bool Box(Vector3 o, Vector3 d, Vector3 half)
        {
            float t0 = 0f, t1 = float.PositiveInfinity;
            for (int i = 0; i < 3; i++)
            {
                float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z, h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
                if (MathF.Abs(di) < 1e-9f) { if (oi < -h || oi > h) return false; continue; }
                float a = (-h - oi) / di, b = (h - oi) / di;
                if (a > b) (a, b) = (b, a);
                t0 = MathF.Max(t0, a);
                t1 = MathF.Min(t1, b);
                if (t0 > t1) return false;
            }
            return true;
        }

        static bool Sphere(Vector3 o, Vector3 d)
        {
            float a = Vector3.Dot(d, d), b = Vector3.Dot(o, d), c = Vector3.Dot(o, o) - 0.25f;
            float disc = b * b - a * c;
            return disc >= 0 && (-b + MathF.Sqrt(disc)) >= 0;
        }

        static bool Cylinder(Vector3 o, Vector3 d, float r)
        {
            if (!Box(o, d, new Vector3(r, 0.5f, r))) return false;
            // the round side: where the ray is within the radius of the axis while inside the height
            float a = d.X * d.X + d.Z * d.Z, b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - r * r;
            float tin = 0f, tout = float.PositiveInfinity;
            if (a < 1e-12f) { if (c > 0) return false; }
            else
            {
                float disc = b * b - a * c;
                if (disc < 0) return false;
                float s = MathF.Sqrt(disc);
                tin = MathF.Max(0f, (-b - s) / a);
                tout = (-b + s) / a;
                if (tout < 0) return false;
            }
            if (MathF.Abs(d.Y) < 1e-9f) return o.Y >= -0.5f && o.Y <= 0.5f;
            float y0 = (-0.5f - o.Y) / d.Y, y1 = (0.5f - o.Y) / d.Y;
            if (y0 > y1) (y0, y1) = (y1, y0);
            return MathF.Max(tin, y0) <= MathF.Min(tout, y1);
        }
    }
}
