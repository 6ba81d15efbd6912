using System.Diagnostics;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.App;

/// <summary>Level figures of the bench: the heaviest level scene's headless speed, the engine's frame cost over a bare
/// Jitter2 world holding the same bodies, and the window's frame time with three ropes.</summary>
public static class LevelBench
{
    /// <summary>A level brought to play: up, its first two tie-able objects joined by a drag, Play pressed.</summary>
    static Runtime Prepare(string content, int level)
    {
        var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 1, Level = level });
        var steps = new List<ReplayStep> { new WaitStep(1.3) };
        var driver = new ReplayDriver(rt, new ReplayFile { Level = level, Steps = steps });
        HeadlessHost.Run(rt, driver, null);
        var names = rt.FindAll<ObstacleElement>().Select(o => o.SceneObject.Name).Distinct().ToList();
        steps = new List<ReplayStep>();
        if (names.Count >= 2) steps.Add(new DragStep(new[] { new DragPoint(names[0], default), new DragPoint(names[1], default) }));
        steps.Add(new WaitStep(0.5));
        if (rt.FindAll<PressControl>().Any(c => c.SceneObject.Name == "Play")) steps.Add(new PressStep("Play"));
        steps.Add(new WaitStep(0.5));
        driver = new ReplayDriver(rt, new ReplayFile { Level = level, Steps = steps });
        HeadlessHost.Run(rt, driver, null);
        return rt;
    }

    static int Weight(Runtime rt) => rt.FindAll<Rigidbody>().Count + rt.FindAll<RopeActor>().Count;

    /// <summary>The level scene with the most rigid bodies and ropes after the scripted drag (the first of equals).</summary>
    public static int HeaviestLevel(string content)
    {
        int count = GameSession.OpenContent(content).SceneCount, best = 1, bestWeight = -1;
        for (int level = 1; level < count; level++)
        {
            using var rt = Prepare(content, level);
            int w = Weight(rt);
            if (w > bestWeight) { best = level; bestWeight = w; }
        }
        return best;
    }

    /// <summary>(simulated seconds per wall second of the headless frame loop, engine frame ms over bare-world step ms).</summary>
    public static (double RealtimeX, double EngineOverBare, int Level, int Bodies) Measure(string content, int level, int frames = 600)
    {
        using var rt = Prepare(content, level);
        for (int i = 0; i < 120; i++) rt.Frame(GameSession.FrameStep);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) rt.Frame(GameSession.FrameStep);
        double engineMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        double seconds = frames * GameSession.FrameStep;
        var pw = PhysicsWorld.Get(rt);
        double bareMs = BareStepMs(pw.World, frames, Math.Max(1, pw.StepCount / Math.Max(1, rt.Clock.FrameCount)));
        return (seconds / (engineMs * frames / 1000.0), engineMs / bareMs, level, pw.World.RigidBodies.Count);
    }

    /// <summary>A bare Jitter2 world with a copy of every body (each shape as a box of its bounds, where it is now,
    /// with its mass and motion type) and the layer's solver settings, stepped as often per frame as the level's.</summary>
    static double BareStepMs(World source, int frames, long stepsPerFrame)
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            Gravity = source.Gravity,
        };
        try
        {
            foreach (var b in source.RigidBodies)
            {
                if (b == source.NullBody) continue;
                var c = w.CreateRigidBody();
                foreach (var s in b.Shapes)
                {
                    var box = s.WorldBoundingBox;
                    var size = box.Max - box.Min;
                    var centre = (box.Max + box.Min) * 0.5f - b.Position;
                    c.AddShape(new TransformedShape(new BoxShape(MathF.Max(size.X, 0.01f), MathF.Max(size.Y, 0.01f), MathF.Max(size.Z, 0.01f)), centre), MassInertiaUpdateMode.Preserve);
                }
                c.Position = b.Position;
                c.MotionType = b.MotionType;
                if (b.MotionType == MotionType.Dynamic && b.Shapes.Count > 0) c.SetMassInertia(b.Mass);
                if (b.MotionType != MotionType.Static)
                {
                    c.Velocity = b.Velocity;
                    c.AngularVelocity = b.AngularVelocity;
                    c.Damping = b.Damping;
                    c.SetActivationState(b.IsActive);
                }
            }
            float dt = GameSession.FrameStep / stepsPerFrame;
            for (int i = 0; i < 120 * stepsPerFrame; i++) w.Step(dt, false);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames * stepsPerFrame; i++) w.Step(dt, false);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        }
        finally { w.Dispose(); }
    }

    /// <summary>Mean frame time of the hidden window over ~120 frames of the first level with three ropes tied between
    /// its first two tie-able objects; null when there is no display.</summary>
    public static double? WindowFrameMs(string content, int frames = 120)
    {
        if (!Heartstrings.Window.WindowHost.CanOpenWindow()) return null;
        using var rt = GameSession.Create(new SessionOptions { ContentDir = content, Seed = 1, Level = 1 });
        HeadlessHost.Run(rt, null, 3);
        // Ropes between the level's first two tie-able objects.
        var tieable = rt.FindAll<_Quillmoor._Scripts.ElementRelated.ObstacleElement>().Where(o => o.GetComponent<Collider>() != null).ToList();
        var post = tieable.Count > 0 ? tieable[0].SceneObject : null;
        var crate = tieable.Count > 1 ? tieable[1].SceneObject : null;
        var solver = rt.FindFirst<RopeSolver>();
        if (post == null || crate == null || solver == null) return null;
        for (int i = 0; i < 3; i++)
        {
            var a = post.Transform.Position; var b = crate.Transform.Position;
            var mid = (a + b) / 2 - new Vector3(0, 0.3f + 0.25f * i, 0.1f * i);
            var rope = RopeBench.MakeRope(solver, "Bench rope " + (i + 1), new[] { a, mid, b }, post.Transform, crate.Transform);
            rope.SceneObject.AddComponent<RopeRenderer>();
        }
        var options = new Heartstrings.Window.WindowHostOptions
        {
            Hidden = true, MaxFrames = frames, TargetFps = 0, FixedFrameSeconds = GameSession.FrameStep, ContentDir = content,
        };
        Heartstrings.Window.WindowHost.Run(rt, options);
        return options.Stats.MeanFrameMs;
    }
}
