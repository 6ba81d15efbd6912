/*
 * Measures how stacked boxes settle and prints the figures without asserting anything, so a case
 * can only fail by throwing. Probe builds its stacks through the engine's scene helpers and times
 * the frames, while Bare builds a single tower directly on a Jitter2 world, so its result has no
 * engine layer in it. Both simulate 1200 steps of 1/60 s and send one line to the xUnit output.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Heartstrings.Engine.Tests.Physics;

public class StackProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 6, 4, 5)]
    [InlineData(2, 6, 4, 5)]
    [InlineData(4, 6, 4, 5)]
    [InlineData(1, 6, 4, 10)]
    [InlineData(2, 6, 4, 10)]
    [InlineData(4, 6, 4, 10)]
    [InlineData(8, 6, 4, 10)]
    [InlineData(1, 6, 4, 25)]
    [InlineData(4, 6, 4, 25)]
    [InlineData(8, 6, 4, 25)]
    public void Probe(int substeps, int it, int relax, int height)
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        pw.World.SubstepCount = substeps;
        pw.World.SolverIterations = (it, relax);
        Scene3.Ground();
        var boxes = new List<Rigidbody>();
        // Fills columns of `height` boxes, 2 apart on X: with height 10, box 23 goes to column 2
        // (x = 4) at level 3 (y = 3.5).
        for (int i = 0; i < 50; i++) boxes.Add(Scene3.Box("b" + i, new Vector3((i / height) * 2f, 0.5f + (i % height) * 1.0f, 0)).Rb);
        int sleptAt = -1;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < 1200; f++)
        {
            rt.Frame(1f / 60f);
            // Keeps the first frame on which all boxes sleep at once; later waking does not reset
            // it, and -1 means it never came.
            if (sleptAt < 0 && boxes.All(b => b.IsSleeping)) sleptAt = f;
        }
        float maxDx = boxes.Select((b, i) => MathF.Abs(b.Transform.Position.X - (i / height) * 2f) + MathF.Abs(b.Transform.Position.Z)).Max();
        float topY = boxes[height - 1].Transform.Position.Y;
        output.WriteLine($"h {height} sub {substeps} it {it},{relax}: slept at {sleptAt}, top y {topY:F3} ({height - 0.5f}), max drift {maxDx:F3}, {sw.Elapsed.TotalMilliseconds / 1200:F3} ms/frame");
    }
}

public class BareProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 10)]
    [InlineData(4, 10)]
    [InlineData(1, 50)]
    [InlineData(4, 50)]
    [InlineData(8, 50)]
    public void Bare(int substeps, int n)
    {
        var w = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic, SubstepCount = substeps };
        var g = w.CreateRigidBody();
        g.AddShape(new Jitter2.Collision.Shapes.BoxShape(40, 1, 40));
        // The ground is 1 thick, so centring it at -0.5 puts its top at y = 0, where the lowest
        // box starts just touching it.
        g.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        g.MotionType = Jitter2.Dynamics.MotionType.Static;
        var bs = new List<Jitter2.Dynamics.RigidBody>();
        for (int i = 0; i < n; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.BoxShape(1));
            b.Position = new Jitter2.LinearMath.JVector(0, 0.5f + i, 0);
            bs.Add(b);
        }
        for (int f = 0; f < 1200; f++) w.Step(1f / 60f, false);
        output.WriteLine($"bare sub {substeps} n {n}: top y {bs[^1].Position.Y:F3} expect {n - 0.5f}, asleep {bs.All(b => !b.IsActive)}");
    }
}
