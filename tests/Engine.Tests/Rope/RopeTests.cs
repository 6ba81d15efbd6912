using System.Collections;
using System.Numerics;

namespace Heartstrings.Engine.Tests.Rope;

internal static class RopeScene
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    public static SceneObject Post(string name, Vector3 top, float height = 3f)
    {
        var p = new SceneObject(name);
        p.Transform.Position = top - new Vector3(0, height / 2, 0);
        p.AddComponent<BoxCollider>().size = new Vector3(0.2f, height, 0.2f);
        return p;
    }

    public static (SceneObject Obj, Rigidbody Rb) Box(string name, Vector3 pos, float size, float mass)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (o, rb);
    }

    public static SceneObject Ground()
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    public static RopeSolver Solver() => new SceneObject("solver").AddComponent<RopeSolver>();

    public static void Run(Runtime rt, float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames; i++) { rt.Frame(1f / 60f); eachFrame?.Invoke(); }
    }

    public static bool AllFinite(RopeActor a)
    {
        for (int i = 0; i < a.particleCount; i++)
            if (!MathUtil.IsFinite(a.GetParticlePosition(i)) || !MathUtil.IsFinite(a.GetParticleVelocity(i))) return false;
        return true;
    }

    public static float MaxSpeed(RopeActor a)
    {
        float m = 0;
        for (int i = 0; i < a.particleCount; i++) m = MathF.Max(m, a.GetParticleVelocity(i).Length());
        return m;
    }
}

public class RopePhysicsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Rope_between_two_posts_hangs_in_a_smooth_curve_and_comes_to_rest()
    {
        using var rt = RopeScene.NewRuntime();
        RopeActor rope = null!;
        rt.BuildAndWake(() =>
        {
            var a = RopeScene.Post("postA", new Vector3(-1.5f, 3, 0));
            var b = RopeScene.Post("postB", new Vector3(1.5f, 3, 0));
            var solver = RopeScene.Solver();
            // Drawn straight but longer than the gap: a kink in the middle that gravity must turn into a sag.
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(-1.5f, 3.1f, 0), new Vector3(0, 2.0f, 0), new Vector3(1.5f, 3.1f, 0) },
                a.Transform, b.Transform);
        });
        float rest = rope.restLength;
        RopeScene.Run(rt, 8f);
        Assert.True(RopeScene.AllFinite(rope));
        output.WriteLine($"particles {rope.particleCount} rest {rest:F3} length {rope.CalculateLength():F3} maxSpeed {RopeScene.MaxSpeed(rope):E2}");
        Assert.True(RopeScene.MaxSpeed(rope) < 0.01f, $"still moving at {RopeScene.MaxSpeed(rope)} m/s");
        Assert.InRange(rope.CalculateLength(), rest * 0.98f, rest * 1.02f);
        // The ends stay on the posts, the lowest point is in the middle, and the curve turns gently everywhere.
        int n = rope.particleCount;
        Assert.True(Vector3.Distance(rope.GetParticlePosition(0), new Vector3(-1.5f, 3.1f, 0)) < 1e-3f);
        Assert.True(Vector3.Distance(rope.GetParticlePosition(n - 1), new Vector3(1.5f, 3.1f, 0)) < 1e-3f);
        int low = 0;
        for (int i = 0; i < n; i++) if (rope.GetParticlePosition(i).Y < rope.GetParticlePosition(low).Y) low = i;
        Assert.InRange(rope.GetParticlePosition(low).X, -0.2f, 0.2f);
        float maxTurn = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var d0 = Vector3.Normalize(rope.GetParticlePosition(i) - rope.GetParticlePosition(i - 1));
            var d1 = Vector3.Normalize(rope.GetParticlePosition(i + 1) - rope.GetParticlePosition(i));
            maxTurn = MathF.Max(maxTurn, MathF.Acos(Math.Clamp(Vector3.Dot(d0, d1), -1, 1)) * 180 / MathF.PI);
        }
        output.WriteLine($"max turn {maxTurn:F2} deg, low {rope.GetParticlePosition(low)}");
        Assert.True(maxTurn < 12f, $"kinked by {maxTurn} degrees");
        for (int i = 1; i <= low; i++) Assert.True(rope.GetParticlePosition(i).Y <= rope.GetParticlePosition(i - 1).Y + 1e-3f);
    }
}
