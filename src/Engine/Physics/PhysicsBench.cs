/*
 * Simulates the same scene twice, once through PhysicsWorld and its components and once on a plain
 * Jitter2 World, and times both. Run alternates RunLayer and RunBare for three rounds; both take
 * positions from RestingPos and MoverPos and horizontal velocities from Kick, so the two worlds
 * get the same input. Each pass builds its scene, runs an unmeasured warmup, then times the
 * remaining steps and reads the thread's allocation counter around them. The bare pass leaves its
 * allocation figure in a static property, overwritten each round.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

/// <summary>Cost of this layer against a bare Jitter2 world holding the same bodies: 100 resting boxes and 20 bodies
/// kept moving. Used by the bench command; prints nothing.</summary>
public static class PhysicsBench
{
    /// <summary>
    /// Time is the minimum over the rounds, since outside disturbance only adds to it, while
    /// allocation is the maximum, so one allocating round still shows. steps is a divisor and must
    /// be above zero; 0 would yield infinity or NaN, not an exception.
    /// </summary>
    public static (double LayerMsPerStep, double BareMsPerStep, double AllocBytesPerStep) Run(int warmup = 900, int steps = 600)
    {
        const float dt = 1f / 60f;
        double bestLayer = double.MaxValue, bestBare = double.MaxValue, alloc = 0;
        for (int round = 0; round < 3; round++)
        {
            var (layerMs, a) = RunLayer(warmup, steps, dt);
            var bareMs = RunBare(warmup, steps, dt);
            bestLayer = Math.Min(bestLayer, layerMs);
            bestBare = Math.Min(bestBare, bareMs);
            alloc = Math.Max(alloc, a);
        }
        return (bestLayer, bestBare, alloc);
    }

    /// <summary>What the bare world allocated per step in the last run (Jitter's own pools growing), for comparison.</summary>
    public static double BareAllocBytesPerStep { get; private set; }

    // The layer's default drag (0 linear, 0.05 angular per second) as Jitter's per-step factors, so both worlds evolve alike.
    static readonly (float, float) LayerDamping = (0f, 0.05f / 60f / (1f + 0.05f / 60f));

    /// <summary>
    /// A 10 by 10 grid, 1.5 apart: i = 37 gives x = 7 * 1.5 - 7 = 3.5 and z = 3 * 1.5 - 7 = -2.5.
    /// Height 0.5 sets a unit box exactly on the ground, whose top is at 0.
    /// </summary>
    static Vector3 RestingPos(int i) => new(i % 10 * 1.5f - 7, 0.5f, i / 10 * 1.5f - 7);
    /// <summary>
    /// Five columns and four rows, 3 apart, starting above the boxes: i = 7 gives x = 0 and z = -1.
    /// </summary>
    static Vector3 MoverPos(int i) => new(i % 5 * 3f - 6, 3f, i / 5 * 3f - 4);
    // The movers are driven in small circles so they never sleep and never leave the ground.
    static Vector3 Kick(int i, long step) => new(2f * MathF.Sin(step * 0.05f + i), 0, 2f * MathF.Cos(step * 0.05f + i));

    static (double Ms, double Alloc) RunLayer(int warmup, int steps, float dt)
    {
        // The caller's runtime is made current again in the finally block, even when a step
        // throws; rt is disposed after that.
        var previous = Runtime.CurrentOrNull;
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        try
        {
            var pw = PhysicsWorld.Get(rt);
            var ground = new SceneObject(rt, "ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject(rt, "rest" + i);
                o.Transform.Position = RestingPos(i);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }
            var movers = new Rigidbody[20];
            for (int i = 0; i < 20; i++)
            {
                var o = new SceneObject(rt, "move" + i);
                o.Transform.Position = MoverPos(i);
                o.AddComponent<SphereCollider>().radius = 0.5f;
                movers[i] = o.AddComponent<Rigidbody>();
            }
            // Creates the Jitter bodies now, before the first velocity is written to a mover.
            pw.Flush();
            // Counts on from warmup into the measured loop, so the circles driven by Kick do not
            // jump when timing starts.
            long step = 0;
            for (int s = 0; s < warmup; s++) LayerStep(pw, movers, dt, step++);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < steps; s++) LayerStep(pw, movers, dt, step++);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return (sw.Elapsed.TotalMilliseconds / steps, (double)allocated / steps);
        }
        finally { previous?.MakeCurrent(); }
    }

    static void LayerStep(PhysicsWorld pw, Rigidbody[] movers, float dt, long step)
    {
        // Only x and z are driven; y is kept so that gravity and contacts still decide the
        // vertical motion.
        for (int i = 0; i < movers.Length; i++) { var v = movers[i].velocity; var k = Kick(i, step); movers[i].velocity = new Vector3(k.X, v.Y, k.Z); }
        pw.Step(dt);
    }

    static double RunBare(int warmup, int steps, float dt)
    {
        // The solver settings come from PhysicsWorld's own constants, so a change to those
        // defaults reaches both sides of the comparison.
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = PhysicsWorld.DefaultSubsteps,
            SolverIterations = (PhysicsWorld.DefaultSolverIterations, PhysicsWorld.DefaultRelaxIterations),
        };
        try
        {
            var g = w.CreateRigidBody();
            g.AddShape(new BoxShape(60, 1, 60));
            g.Position = new JVector(0, -0.5f, 0);
            g.MotionType = MotionType.Static;
            for (int i = 0; i < 100; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(new BoxShape(1));
                b.Position = RestingPos(i);
                b.Damping = LayerDamping;
            }
            var movers = new RigidBody[20];
            for (int i = 0; i < 20; i++)
            {
                var b = w.CreateRigidBody();
                b.AddShape(new SphereShape(0.5f));
                b.Position = MoverPos(i);
                b.Damping = LayerDamping;
                movers[i] = b;
            }
            long step = 0;
            for (int s = 0; s < warmup; s++) BareStep(w, movers, dt, step++);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < steps; s++) BareStep(w, movers, dt, step++);
            sw.Stop();
            BareAllocBytesPerStep = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps;
            return sw.Elapsed.TotalMilliseconds / steps;
        }
        finally { w.Dispose(); }
    }

    static void BareStep(World w, RigidBody[] movers, float dt, long step)
    {
        for (int i = 0; i < movers.Length; i++) { var k = Kick(i, step); movers[i].Velocity = new JVector(k.X, movers[i].Velocity.Y, k.Z); }
        // false keeps the step on the calling thread, which the per-thread allocation counter
        // relies on.
        w.Step(dt, false);
    }
}
