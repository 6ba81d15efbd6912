/*
 * Builds a small runtime with a rope solver and two box objects, then breaks one thing at a time
 * and checks what GameProbe reports. Check returns null while nothing is wrong and otherwise a
 * message naming the problem; Fingerprint gives a string that is compared before and after a
 * change. Scene makes the runtime for each test, and the test disposes it.
 */
using System.Numerics;
using Heartstrings.App;
using Heartstrings.Benchmarks;
using Heartstrings.Engine;

namespace Heartstrings.Levels.Tests;

/// <summary>The per-frame checks of the soak and the fuzz storms catch what they are there to catch.</summary>
public class GameProbeTests
{
    static (Runtime Rt, RopeSolver Solver, Transform A, Transform B) Scene()
    {
        var rt = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        RopeSolver solver = null!;
        Transform a = null!, b = null!;
        // The callback fills solver, a and b, which start as null!, so it has to run before the
        // tuple is returned.
        rt.BuildAndWake(() =>
        {
            solver = new SceneObject("solver").AddComponent<RopeSolver>();
            var pa = new SceneObject("A"); pa.Transform.Position = new Vector3(-1, 2, 0); pa.AddComponent<BoxCollider>(); a = pa.Transform;
            var pb = new SceneObject("B"); pb.Transform.Position = new Vector3(1, 2, 0); pb.AddComponent<BoxCollider>(); b = pb.Transform;
        });
        return (rt, solver, a, b);
    }

    [Fact]
    public void A_rope_tied_at_both_ends_passes_and_one_with_a_loose_end_is_named()
    {
        var (rt, solver, a, b) = Scene();
        using (rt)
        {
            var built = new HashSet<RopeActor>();
            RopeBench.MakeRope(solver, "Tied", new[] { a.Position, b.Position }, a, b);
            // The same built set goes into every check, so ropes seen in earlier frames stay known
            // to the later ones.
            for (int i = 0; i < 3; i++) { rt.Frame(1f / 60f); Assert.Null(GameProbe.Check(rt, built)); }
            // The null end leaves this rope bound only to A; the tied rope is still present, so
            // the message must pick out the right one.
            RopeBench.MakeRope(solver, "Loose", new[] { a.Position + Vector3.UnitY, b.Position + Vector3.UnitY }, a, null);
            rt.Frame(1f / 60f);
            Assert.Equal("Loose: built with no binding at its end", GameProbe.Check(rt, built));
        }
    }

    [Fact]
    public void A_body_gone_non_finite_and_a_caught_exception_are_reported()
    {
        var (rt, _, a, _) = Scene();
        using (rt)
        {
            var rb = a.SceneObject.AddComponent<Rigidbody>();
            rt.Frame(1f / 60f);
            Assert.Null(GameProbe.Check(rt, new()));
            // No frame runs between this assignment and the check, so the probe reads the NaN
            // straight from the body.
            rb.velocity = new Vector3(float.NaN, 0, 0);
            Assert.Contains("not finite", GameProbe.Check(rt, new()));
            // Velocity is made finite again so that the next report can only come from the error
            // list.
            rb.velocity = Vector3.Zero;
            rt.Errors.Add("error: Update of X failed: boom");
            Assert.StartsWith("error: Update of X failed", GameProbe.Check(rt, new()));
        }
    }

    [Fact]
    public void The_fingerprint_changes_with_an_object_pose()
    {
        var (rt, _, a, _) = Scene();
        using (rt)
        {
            string before = GameProbe.Fingerprint(rt);
            Assert.Equal(before, GameProbe.Fingerprint(rt));
            // At y = 2 neighbouring floats lie about 2.4e-7 apart, so a step of 1e-5 survives
            // rounding and the pose really changes.
            a.Position += new Vector3(0, 1e-5f, 0);
            Assert.NotEqual(before, GameProbe.Fingerprint(rt));
        }
    }
}
