using System.Diagnostics;
using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Benchmarks;

/// <summary>Rope figures for <c>heartstrings bench</c>, and the small scene builders they (and tests) use.</summary>
public static class RopeBench
{
    /// <summary>A rope object under <paramref name="solver"/> along <paramref name="points"/> (first and last named
    /// "Hook start" and "Hook end"), generated at once and bound statically to the two targets where given.</summary>
    public static RopeActor MakeRope(RopeSolver solver, string name, Vector3[] points, Transform? start, Transform? end,
                                     float thickness = 0.045f, float resolution = 1f, float mass = 0.1f)
    {
        var o = new SceneObject(name);
        o.SetParent(solver.SceneObject);
        var actor = o.AddComponent<RopeActor>();
        var bp = new RopeBlueprint { thickness = thickness, resolution = resolution };
        for (int i = 0; i < points.Length; i++)
        {
            string n = i == 0 ? "Hook start" : i == points.Length - 1 ? "Hook end" : "Hook" + i;
            bp.path.AddControlPoint(new RopeControlPoint(n, points[i], mass));
        }
        bp.GenerateImmediate();
        actor.ropeBlueprint = bp;
        if (start != null) Attach(actor, bp.FirstGroup!, start);
        if (end != null) Attach(actor, bp.LastGroup!, end);
        return actor;
    }

    public static RopeAttachment Attach(RopeActor actor, ParticleGroup group, Transform target, AttachmentType type = AttachmentType.Static)
    {
        var a = actor.SceneObject.AddComponent<RopeAttachment>();
        a.target = target;
        a.particleGroup = group;
        a.attachmentType = type;
        return a;
    }

    /// <summary>Three 60-particle ropes and 20 boxes: 3 ropes hang between posts with a dynamic box on each,
    /// 17 boxes rest on the ground (some under the ropes).</summary>
    public static Runtime BuildScene()
    {
        var rt = new Runtime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        rt.BuildAndWake(() =>
        {
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 10);
            var solverObj = new SceneObject("solver");
            var solver = solverObj.AddComponent<RopeSolver>();
            for (int r = 0; r < 3; r++)
            {
                float x = -6 + r * 6;
                var post = new SceneObject("post" + r);
                post.Transform.Position = new Vector3(x - 1.5f, 2.5f, 0);
                post.AddComponent<BoxCollider>().size = new Vector3(0.3f, 5f, 0.3f);
                var box = new SceneObject("load" + r);
                box.Transform.Position = new Vector3(x + 1.2f, 3.5f, 0);
                box.AddComponent<BoxCollider>().size = new Vector3(0.4f);
                box.AddComponent<Rigidbody>().mass = 2f;
                // 59 segments of 0.09 m: 5.31 m of rope from the post top, out and over.
                var pts = new[] { new Vector3(x - 1.5f, 5f, 0), new Vector3(x + 1.2f, 3.7f, 0) };
                float len = 59 * 0.09f;
                var mid = new Vector3(x - 0.2f, 5f - MathF.Sqrt(MathF.Max(0.1f, len * len / 4 - 1.8f)), 0);
                var actor = MakeRope(solver, "Rope_" + (r + 1), new[] { pts[0], mid, pts[1] }, post.Transform, null);
                Attach(actor, actor.ropeBlueprint!.LastGroup!, box.Transform, AttachmentType.Dynamic);
                actor.selfCollisions = true;
            }
            for (int i = 0; i < 17; i++)
            {
                var b = new SceneObject("crate" + i);
                b.Transform.Position = new Vector3(-8 + i, 0.25f + (i % 3) * 0.6f, (i % 2) * 0.6f - 0.3f);
                b.AddComponent<BoxCollider>().size = new Vector3(0.5f);
                b.AddComponent<Rigidbody>().mass = 1f;
            }
        });
        return rt;
    }

    static float ParticleCount(Runtime rt)
    {
        int n = 0;
        foreach (var a in rt.FindAll<RopeActor>()) n += a.particleCount;
        return n;
    }

    /// <summary>Cost of the rope solver per particle per physics step, in microseconds (the scene's physics step with
    /// ropes minus the same step with the ropes switched off, over the particle count).</summary>
    public static double RopeParticleStepMicros(int steps = 600)
    {
        using var rt = BuildScene();
        rt.MakeCurrent();
        WarmUp(rt);
        var pw = PhysicsWorld.Get(rt);
        var solver = rt.FindFirst<RopeSolver>()!;
        double with = 0, without = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 4; round++)
        {
            solver.Enabled = round % 2 == 0;
            sw.Restart();
            for (int i = 0; i < steps / 4; i++) pw.Step(1f / 60f);
            if (round % 2 == 0) with += sw.Elapsed.TotalMilliseconds; else without += sw.Elapsed.TotalMilliseconds;
        }
        solver.Enabled = true;
        double perStepUs = (with - without) * 1000.0 / (steps / 2);
        return Math.Max(0, perStepUs / ParticleCount(rt));
    }

    /// <summary>Simulated seconds per wall-clock second of the headless frame loop on the rope scene.</summary>
    public static double RopeSceneRealtimeX(float seconds = 10f)
    {
        using var rt = BuildScene();
        rt.MakeCurrent();
        WarmUp(rt);
        int frames = (int)(seconds * 60);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
        return seconds / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Runs the scene until the JIT has settled (tiered compilation recompiles hot code after a while), so the
    /// figure is the steady speed, not the start-up.</summary>
    static void WarmUp(Runtime rt)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (n < 60 || (sw.Elapsed.TotalSeconds < 0.5 && n < 600)) { rt.Frame(1f / 60f); n++; }
    }

    /// <summary>Bytes allocated on this thread per frame once the rope scene has settled into steady state.</summary>
    public static double FrameAllocBytes(int frames = 600)
    {
        using var rt = BuildScene();
        rt.MakeCurrent();
        for (int i = 0; i < 180; i++) rt.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) rt.Frame(1f / 60f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
