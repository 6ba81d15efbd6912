/*
 * Checks the particle rope by building small scenes, stepping them at 60 frames per second and
 * measuring where particles and bodies end up. A typical test creates a runtime, adds objects
 * inside BuildAndWake, keeps them in captured locals and then advances time with RopeScene.Run,
 * whose callback samples the scene after a frame. RopeScene holds the shared builders and
 * measurements, while RopeBench supplies ropes and attachments. Other tests cover blueprint
 * generation over several frames, repeatability between runs, memory allocation and the tube mesh.
 * Distances are in metres with Y up, and the limits in the assertions follow from the sizes and
 * positions given to the builders.
 */
using System.Collections;
using System.Numerics;
using Heartstrings.Benchmarks;

namespace Heartstrings.Engine.Tests.Rope;

static class RopeScene
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    /// <summary>
    /// Takes the middle of the top face, not the centre, so a rope can be tied at the given point.
    /// With top y = 3 and the default height the post is centred at y = 1.5 and stands on y = 0.
    /// </summary>
    public static SceneObject Post(string name, Vector3 top, float height = 3f)
    {
        var p = new SceneObject(name);
        p.Transform.Position = top - new Vector3(0, height / 2, 0);
        p.AddComponent<BoxCollider>().size = new Vector3(0.2f, height, 0.2f);
        return p;
    }

    /// <summary>
    /// Here pos is the centre and size the full edge, so a 0.5 m box placed at y = 0.25 just
    /// touches the ground's top.
    /// </summary>
    public static (SceneObject Obj, Rigidbody Rb) Box(string name, Vector3 pos, float size, float mass)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (o, rb);
    }

    /// <summary>
    /// The slab is 1 m thick and centred at y = -0.5, which puts its upper face at exactly y = 0.
    /// Heights in the tests are counted from there.
    /// </summary>
    public static SceneObject Ground()
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    public static RopeSolver Solver() => new SceneObject("solver").AddComponent<RopeSolver>();

    /// <summary>
    /// Time is turned into a whole number of frames: 14 s is 840, and 5f / 60f is 5. Rounding
    /// rather than truncating keeps a product that lands just under a whole number from losing a
    /// frame. The callback runs after the frame, so it sees finished positions.
    /// </summary>
    public static void Run(Runtime rt, float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds * 60);
        for (int i = 0; i < frames; i++) { rt.Frame(1f / 60f); eachFrame?.Invoke(); }
    }

    /// <summary>
    /// Velocities are checked too, since a bad velocity can show up before it has spoiled a
    /// position. A rope with no particles counts as finite.
    /// </summary>
    public static bool AllFinite(RopeActor a)
    {
        for (int i = 0; i < a.particleCount; i++)
            if (!MathUtil.IsFinite(a.GetParticlePosition(i)) || !MathUtil.IsFinite(a.GetParticleVelocity(i))) return false;
        return true;
    }

    /// <summary>
    /// Folds the largest particle speed from zero, so the result is 0 for a rope without particles.
    /// </summary>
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
        // The control points give two legs of about 1.86 m, roughly 3.72 m in all across a 3 m
        // gap, so the rope has slack to hang in. The later length check is relative to this value.
        float rest = rope.restLength;
        RopeScene.Run(rt, 14f);
        Assert.True(RopeScene.AllFinite(rope));
        output.WriteLine($"particles {rope.particleCount} rest {rest:F3} length {rope.CalculateLength():F3} maxSpeed {RopeScene.MaxSpeed(rope):E2}");
        Assert.True(RopeScene.MaxSpeed(rope) < 0.005f, $"still moving at {RopeScene.MaxSpeed(rope)} m/s");
        Assert.InRange(rope.CalculateLength(), rest * 0.98f, rest * 1.02f);
        // The ends stay on the posts, the lowest point is in the middle, and the curve turns gently everywhere.
        int n = rope.particleCount;
        Assert.True(Vector3.Distance(rope.GetParticlePosition(0), new Vector3(-1.5f, 3.1f, 0)) < 1e-3f);
        Assert.True(Vector3.Distance(rope.GetParticlePosition(n - 1), new Vector3(1.5f, 3.1f, 0)) < 1e-3f);
        // Finds the lowest particle by index; on a tie the strict comparison keeps the earlier
        // one. Both the centre check and the descent check below use this index.
        int low = 0;
        for (int i = 0; i < n; i++) if (rope.GetParticlePosition(i).Y < rope.GetParticlePosition(low).Y) low = i;
        Assert.InRange(rope.GetParticlePosition(low).X, -0.2f, 0.2f);
        // Measures the sharpest bend as the angle between neighbouring segments. The drawn kink is
        // about 72 degrees, far over the 12 allowed. The clamp matters because rounding can push
        // the dot product of two unit vectors just past 1, where Acos returns NaN.
        float maxTurn = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            var d0 = Vector3.Normalize(rope.GetParticlePosition(i) - rope.GetParticlePosition(i - 1));
            var d1 = Vector3.Normalize(rope.GetParticlePosition(i + 1) - rope.GetParticlePosition(i));
            maxTurn = MathF.Max(maxTurn, MathF.Acos(Math.Clamp(Vector3.Dot(d0, d1), -1, 1)) * 180 / MathF.PI);
        }
        output.WriteLine($"max turn {maxTurn:F2} deg, low {rope.GetParticlePosition(low)}");
        Assert.True(maxTurn < 12f, $"kinked by {maxTurn} degrees");
        // From the first post down to the lowest particle no particle may sit above the one before
        // it, apart from 1 mm of tolerance. This catches ripples that are too shallow for the bend
        // limit.
        for (int i = 1; i <= low; i++) Assert.True(rope.GetParticlePosition(i).Y <= rope.GetParticlePosition(i - 1).Y + 1e-3f);
    }
}

public class RopeLoadTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Runs once at natural length and once shortened to 80 percent, because the solver must hold
    /// the load against whichever length is asked for, not just the drawn one.
    /// </summary>
    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.8f)]
    public void Dynamic_end_holding_a_5kg_box_keeps_its_length_for_a_minute(float stretch)
    {
        using var rt = RopeScene.NewRuntime();
        RopeActor rope = null!;
        Rigidbody box = null!;
        rt.BuildAndWake(() =>
        {
            var hook = RopeScene.Post("hook", new Vector3(0, 6, 0), 0.2f);
            var solver = RopeScene.Solver();
            // Released sideways: the box swings on the rope before it settles.
            var b = RopeScene.Box("box", new Vector3(2.2f, 5.8f, 0), 0.4f, 5f);
            box = b.Rb;
            // Only the hook is handed to MakeRope. The box end is passed as null and attached
            // separately as Dynamic, since that is the type that lets the rope pull on the body.
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(0, 6, 0), new Vector3(2.0f, 6f, 0) }, hook.Transform, null);
            rope.stretchingScale = stretch;
            RopeBench.Attach(rope, rope.ropeBlueprint!.LastGroup!, b.Obj.Transform, AttachmentType.Dynamic);
        });
        // The length to hold is the scaled one: the 2 m rope should settle at about 1.6 m when the
        // stretch is 0.8.
        float target = rope.restLength * stretch;
        // Remembers the tied point in the box's own space before any frame runs, so that the gap
        // can be measured after the box has swung and turned. The box's centre is at (2.2, 5.8)
        // with half size 0.2, so the rope meets its upper left edge, near local (-0.2, 0.2, 0).
        var endLocal = box.Transform.InverseTransformPoint(rope.GetParticlePosition(rope.particleCount - 1));
        // The rise starts at negative infinity because the wanted values are below zero; starting
        // at 0 would make the final check fail even for a box that stayed low.
        float maxDev = 0, maxRise = float.NegativeInfinity, gap = 0;
        RopeScene.Run(rt, 60f, () =>
        {
            Assert.True(RopeScene.AllFinite(rope) && MathUtil.IsFinite(box.Transform.Position));
            // The first 3 seconds are left out of the length and gap figures, so the jolt of the
            // release does not count. Height is sampled only after 10 seconds, because the box
            // begins at the very height it is compared with.
            if (rt.Clock.GameTime > 3.0) maxDev = MathF.Max(maxDev, MathF.Abs(rope.CalculateLength() - target) / target);
            if (rt.Clock.GameTime > 10.0) maxRise = MathF.Max(maxRise, box.Transform.Position.Y - 5.8f);
            if (rt.Clock.GameTime > 3.0) gap = MathF.Max(gap, Vector3.Distance(rope.GetParticlePosition(rope.particleCount - 1), box.Transform.TransformPoint(endLocal)));
        });
        output.WriteLine($"stretch {stretch}: max deviation {maxDev:P2}, box at {box.Transform.Position}, rise {maxRise:F3}, gap {gap:F4}, speed {box.velocity.Length():E2}");
        Assert.True(maxDev < 0.05f, $"length off by {maxDev:P1}");
        // The swing loses energy: it never comes back up to where it was let go, and the box stays on its rope end.
        Assert.True(maxRise < 0f, "the box gained height");
        Assert.True(gap < 0.02f, $"the box hung {gap} m off its rope end");
    }

    /// <summary>
    /// The crate is free to slide on the ground while the other rope end is held by the post, so
    /// shortening the rope must show up as movement of the crate.
    /// </summary>
    [Fact]
    public void Stretching_scale_below_one_pulls_a_dynamic_body_towards_the_other_end()
    {
        using var rt = RopeScene.NewRuntime();
        RopeActor rope = null!;
        Rigidbody crate = null!;
        rt.BuildAndWake(() =>
        {
            RopeScene.Ground();
            var post = RopeScene.Post("post", new Vector3(-2, 1, 0), 1f);
            var c = RopeScene.Box("crate", new Vector3(2, 0.25f, 0), 0.5f, 1f);
            crate = c.Rb;
            var solver = RopeScene.Solver();
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(-2, 1, 0), new Vector3(1.75f, 0.3f, 0) }, post.Transform, null);
            RopeBench.Attach(rope, rope.ropeBlueprint!.LastGroup!, c.Obj.Transform, AttachmentType.Dynamic);
            // The drawn rope is about 3.82 m long, so this asks for about 2.29 m. That is short
            // enough to drag the crate well along the ground.
            rope.stretchingScale = 0.6f;
        });
        // The post (0.2 m wide at x = -2) stops the 0.5 m crate: its centre never comes nearer than the two half widths.
        float deepest = 0;
        RopeScene.Run(rt, 5f, () =>
        {
            var p = crate.Transform.Position;
            Assert.True(MathUtil.IsFinite(p) && RopeScene.AllFinite(rope));
            // Overlap seen from above, positive only when the crate overlaps the post on both X
            // and Z. A crate centred at x = -1.68, z = 0 gives min(0.03, 0.35) = 0.03, exactly the
            // limit asserted below. Height and the crate's rotation are ignored.
            float into = MathF.Min(0.35f - MathF.Abs(p.X + 2f), 0.35f - MathF.Abs(p.Z));
            deepest = MathF.Max(deepest, into);
        });
        output.WriteLine($"crate at {crate.Transform.Position}, deepest {deepest:F3}, rope {rope.CalculateLength():F3} of {rope.restLength * 0.6f:F3}");
        Assert.True(crate.Transform.Position.X < 0.9f, $"crate only reached x = {crate.Transform.Position.X}");
        Assert.True(deepest < 0.03f, $"the crate went {deepest} m into the post");
        // The depth alone would miss a crate that jumped through the post between two samples,
        // because it is negative again on the far side. The final position rules that out.
        Assert.True(crate.Transform.Position.X > -1.68f, $"the crate was dragged past the post to x = {crate.Transform.Position.X}");
        Assert.InRange(rope.CalculateLength(), rope.restLength * 0.6f * 0.95f, rope.restLength * 0.6f * 1.05f);
    }

    /// <summary>
    /// Both rope ends are tied to moving bodies, so the lift has to travel from the balloon through
    /// the rope into the crate with nothing fixed to the world.
    /// </summary>
    [Fact]
    public void Balloon_tied_to_a_crate_lifts_it()
    {
        using var rt = RopeScene.NewRuntime();
        Rigidbody crate = null!, balloon = null!;
        RopeActor rope = null!;
        rt.BuildAndWake(() =>
        {
            RopeScene.Ground();
            var c = RopeScene.Box("crate", new Vector3(0, 0.25f, 0), 0.5f, 1f);
            crate = c.Rb;
            var bo = new SceneObject("balloon");
            bo.Transform.Position = new Vector3(0, 1.8f, 0);
            bo.AddComponent<SphereCollider>().radius = 0.3f;
            balloon = bo.AddComponent<Rigidbody>();
            balloon.mass = 0.5f;
            // Gravity acts on the crate alone, so the 30 units of upward force have only a 1 kg
            // weight to overcome.
            balloon.useGravity = false;
            bo.AddComponent<Lift>().force = new Vector3(0, 30f, 0);
            var solver = RopeScene.Solver();
            // The rope spans exactly from the crate's top at y = 0.5 to the balloon's lowest point
            // at 1.8 - 0.3 = 1.5. Both ends are null here because both are attached as Dynamic
            // next.
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0) }, null, null);
            RopeBench.Attach(rope, rope.ropeBlueprint!.FirstGroup!, c.Obj.Transform, AttachmentType.Dynamic);
            RopeBench.Attach(rope, rope.ropeBlueprint!.LastGroup!, bo.Transform, AttachmentType.Dynamic);
        });
        RopeScene.Run(rt, 3f);
        output.WriteLine($"crate {crate.Transform.Position} balloon {balloon.Transform.Position} rope {rope.CalculateLength():F3}/{rope.restLength:F3}");
        Assert.True(RopeScene.AllFinite(rope));
        // The crate's centre starts at 0.25, so passing 1.0 means it has really left the ground
        // rather than tipped or bounced.
        Assert.True(crate.Transform.Position.Y > 1.0f, $"crate at {crate.Transform.Position.Y}");
        Assert.True(balloon.Transform.Position.Y > crate.Transform.Position.Y + 0.3f);
        Assert.InRange(rope.CalculateLength(), rope.restLength * 0.95f, rope.restLength * 1.05f);
    }

    /// <summary>
    /// Applies its force again in each fixed step, which keeps the push steady however frames and
    /// steps line up. It needs a Rigidbody on the same object and would fail on null without one.
    /// </summary>
    sealed class Lift : Component
    {
        public Vector3 force;
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(force);
    }
}

public class RopeBehaviourTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The same drop is run with surface collisions off and on; the particles must stay out of the
    /// slab in both modes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rope_draped_over_a_box_never_passes_through_it(bool surface)
    {
        using var rt = RopeScene.NewRuntime();
        RopeActor rope = null!;
        rt.BuildAndWake(() =>
        {
            RopeScene.Ground();
            var block = new SceneObject("block");
            block.Transform.Position = new Vector3(0, 1f, 0);
            block.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 1f);   // a thin slab, 0.3 m thick
            var solver = RopeScene.Solver();
            // Dropped from above across the slab, two heavy loose ends swinging down on both sides.
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(-1.2f, 2.0f, 0), new Vector3(1.2f, 2.0f, 0) }, null, null);
            rope.surfaceCollisions = surface;
            rope.selfCollisions = true;
        });
        // Keeps the smallest clearance of any particle in any frame, so a brief dip into the slab
        // counts even if the rope recovers later. Negative means inside.
        float worst = float.MaxValue;
        RopeScene.Run(rt, 6f, () =>
        {
            for (int i = 0; i < rope.particleCount; i++)
            {
                var p = rope.GetParticlePosition(i);
                // Depth inside the slab (positive = inside).
                float inside = MathF.Min(MathF.Min(0.3f - MathF.Abs(p.X), 0.15f - MathF.Abs(p.Y - 1f)), 0.5f - MathF.Abs(p.Z));
                // A particle at (0, 1.1, 0) lies 0.05 below the top face: inside is min(0.3, 0.05,
                // 0.5) = 0.05, so the clearance is -0.05 and the 0.01 tolerance is exceeded.
                worst = MathF.Min(worst, -inside);
            }
        });
        output.WriteLine($"surface {surface}: closest {worst:F4}, mid {rope.GetParticlePosition(rope.particleCount / 2)}");
        Assert.True(RopeScene.AllFinite(rope));
        Assert.True(worst > -0.01f, $"a particle went {-worst} m into the slab");
        // It still lies over the slab: its middle rests on top.
        var mid = rope.GetParticlePosition(rope.particleCount / 2);
        // The slab's top is at 1 + 0.15 = 1.15, so the middle particle must lie on it or at most
        // 0.1 above. A rope that slid off would be far lower.
        Assert.InRange(mid.Y, 1.15f, 1.25f);
    }

    [Fact]
    public void Static_end_puts_no_force_on_its_body_until_switched_to_dynamic()
    {
        using var rt = RopeScene.NewRuntime();
        RopeActor rope = null!;
        RopeAttachment end = null!;
        Rigidbody crate = null!;
        rt.BuildAndWake(() =>
        {
            RopeScene.Ground();
            var post = RopeScene.Post("post", new Vector3(-2, 1, 0), 1f);
            var c = RopeScene.Box("crate", new Vector3(2, 0.25f, 0), 0.5f, 1f);
            crate = c.Rb;
            var solver = RopeScene.Solver();
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(-2, 1, 0), new Vector3(1.75f, 0.3f, 0) }, post.Transform, c.Obj.Transform);
            rope.stretchingScale = 0.6f;
            // Picks the crate's attachment by position, which relies on MakeRope adding the one
            // for the start first and the one for the end second.
            end = rope.SceneObject.GetComponents<RopeAttachment>()[1];
        });
        RopeScene.Run(rt, 2f);
        // Static: the rope wants to be shorter but the crate does not move, and the rope end stays on it.
        Assert.InRange(crate.Transform.Position.X, 1.99f, 2.01f);
        Assert.True(Vector3.Distance(rope.GetParticlePosition(rope.particleCount - 1), new Vector3(1.75f, 0.3f, 0)) < 0.01f);
        // Let go, the rope stretched between the two holds tightens and drags the crate to the post: never over it,
        // never into it.
        end.attachmentType = AttachmentType.Dynamic;
        float highest = 0, deepest = 0;
        RopeScene.Run(rt, 3f, () =>
        {
            var p = crate.Transform.Position;
            // The crate rests with its centre at 0.25. The highest point over the whole pull is
            // kept, since a crate thrown up by the sudden release could be back down by the last
            // frame.
            highest = MathF.Max(highest, p.Y);
            deepest = MathF.Max(deepest, MathF.Min(0.35f - MathF.Abs(p.X + 2f), 0.35f - MathF.Abs(p.Z)));
        });
        output.WriteLine($"crate after switch {crate.Transform.Position}, highest {highest:F3}, deepest {deepest:F3}");
        Assert.True(crate.Transform.Position.X < 1.0f, $"crate stayed at {crate.Transform.Position.X}");
        Assert.True(highest < 0.6f, $"the crate was flung up to {highest} m");
        Assert.True(deepest < 0.03f && crate.Transform.Position.X > -1.68f, $"the crate went into or past the post (x = {crate.Transform.Position.X})");
        Assert.True(RopeScene.AllFinite(rope));
    }

    /// <summary>
    /// Generation runs inside a routine and needs several frames, so the rope starts without a
    /// blueprint and gets one only when the work is complete.
    /// </summary>
    [Fact]
    public void Generation_is_awaited_over_frames_and_groups_sit_at_the_first_and_last_control_points()
    {
        using var rt = RopeScene.NewRuntime();
        var bp = new RopeBlueprint { resolution = 1f, thickness = 0.045f };
        RopeActor rope = null!;
        bool done = false;
        long startFrame = 0, doneFrame = 0;
        rt.BuildAndWake(() =>
        {
            RopeScene.Solver();
            var o = new SceneObject("Rope_1");
            rope = o.AddComponent<RopeActor>();
            o.AddComponent<Waiter>().Body = Co();
        });
        // The path is filled and its events flushed before Generate is yielded, and the blueprint
        // goes to the rope only afterwards. Frame numbers taken on both sides of the yield show
        // how long the wait lasted.
        IEnumerator Co()
        {
            bp.path.Clear();
            bp.path.AddControlPoint(new RopeControlPoint("Hook start", new Vector3(0, 2, 0)));
            bp.path.AddControlPoint(new RopeControlPoint("Hook4", new Vector3(1, 1.5f, 0)));
            bp.path.AddControlPoint(new RopeControlPoint("Hook end", new Vector3(2, 2, 0)));
            bp.path.FlushEvents();
            startFrame = rt.Clock.FrameCount;
            yield return bp.Generate();
            doneFrame = rt.Clock.FrameCount;
            rope.ropeBlueprint = bp;
            done = true;
        }
        // Exactly one frame, after which the routine must still be waiting; five more must be
        // enough to finish it.
        RopeScene.Run(rt, 1f / 60f);
        Assert.False(done);
        RopeScene.Run(rt, 5f / 60f);
        Assert.True(done);
        Assert.True(doneFrame - startFrame >= 2, $"generated in {doneFrame - startFrame} frames");
        Assert.True(rope.isLoaded);
        Assert.Equal(new[] { "Hook start", "Hook4", "Hook end" }, bp.groupsList.Select(g => g.name));
        Assert.Equal(new Vector3(0, 2, 0), bp.Positions[bp.FirstGroup!.particleIndices[0]]);
        Assert.Equal(new Vector3(2, 2, 0), bp.Positions[bp.LastGroup!.particleIndices[0]]);
        // End groups match their control points exactly, but a middle one only has a nearby
        // particle. With particles at most 0.09 apart, the nearest is within 0.045, which fits the
        // 0.05 limit.
        Assert.True(Vector3.Distance(bp.Positions[bp.GetGroup("Hook4")!.particleIndices[0]], new Vector3(1, 1.5f, 0)) < 0.05f);
        // Two straight legs of sqrt(1 + 0.25), about 1.118 each, give a rest length of about
        // 2.236.
        float expected = 2 * MathF.Sqrt(1 + 0.25f);
        Assert.InRange(rope.restLength, expected - 1e-3f, expected + 1e-3f);
        Assert.InRange(bp.Spacing, 0.085f, 0.09f);
    }

    /// <summary>
    /// Runs a test's routine as part of the scene. Body must be set before Start is called, as it
    /// is read only there; a null Body leaves the component idle.
    /// </summary>
    sealed class Waiter : Component
    {
        public IEnumerator? Body;
        protected internal override void Start() { if (Body != null) StartRoutine(Body); }
    }

    /// <summary>
    /// Builds and disposes one runtime completely before the next begins, so state left over from
    /// the first run would show up as a difference in the second.
    /// </summary>
    [Fact]
    public void Two_runs_of_the_same_scene_give_the_same_particles()
    {
        static float[] Run()
        {
            using var rt = RopeBench.BuildScene();
            rt.MakeCurrent();
            RopeScene.Run(rt, 3f);
            var list = new List<float>();
            foreach (var a in rt.FindAll<RopeActor>())
                for (int i = 0; i < a.particleCount; i++) { var p = a.GetParticlePosition(i); list.Add(p.X); list.Add(p.Y); list.Add(p.Z); }
            return list.ToArray();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Length, b.Length);
        // Compares the coordinates without tolerance: a difference in the last bit is already a
        // failure, since small differences grow as a simulation goes on.
        Assert.True(a.AsSpan().SequenceEqual(b), "the runs differ");
    }
}

public class RopeBenchFigures(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Timings depend on the machine, so they are printed and only checked for being sensible.
    /// Allocation does not, so it is held to exactly zero.
    /// </summary>
    [Fact]
    public void Bench_figures_are_finite_and_the_rope_scene_allocates_nothing_per_frame()
    {
        double us = RopeBench.RopeParticleStepMicros(240);
        double x = RopeBench.RopeSceneRealtimeX(4f);
        double alloc = RopeBench.FrameAllocBytes(240);
        output.WriteLine($"rope_particle_step_us: {us:F3} us\nrope_scene_realtime_x: {x:F1} x\nframe_alloc_bytes: {alloc:F1} B");
        Assert.True(double.IsFinite(us) && double.IsFinite(x) && x > 0);
        Assert.Equal(0, alloc);
    }
}

public class RopeRendererTests
{
    [Fact]
    public void Tube_mesh_follows_the_particles_is_closed_at_both_ends_and_is_rebuilt_without_allocating()
    {
        using var rt = RopeScene.NewRuntime();
        RopeActor rope = null!;
        RopeRenderer look = null!;
        rt.BuildAndWake(() =>
        {
            var a = RopeScene.Post("postA", new Vector3(-1.5f, 3, 0));
            var b = RopeScene.Post("postB", new Vector3(1.5f, 3, 0));
            var solver = RopeScene.Solver();
            rope = RopeBench.MakeRope(solver, "Rope_1", new[] { new Vector3(-1.5f, 3.1f, 0), new Vector3(0, 2.2f, 0), new Vector3(1.5f, 3.1f, 0) },
                a.Transform, b.Transform);
            look = rope.SceneObject.AddComponent<RopeRenderer>();
            look.thicknessScale = 1.5f;
        });
        RopeScene.Run(rt, 1f);
        int version = look.capacityVersion;
        // The second of simulation before this lets one-time allocations happen first. The counter
        // covers only the current thread, so the loop measures rebuilds made directly here, and
        // the unchanged capacityVersion shows that the buffers were not replaced.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) look.RebuildMesh();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, look.capacityVersion);
        Assert.True(look.vertexCount > rope.particleCount * look.sides && look.indexCount % 3 == 0);
        // The renderer's thicknessScale of 1.5 widens the drawn tube only, so the particle radius
        // has to be scaled here in the same way.
        float radius = rope.GetParticleRadius(0) * 1.5f;
        for (int v = 0; v < look.vertexCount; v++)
        {
            // Positions and normals are flat arrays with three floats per vertex, so vertex v
            // begins at v * 3. The loops stop at vertexCount instead of relying on the array
            // length.
            var p = new Vector3(look.vertices[v * 3], look.vertices[v * 3 + 1], look.vertices[v * 3 + 2]);
            var n = new Vector3(look.normals[v * 3], look.normals[v * 3 + 1], look.normals[v * 3 + 2]);
            Assert.True(MathUtil.IsFinite(p) && MathF.Abs(n.Length() - 1f) < 1e-3f);
            // Every vertex lies on the tube's surface: one radius from the nearest particle segment (smoothing bulges a little).
            float best = float.MaxValue;
            for (int i = 0; i + 1 < rope.particleCount; i++)
                best = MathF.Min(best, SegmentDistance(p, rope.GetParticlePosition(i), rope.GetParticlePosition(i + 1)));
            Assert.InRange(best, radius * 0.8f, radius * 1.2f);
        }
        for (int i = 0; i < look.indexCount; i++) Assert.InRange(look.indices[i], 0, look.vertexCount - 1);
        // Both ends close in a point on the rope's line, one radius beyond the end particle.
        var first = new Vector3(look.vertices[0], look.vertices[1], look.vertices[2]);
        Assert.True(Vector3.Distance(first, rope.GetParticlePosition(0)) < radius * 1.05f);
        Assert.Equal(radius, look.MaxRadius, 4);

        // A host may draw the section with fewer corners for a rope small on screen, never with more than its own.
        int rings = look.vertexCount / (look.sides + 1);
        look.DrawSides = 6;
        look.RebuildMesh();
        Assert.Equal(rings * 7, look.vertexCount);
        look.DrawSides = 40;
        look.RebuildMesh();
        Assert.Equal(rings * (look.sides + 1), look.vertexCount);
        Assert.Equal(version, look.capacityVersion);
    }

    /// <summary>
    /// Projects p onto the line and clamps to the segment's ends. For a = (0,0,0), b = (2,0,0) and
    /// p = (3,1,0), t is 6 / 4 = 1.5, clamped to 1, so the distance is taken to b. The small floor
    /// avoids dividing by zero when a equals b and then measures to a.
    /// </summary>
    static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(1e-9f, ab.LengthSquared()), 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}
