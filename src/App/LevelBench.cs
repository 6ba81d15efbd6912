using System.Diagnostics;
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Benchmarks;
using Heartstrings.Engine;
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

    /// <summary>Figures of one level in play, per frame. <see cref="PhysicsMs"/> is the layer's own physics work (the world
    /// step with its syncing, filters, triggers and callbacks), rope substeps taken out; <see cref="BareMs"/> is a bare
    /// Jitter2 world with copies of the same bodies stepped as often. <see cref="EngineOverBare"/> is the median over the
    /// rounds of each round's engine time over the bare time that follows it: a round that another program on the machine
    /// slowed down stands out and is not counted, where a ratio of totals would take it in whole.</summary>
    public readonly record struct LevelFigures(int Level, int Bodies, double FrameMs, double PhysicsMs, double RopeMs, double BareMs, double EngineOverBare)
    {
        public double RealtimeX => GameSession.FrameStep * 1000.0 / FrameMs;
    }

    /// <summary>Plays the level past its drag and Play, then alternates short runs of its frames with short runs of a bare
    /// world holding copies of its bodies, so a change in the machine's speed falls on both alike; the figures are totals
    /// over all runs. The copies are given, step by step, the velocities the level's bodies had (what the figures, ropes
    /// and scripts made them do), sleep when they slept, take on their motion types and are put where the game put a body
    /// by hand, so the bare world moves as the level did and does the same contact work.</summary>
    public static LevelFigures Measure(string content, int level, int framesPerRound = 20, int rounds = 60)
    {
        using var rt = Prepare(content, level);
        return Measure(rt, level, framesPerRound, rounds);
    }

    /// <summary>The same figures for any runtime in play (level 0 when it is no level).</summary>
    public static LevelFigures Measure(Runtime rt, int level, int framesPerRound = 20, int rounds = 60)
    {
        rt.MakeCurrent();
        for (int i = 0; i < 240; i++) rt.Frame(GameSession.FrameStep);
        var pw = PhysicsWorld.Get(rt);
        var solver = rt.FindFirst<RopeSolver>();
        long stepsPerFrame = Math.Max(1, pw.StepCount / Math.Max(1, rt.Clock.FrameCount));
        float dt = GameSession.FrameStep / stepsPerFrame;
        using var bare = new BareWorld(pw);
        for (int i = 0; i < 240 * stepsPerFrame; i++) bare.Step(dt);

        var pairs = bare.Pairs;
        var linear = new JVector[framesPerRound, pairs.Count];
        var angular = new JVector[framesPerRound, pairs.Count];
        var awake = new bool[framesPerRound, pairs.Count];
        var where = new JVector[framesPerRound + 1, pairs.Count];
        var turn = new JQuaternion[framesPerRound + 1, pairs.Count];
        for (int k = 0; k < pairs.Count; k++)
        {
            where[framesPerRound, k] = pairs[k].Source.Position;
            turn[framesPerRound, k] = pairs[k].Source.Orientation;
        }
        long frameTicks = 0, physicsTicks = 0, ropeTicks = 0, bareTicks = 0;
        var ratios = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            long p0 = pw.StepTicks, r0 = solver?.StepTicks ?? 0, t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++)
            {
                LevelFrame(rt);
                for (int k = 0; k < pairs.Count; k++)
                {
                    linear[f, k] = pairs[k].Source.Velocity;
                    angular[f, k] = pairs[k].Source.AngularVelocity;
                    awake[f, k] = pairs[k].Source.IsActive;
                }
                if (f == framesPerRound - 1) continue;
                for (int k = 0; k < pairs.Count; k++)
                {
                    where[f, k] = pairs[k].Source.Position;
                    turn[f, k] = pairs[k].Source.Orientation;
                }
            }
            frameTicks += Stopwatch.GetTimestamp() - t0;
            long rope = (solver?.StepTicks ?? 0) - r0;
            ropeTicks += rope;
            long engine = pw.StepTicks - p0 - rope;
            physicsTicks += engine;

            // Only the steps are timed: handing the copies their velocities is the bench's work, not Jitter2's.
            long plain = 0;
            for (int f = 0; f < framesPerRound; f++)
            {
                bare.Refresh();
                for (int k = 0; k < pairs.Count; k++)
                {
                    var c = pairs[k].Copy;
                    if (c.MotionType == MotionType.Static) continue;
                    // A copy sleeps when its body slept: writing to it, even a zero, would keep it awake.
                    if (!awake[f, k])
                    {
                        if (c.IsActive) c.SetActivationState(false);
                        continue;
                    }
                    if (!c.IsActive) c.SetActivationState(true);
                    // Where the game put a body by hand, the copy is put too (it was one step behind the level then).
                    int before = f == 0 ? framesPerRound : f - 1;
                    if (Apart(c, where[before, k], turn[before, k]))
                    {
                        c.Position = where[before, k];
                        c.Orientation = turn[before, k];
                    }
                    c.Velocity = linear[f, k];
                    c.AngularVelocity = angular[f, k];
                }
                plain += BareFrame(bare, stepsPerFrame, dt);
            }
            bareTicks += plain;
            ratios[round] = (double)engine / Math.Max(1, plain);
            for (int k = 0; k < pairs.Count; k++)
            {
                where[framesPerRound, k] = pairs[k].Source.Position;
                turn[framesPerRound, k] = pairs[k].Source.Orientation;
            }
        }
        Array.Sort(ratios);
        double median = rounds % 2 == 1 ? ratios[rounds / 2] : (ratios[rounds / 2 - 1] + ratios[rounds / 2]) / 2;
        double toMs = 1000.0 / Stopwatch.Frequency / (rounds * framesPerRound);
        return new LevelFigures(level, bare.BodyCount, frameTicks * toMs, physicsTicks * toMs, ropeTicks * toMs, bareTicks * toMs, median);
    }

    // The measured frames of both worlds, each in a method of its own so that a profile can tell them apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LevelFrame(Runtime rt) => rt.Frame(GameSession.FrameStep);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static long BareFrame(BareWorld bare, long steps, float dt)
    {
        long b0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) bare.Step(dt);
        return Stopwatch.GetTimestamp() - b0;
    }

    /// <summary>More than a centimetre or about a degree and a half from where its body was.</summary>
    static bool Apart(RigidBody c, JVector pos, JQuaternion rot)
    {
        var d = c.Position - pos;
        if (d.LengthSquared() > 1e-4f) return true;
        var q = c.Orientation;
        float dot = q.X * rot.X + q.Y * rot.Y + q.Z * rot.Z + q.W * rot.W;
        return 1f - MathF.Abs(dot) > 1e-4f;
    }

    /// <summary>Mean frame time of the hidden window, past its first ten frames, over ~120 frames of the first level with three ropes tied between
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
        return options.Stats.SteadyFrameMs;
    }
}
