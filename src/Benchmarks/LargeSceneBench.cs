using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Heartstrings.Engine;

namespace Heartstrings.Benchmarks;

/// <summary>Scenes far larger than today's levels, for the bench: they show whether the layer's cost grows with what
/// moves or with what merely exists.</summary>
public static class LargeSceneBench
{
    public const int Resting = 400, Moving = 100, Ropes = 3;

    /// <summary>Keeps the movers going in small circles on the ground, so they never sleep and never leave their patch.</summary>
    sealed class Mover : Component
    {
        public Rigidbody[] Bodies = Array.Empty<Rigidbody>();
        long step;

        protected internal override void FixedUpdate()
        {
            for (int i = 0; i < Bodies.Length; i++)
            {
                var rb = Bodies[i];
                var v = rb.velocity;
                float a = step * 0.05f + i;
                rb.velocity = new Vector3(2f * MathF.Sin(a), v.Y, 2f * MathF.Cos(a));
            }
            step++;
        }
    }

    /// <summary>500 bodies: 400 boxes resting apart on the ground (asleep after a second), 100 bodies kept moving on a
    /// patch of their own, three of them hanging on ropes from posts.</summary>
    public static Runtime BuildScene()
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        rt.BuildAndWake(() =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(80, 1, 60);
            for (int i = 0; i < Resting; i++)
            {
                var o = new SceneObject("rest" + i);
                o.Transform.Position = new Vector3(i % 20 * 1.5f - 30, 0.5f, i / 20 * 1.5f - 15);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }
            var movers = new Rigidbody[Moving];
            int free = Moving - Ropes;
            for (int i = 0; i < free; i++)
            {
                var o = new SceneObject("move" + i);
                o.Transform.Position = new Vector3(i % 10 * 2.5f + 5, 0.5f, i / 10 * 2.5f - 12);
                o.AddComponent<SphereCollider>().radius = 0.5f;
                movers[i] = o.AddComponent<Rigidbody>();
            }
            var solver = new SceneObject("solver").AddComponent<RopeSolver>();
            for (int r = 0; r < Ropes; r++)
            {
                float x = 8 + r * 6;
                var post = new SceneObject("post" + r);
                post.Transform.Position = new Vector3(x - 1.5f, 2.5f, 16);
                post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 5f, 0.3f);
                var load = new SceneObject("load" + r);
                load.Transform.Position = new Vector3(x + 1.2f, 3.5f, 16);
                load.AddComponent<BoxCollider>().size = new Vector3(0.4f);
                var rb = load.AddComponent<Rigidbody>();
                rb.mass = 2f;
                movers[free + r] = rb;
                var top = new Vector3(x - 1.5f, 5f, 16);
                var end = new Vector3(x + 1.2f, 3.7f, 16);
                var mid = new Vector3(x - 0.2f, 3f, 16);
                var actor = RopeBench.MakeRope(solver, "Rope_" + (r + 1), new[] { top, mid, end }, post.Transform, null);
                RopeBench.Attach(actor, actor.ropeBlueprint!.LastGroup!, load.Transform, AttachmentType.Dynamic);
            }
            new SceneObject("movers").AddComponent<Mover>().Bodies = movers;
        });
        return rt;
    }

    /// <summary>A scene file of <paramref name="count"/> static boxes, half a metre each, heaped into a cube of
    /// <paramref name="spread"/> metres (at the default every pair overlaps), beside a ground with ten boxes dropped on it.</summary>
    public static string StaticHeapScene(int count, float spread = 0.2f)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        var rnd = new Random(7);
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        sb.Append("{ \"id\": \"ground\", \"position\": [10, -0.5, 0], \"components\": [ { \"type\": \"BoxCollider\", \"fields\": { \"size\": [10, 1, 10] } } ] }");
        for (int i = 0; i < 10; i++)
            sb.Append($",\n{{ \"id\": \"box{i}\", \"position\": [{F(7 + i % 5 * 1.5)}, {F(1 + i / 5 * 1.5)}, 0], \"components\": [ {{ \"type\": \"BoxCollider\" }}, {{ \"type\": \"Rigidbody\" }} ] }}");
        for (int i = 0; i < count; i++)
            sb.Append($",\n{{ \"id\": \"heap{i}\", \"position\": [{F(rnd.NextDouble() * spread)}, {F(rnd.NextDouble() * spread)}, {F(rnd.NextDouble() * spread)}], \"components\": [ {{ \"type\": \"BoxCollider\", \"fields\": {{ \"size\": [0.5, 0.5, 0.5] }} }} ] }}");
        sb.Append("\n] }\n");
        return sb.ToString();
    }

    /// <summary>Wall-clock milliseconds to read, check and build a scene of 10,000 overlapping static colliders with their
    /// bodies (load), and that and 5 s of play at 60 frames a second (total); null when no temporary folder can be written.</summary>
    public static (double LoadMs, double TotalMs)? StaticHeapMs(int count = 10_000, float seconds = 5f)
    {
        string dir = Path.Combine(Path.GetTempPath(), "heartstrings-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var previous = Runtime.CurrentOrNull;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{ \"scenes\": [\"heap.json\"] }");
            File.WriteAllText(Path.Combine(dir, "scenes", "heap.json"), StaticHeapScene(count));
            var sw = Stopwatch.StartNew();
            using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
            rt.Scenes.Source = new ContentLibrary(dir);
            rt.Scenes.LoadScene(0);
            rt.Scenes.ApplyPendingNow();
            PhysicsWorld.Get(rt).Flush(); // the bodies themselves are made before the first step
            double load = sw.Elapsed.TotalMilliseconds;
            int frames = (int)(seconds * 60);
            for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
            return (load, sw.Elapsed.TotalMilliseconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        finally
        {
            previous?.MakeCurrent();
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
