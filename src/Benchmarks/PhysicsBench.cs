using Heartstrings.Engine;
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Benchmarks;

/// <summary>Cost of this layer against a bare Jitter2 world holding the same bodies: 100 resting boxes and 20 spheres
/// kept moving. Used by the bench command; prints nothing.
/// The bare world is built exactly as the layer builds its own (same bodies, masses, damping and creation order, the
/// same solver settings) and the movers get the same velocity each step, so in deterministic mode both worlds follow
/// the same motion step for step: the timing compares equal work. <see cref="LastRunSameMotion"/> says whether they did.</summary>
public static class PhysicsBench
{
    const int Resting = 100, Movers = 20;

    /// <summary>Median cost per step over the rounds. The warm-up is long because Jitter's own contact pools keep growing
    /// now and then for a few thousand steps while the movers push boxes about; after that neither world allocates.</summary>
    public static (double LayerMsPerStep, double BareMsPerStep, double AllocBytesPerStep) Run(int warmup = 4800, int steps = 600, int rounds = 3)
    {
        const float dt = 1f / 60f;
        var layerTimes = new List<double>();
        var bareTimes = new List<double>();
        double alloc = 0, bareAlloc = 0;
        bool same = true;
        for (int round = 0; round < rounds; round++)
        {
            // Alternate which world runs first so neither always gets the warmer caches.
            LayerRun layer;
            BareRun bare;
            if (round % 2 == 0) { layer = RunLayer(warmup, steps, dt); bare = RunBare(warmup, steps, dt); }
            else { bare = RunBare(warmup, steps, dt); layer = RunLayer(warmup, steps, dt); }
            layerTimes.Add(layer.Ms);
            bareTimes.Add(bare.Ms);
            alloc = Math.Max(alloc, layer.Alloc);
            bareAlloc = Math.Max(bareAlloc, bare.Alloc);
            same &= layer.Hash == bare.Hash;
        }
        BareAllocBytesPerStep = bareAlloc;
        LastRunSameMotion = same;
        return (Median(layerTimes), Median(bareTimes), alloc);
    }

    /// <summary>What the bare world allocated per step in the last run (Jitter's own pools growing), for comparison.</summary>
    public static double BareAllocBytesPerStep { get; private set; }

    /// <summary>Whether both worlds ended every round of the last run with bit-identical body states.</summary>
    public static bool LastRunSameMotion { get; private set; }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    // The layer's default drag (0 linear, 0.05 angular per second) as Jitter's per-step factors.
    static readonly (float, float) LayerDamping = (0f, 0.05f / 60f / (1f + 0.05f / 60f));

    static Vector3 RestingPos(int i) => new(i % 10 * 1.5f - 7, 0.5f, i / 10 * 1.5f - 7);
    static Vector3 MoverPos(int i) => new(i % 5 * 3f - 6, 3f, i / 5 * 3f - 4);
    // The movers are driven in small circles so they never sleep and never leave the ground.
    static Vector3 Kick(int i, long step) => new(2f * MathF.Sin(step * 0.05f + i), 0, 2f * MathF.Cos(step * 0.05f + i));

    readonly record struct LayerRun(double Ms, double Alloc, ulong Hash);
    readonly record struct BareRun(double Ms, double Alloc, ulong Hash);

    static LayerRun RunLayer(int warmup, int steps, float dt)
    {
        var previous = Runtime.CurrentOrNull;
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        try
        {
            var pw = PhysicsWorld.Get(rt);
            var ground = new SceneObject(rt, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
            for (int i = 0; i < Resting; i++)
            {
                var o = new SceneObject(rt, "rest" + i);
                o.Transform.Position = RestingPos(i);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }
            var movers = new Rigidbody[Movers];
            for (int i = 0; i < Movers; i++)
            {
                var o = new SceneObject(rt, "move" + i);
                o.Transform.Position = MoverPos(i);
                o.AddComponent<SphereCollider>().radius = 0.5f;
                movers[i] = o.AddComponent<Rigidbody>();
            }
            pw.Flush();
            var bodies = new List<RigidBody>();
            foreach (var c in rt.ComponentsInOrder)
                if (c is Rigidbody rb) bodies.Add(rb.Link!.Body);
            long step = 0;
            for (int s = 0; s < warmup; s++) LayerStep(pw, movers, dt, step++);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++) LayerStep(pw, movers, dt, step++);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return new LayerRun(ms / steps, (double)allocated / steps, Hash(bodies));
        }
        finally { previous?.MakeCurrent(); }
    }

    static void LayerStep(PhysicsWorld pw, Rigidbody[] movers, float dt, long step)
    {
        for (int i = 0; i < movers.Length; i++) { var v = movers[i].velocity; var k = Kick(i, step); movers[i].velocity = new Vector3(k.X, v.Y, k.Z); }
        pw.Step(dt);
    }

    static BareRun RunBare(int warmup, int steps, float dt)
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = PhysicsWorld.DefaultSubsteps,
            SolverIterations = (PhysicsWorld.DefaultSolverIterations, PhysicsWorld.DefaultRelaxIterations),
            Gravity = new JVector(0, -9.81f, 0),
        };
        try
        {
            // The layer makes the bodies of rigid bodies first (in creation order), then scenery, and only then gives
            // each its place, shape and mass, in the same order.
            var bodies = new RigidBody[Resting + Movers];
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = w.CreateRigidBody();
                b.Damping = LayerDamping;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                bodies[i] = b;
            }
            var g = w.CreateRigidBody();
            g.MotionType = MotionType.Static;
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                bool mover = i >= Resting;
                b.Position = mover ? MoverPos(i - Resting) : RestingPos(i);
                b.Orientation = JQuaternion.Identity;
                b.AddShape(mover ? new SphereShape(0.5f) : new BoxShape(1, 1, 1), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(1f);
                b.SetActivationState(true);
            }
            g.Position = new JVector(0, -0.5f, 0);
            g.Orientation = JQuaternion.Identity;
            g.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
            var movers = bodies[Resting..];

            long step = 0;
            for (int s = 0; s < warmup; s++) BareStep(w, movers, dt, step++);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++) BareStep(w, movers, dt, step++);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps;
            return new BareRun(ms / steps, alloc, Hash(bodies));
        }
        finally { w.Dispose(); }
    }

    static void BareStep(World w, RigidBody[] movers, float dt, long step)
    {
        for (int i = 0; i < movers.Length; i++) { var k = Kick(i, step); movers[i].Velocity = new JVector(k.X, movers[i].Velocity.Y, k.Z); }
        w.Step(dt, false);
    }

    /// <summary>FNV hash of the bodies' positions, orientations and velocities, in creation order.</summary>
    static ulong Hash(IReadOnlyList<RigidBody> bodies)
    {
        ulong h = 14695981039346656037UL;
        void Add(float f)
        {
            h ^= BitConverter.SingleToUInt32Bits(f);
            h *= 1099511628211UL;
        }
        foreach (var b in bodies)
        {
            Add(b.Position.X); Add(b.Position.Y); Add(b.Position.Z);
            Add(b.Orientation.X); Add(b.Orientation.Y); Add(b.Orientation.Z); Add(b.Orientation.W);
            Add(b.Velocity.X); Add(b.Velocity.Y); Add(b.Velocity.Z);
            Add(b.AngularVelocity.X); Add(b.AngularVelocity.Y); Add(b.AngularVelocity.Z);
        }
        return h;
    }
}
