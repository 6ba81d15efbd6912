/*
 * Runs the boy and girl prefabs headless and checks their animation graphs, their wired parts and
 * their ragdolls. Figure instantiates a prefab from a temporary content folder, which figuresDir
 * fills once with copies stripped of game components, and Run steps the runtime by Dt and samples
 * after each frame. The graph tests set parameters on the Animator and read CurrentState, while
 * the ragdoll tests lay a Ground, enable or kill the ActiveRagdoll and track its limbs over time.
 * Each test creates and disposes its own runtime, which must exist before Ground or Figure is
 * called.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Heartstrings.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Heartstrings.Game.Tests.Characters;

/// <summary>The character figures of content/prefabs, their animation graphs and their ragdolls, run headless.</summary>
public class CharacterTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The fixed seed makes runs repeatable. The caller owns the runtime and disposes it.
    /// </summary>
    static Runtime NewRuntime() => GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    static string RepoContentDir() => Heartstrings.Testing.RepoPaths.Content;

    // The figures are tested from copies of the shipped prefabs without the game's components, so that nothing but
    // their animation and ragdoll moves them.
    static readonly Lazy<string> figuresDir = new(() =>
    {
        // Lazy runs this once, on first use, and all tests of the process share the result. The
        // GUID keeps test processes that run at the same time out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "hs-figures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "prefabs"));
        File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), "{ \"scenes\": [\"empty.json\"] }");
        File.WriteAllText(Path.Combine(dir, "scenes", "empty.json"), "{ \"objects\": [] }");
        // Nothing registers the game's components on this fresh registry, so Strip finds them
        // unknown and removes them.
        var known = new ComponentTypes();
        foreach (var name in new[] { "boy", "boy2", "girl", "girl2" })
        {
            var text = File.ReadAllText(Path.Combine(RepoContentDir(), "prefabs", name + ".json"));
            // The prefabs may contain comments, which the parser would reject by default. Skipping
            // them means the written copies have none.
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            Strip(root, known);
            File.WriteAllText(Path.Combine(dir, "prefabs", name + ".json"), root.ToJsonString());
        }
        return dir;
    });

    /// <summary>
    /// Edits the node in place and goes down through all children. An object without a components
    /// or children array is passed over, because the type test fails on null.
    /// </summary>
    static void Strip(JsonNode o, ComponentTypes known)
    {
        // Goes from the end so that a removal shifts only entries already visited. Removing index
        // 1 of 3 moves entry 2 down to 1, and the loop goes on to 0; counting upwards would skip
        // the moved entry.
        if (o["components"] is JsonArray comps)
            for (int i = comps.Count - 1; i >= 0; i--)
                if (!known.TryGet(comps[i]!["type"]!.GetValue<string>(), out _)) comps.RemoveAt(i);
        if (o["children"] is JsonArray kids)
            foreach (var k in kids) Strip(k!, known);
    }

    static string ContentDir() => figuresDir.Value;

    /// <summary>
    /// The default yaw of 90 faces the figure along +x, so walking distance can be read straight
    /// from Position.X.
    /// </summary>
    static SceneObject Figure(Runtime rt, string prefab = "boy", Vector3 at = default, float yaw = 90)
    {
        var o = new ContentLibrary(ContentDir()).InstantiatePrefab(prefab, rt);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    static void Run(Runtime rt, float seconds, Action? eachFrame = null)
    {
        // Rounds to whole frames, so 0.35 s gives 21. Truncating could lose a frame when the
        // division lands just under a whole number.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            rt.Frame(Dt);
            // Called after the frame, so a sampler sees the pose and the bodies that this frame
            // produced.
            eachFrame?.Invoke();
        }
    }

    // ------------------------------------------------------------------ graphs

    public static TheoryData<string, string, AnimatorParameterKind> TableParameters()
    {
        var d = new TheoryData<string, string, AnimatorParameterKind>();
        foreach (var c in new[] { "Boy", "Girl" })
        {
            d.Add(c, "walk", AnimatorParameterKind.Trigger);
            d.Add(c, "waiting", AnimatorParameterKind.Bool);
            d.Add(c, "joyjump", AnimatorParameterKind.Bool);
            d.Add(c, "Propose", AnimatorParameterKind.Trigger);
            d.Add(c, "hug", AnimatorParameterKind.Bool);
            // Disgust_1 is declared twice, as a trigger and as a bool, so a graph has to tell
            // parameters apart by name and kind together.
            d.Add(c, "Disgust_1", AnimatorParameterKind.Trigger);
            d.Add(c, "Disgust_1", AnimatorParameterKind.Bool);
            d.Add(c, "FailDown", AnimatorParameterKind.Trigger);
            d.Add(c, "FailUp", AnimatorParameterKind.Trigger);
            d.Add(c, "look", AnimatorParameterKind.Bool);
            d.Add(c, "Blush", AnimatorParameterKind.Trigger);
            d.Add(c, "pose", AnimatorParameterKind.Int);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(TableParameters))]
    public void Both_graphs_declare_every_parameter_of_the_ending(string controller, string name, AnimatorParameterKind kind)
    {
        using var rt = NewRuntime();
        var graph = AnimationGraphs.Get(rt).Create(controller);
        Assert.NotNull(graph);
        // The expected parameter is a new instance, so this relies on AnimatorParameter comparing
        // by value.
        Assert.Contains(new AnimatorParameter(name, kind), graph.Parameters);
    }

    [Theory]
    [InlineData("Boy")]
    [InlineData("Girl")]
    public void Both_graphs_know_the_played_states_so_either_figure_can_take_either_part(string controller)
    {
        using var rt = NewRuntime();
        var graph = AnimationGraphs.Get(rt).Create(controller)!;
        foreach (var s in new[] { "HugGirl", "Angry_Katy", "Idle", "Thinking", "Waiting", "Walk", "JoyJump", "Propose", "Hug",
                     "Disgust_1", "FailUp", "FailDown", "Look", "Blush" })
            Assert.True(graph.HasState(s), $"{controller} lacks {s}");
        // Shows that HasState can also answer no, and that a differently written name does not
        // match HugGirl.
        Assert.False(graph.HasState("hug_girl"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change to make and the state expected
    /// half a second later. The last row asks for a state that does not exist, which must leave the
    /// figure in Idle without raising an error.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string> Changes() => new()
    {
        { "walk trigger", a => a.SetTrigger("walk"), "Walk" },
        { "Propose trigger", a => a.SetTrigger("Propose"), "Propose" },
        { "Disgust_1 trigger", a => a.SetTrigger("Disgust_1"), "Disgust_1" },
        { "Disgust_1 bool", a => a.SetBool("Disgust_1", true), "Disgust_1" },
        { "FailDown trigger", a => a.SetTrigger("FailDown"), "FailDown" },
        { "FailUp trigger", a => a.SetTrigger("FailUp"), "FailUp" },
        { "Blush trigger", a => a.SetTrigger("Blush"), "Blush" },
        { "joyjump bool", a => a.SetBool("joyjump", true), "JoyJump" },
        { "hug bool", a => a.SetBool("hug", true), "Hug" },
        { "look bool", a => a.SetBool("look", true), "Look" },
        { "waiting bool", a => a.SetBool("waiting", true), "Waiting" },
        { "HugGirl played", a => a.Play("HugGirl"), "HugGirl" },
        { "Angry_Katy played", a => a.Play("Angry_Katy"), "Angry_Katy" },
        { "unknown state played", a => a.Play("Dance"), "Idle" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Parameters_and_plays_move_the_graph_to_their_state(string what, Action<Animator> act, string expected)
    {
        using var rt = NewRuntime();
        var anim = Figure(rt).GetComponent<Animator>()!;
        // The figure must have settled in Idle first, or the unknown-state row could not tell an
        // ignored call from one that never ran.
        Run(rt, 0.2f);
        Assert.Equal("Idle", anim.CurrentState);
        act(anim);
        Run(rt, 0.5f);
        Assert.True(expected == anim.CurrentState, $"{what}: {anim.CurrentState}");
    }

    [Fact]
    public void The_ending_sequence_runs_through_the_boy_states_in_order()
    {
        using var rt = NewRuntime();
        var anim = Figure(rt).GetComponent<Animator>()!;
        rt.Frame(Dt);
        // start walking, stop to wait, walk on
        anim.SetTrigger("walk"); anim.SetBool("waiting", false);
        Run(rt, 0.2f);
        Assert.Equal("Walk", anim.CurrentState);
        anim.SetBool("waiting", true);
        Run(rt, 0.2f);
        Assert.Equal("Waiting", anim.CurrentState);
        anim.SetTrigger("walk"); anim.SetBool("waiting", false);
        Run(rt, 0.2f);
        Assert.Equal("Walk", anim.CurrentState);
        // the joy jump holds the walk back until it ends
        anim.SetBool("joyjump", true);
        Run(rt, 0.2f);
        Assert.Equal("JoyJump", anim.CurrentState);
        // The trigger is set once, during the jump, and must stay pending: when the bool is
        // cleared below, Walk has to follow within 6 frames without a second trigger.
        anim.SetTrigger("walk");
        Run(rt, 0.3f);
        Assert.Equal("JoyJump", anim.CurrentState);
        anim.SetBool("joyjump", false);
        Run(rt, 0.1f);
        Assert.Equal("Walk", anim.CurrentState);
        // the hug holds while its bool is set, whatever else comes
        anim.SetBool("hug", true);
        anim.SetTrigger("FailUp");
        // Both changes were set before the same frame, so Hug has to win over FailUp and still be
        // held 30 frames later.
        Run(rt, 0.5f);
        Assert.Equal("Hug", anim.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_walk_moves_the_figure_forward_only_with_root_motion_and_swings_the_legs_either_way(bool rootMotion)
    {
        using var rt = NewRuntime();
        var boy = Figure(rt, yaw: 90);   // facing +x
        var anim = boy.GetComponent<Animator>()!;
        var leg = boy.GetComponent<CharacterRig>()!.upperLegL!;
        anim.applyRootMotion = rootMotion;
        rt.Frame(Dt);
        anim.SetTrigger("walk");
        var swings = new List<float>();
        // The leg is sampled every frame, because its pose at the end of the run says nothing
        // about how far it swung.
        Run(rt, 2f, () => swings.Add(MathUtil.ToEulerDegrees(leg.LocalRotation).X));
        var p = boy.Transform.Position;
        if (rootMotion)
        {
            Assert.InRange(p.X, 0.9f, 1.15f);   // 0.55 units a second, less the blend-in
            Assert.Equal(0f, p.Z, 3);
        }
        else Assert.Equal(Vector3.Zero, p);
        // Maps angles above 180 to negative ones, so 335 becomes -25 and a backward swing can be
        // compared with -20.
        float Signed(float deg) => deg > 180 ? deg - 360 : deg;
        Assert.True(swings.Max(Signed) > 20 && swings.Min(Signed) < -20, $"leg swing {swings.Min(Signed)}..{swings.Max(Signed)}");
    }

    [Fact]
    public void The_steps_keep_pace_with_the_ground_speed()
    {
        using var rt = NewRuntime();
        var boy = Figure(rt);
        var anim = boy.GetComponent<Animator>()!;
        var graph = (CharacterGraph)anim.Graph!;
        rt.Frame(Dt);
        anim.SetTrigger("walk");
        // Half a second lets the blend into the walk finish, so the phase is measured from a
        // steady gait.
        Run(rt, 0.5f);
        float start = graph.WalkPhase;
        // the game carries him at 1.1 units a second, twice the walk's own pace
        Run(rt, 2f, () => boy.Transform.Position += new Vector3(1.1f * Dt, 0, 0));
        // The phase is in radians, one cycle per Tau. The difference counts whole cycles only
        // because WalkPhase keeps growing instead of wrapping.
        float cycles = (graph.WalkPhase - start) / MathF.Tau;
        // In 2 s he covers 2.2 units, which should take 2.2 / StrideLength cycles. The bounds
        // allow a tenth either way.
        Assert.InRange(cycles, 2f * 1.1f / CharacterClips.StrideLength * 0.9f, 2f * 1.1f / CharacterClips.StrideLength * 1.1f);
    }

    // ------------------------------------------------------------------ prefabs

    [Theory]
    [InlineData("boy")]
    [InlineData("boy2")]
    [InlineData("girl")]
    [InlineData("girl2")]
    public void Every_look_carries_the_parts_the_game_wires_up(string prefab)
    {
        using var rt = NewRuntime();
        var o = Figure(rt, prefab);
        rt.Frame(Dt);
        foreach (var id in new[] { "head", "handR", "emojiContent", "cryEmoji", "disgustEmoji", "happyEmoji", "thinkingEmoji",
                     "loveEmoji", "angryEmoji", "loveSolo", "flowerItem", "ringItem", "heartItem", "headInjuryFX" })
            Assert.True(o.FindChild(id) != null, $"{prefab} has no {id}");
        // These have to exist and be inactive from the start, so FindChild must also find objects
        // that are switched off.
        foreach (var id in new[] { "emojiContent", "loveSolo", "flowerItem", "ringItem", "heartItem", "headInjuryFX" })
            Assert.False(o.FindChild(id)!.ActiveSelf, $"{prefab}: {id} should start hidden");
        Assert.Equal(0.17f, o.FindChild("loveSolo")!.Transform.LocalScale.X, 4);
        Assert.NotNull(o.GetComponent<Rigidbody>());
        Assert.NotNull(o.GetComponent<Collider>());
        // The ragdoll starts disabled, which is why the tests below enable it or call SetDead
        // themselves.
        Assert.False(o.GetComponent<ActiveRagdoll>()!.Enabled);
        // about one unit tall with the origin at the feet
        var head = o.GetComponent<CharacterRig>()!.head!.Position.Y;
        Assert.InRange(head, 0.55f, 0.75f);
    }

    [Fact]
    public void The_bubble_rides_above_the_head_through_a_jump()
    {
        using var rt = NewRuntime();
        var boy = Figure(rt);
        var bubble = boy.FindChild("emojiContent")!;
        // The bubble is hidden in the prefab, so it is switched on before its height is read.
        bubble.SetActive(true);
        var anim = boy.GetComponent<Animator>()!;
        rt.Frame(Dt);
        float rest = bubble.Transform.Position.Y;
        anim.SetBool("joyjump", true);
        float highest = rest;
        // Keeps the highest point over the jump, since the figure may be on its way down again
        // when the run ends.
        Run(rt, 0.6f, () => highest = MathF.Max(highest, bubble.Transform.Position.Y));
        Assert.InRange(rest, 1.2f, 1.45f);
        Assert.True(highest > rest + 0.2f, $"bubble rose to {highest} from {rest}");
    }

    // ------------------------------------------------------------------ ragdoll

    /// <summary>The bodies joined to this one through constraints, one after another: a ragdoll's limbs.</summary>
    static HashSet<RigidBody> Joined(RigidBody start)
    {
        // A flood fill over the constraints. The seen set starts with the first body and admits
        // each body once, so it ends even if the joints form a loop.
        var seen = new HashSet<RigidBody> { start };
        var open = new Stack<RigidBody>(seen);
        while (open.TryPop(out var b))
            foreach (var c in b.Constraints)
                foreach (var other in new[] { c.Body1, c.Body2 })
                    if (seen.Add(other)) open.Push(other);
        return seen;
    }

    /// <summary>
    /// The box is 1 unit thick and centred half a unit below topY, so its upper face lies at topY:
    /// for 0 the centre is at -0.5.
    /// </summary>
    static SceneObject Ground(float topY = 0)
    {
        var g = new SceneObject("ground");
        g.Transform.Position = new Vector3(0, topY - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        return g;
    }

    [Fact]
    public void Alive_limbs_follow_the_animated_joints()
    {
        using var rt = NewRuntime();
        Ground();
        var boy = Figure(rt);
        var rd = boy.GetComponent<ActiveRagdoll>()!;
        var anim = boy.GetComponent<Animator>()!;
        rd.Enabled = true;
        // Root motion at 0.55 units a second gives about 0.8 units in 1.5 s. The range at the end
        // would show a walk held back by the figure's own limbs or the ground.
        anim.applyRootMotion = true;
        rt.Frame(Dt);
        anim.SetTrigger("walk");
        float worst = 0;
        Run(rt, 1.5f, () =>
        {
            // Takes the worst distance of any limb in any frame, so a single lagging limb cannot
            // hide in an average.
            for (int i = 0; i < rd.LimbCount; i++) worst = MathF.Max(worst, Vector3.Distance(rd.LimbPosition(i), rd.LimbTarget(i)));
        });
        Assert.True(rd.HasBodies);
        Assert.True(rd.Alive);
        // a frame behind a walking figure at most
        Assert.True(worst < 0.05f, $"a limb trailed its joint by {worst}");
        // and it touches nothing: the walk went on undisturbed over the ground
        Assert.InRange(boy.Transform.Position.X, 0.6f, 0.85f);
    }

    [Fact]
    public void Set_dead_the_figure_falls_limp_and_comes_to_rest_on_the_ground_in_one_piece()
    {
        using var rt = NewRuntime();
        Ground();
        var boy = Figure(rt);
        var rd = boy.GetComponent<ActiveRagdoll>()!;
        var anim = boy.GetComponent<Animator>()!;
        rd.Enabled = true;
        rt.Frame(Dt);
        anim.SetTrigger("walk");
        // He is killed in mid-walk, so the limbs go limp from a moving pose and not from a
        // standing one.
        Run(rt, 0.4f);
        rd.SetDead();
        // Checked before another frame runs: SetDead changes the state at once.
        Assert.False(rd.Alive);
        Assert.Equal(RagdollState.Dead, rd.State);
        float worstGap = 0, lowest = float.MaxValue;
        bool finite = true;
        Run(rt, 4f, () =>
        {
            // Measured in every frame, because a joint that opens during the fall may have closed
            // again by the time he lies still.
            worstGap = MathF.Max(worstGap, rd.MaxJointGap());
            for (int i = 0; i < rd.LimbCount; i++)
            {
                var p = rd.LimbPosition(i);
                // The &= keeps the flag false once any limb has had a position or rotation that is
                // not finite, even if later frames are good.
                finite &= MathUtil.IsFinite(p) && MathUtil.IsFinite(rd.LimbRotation(i));
                lowest = MathF.Min(lowest, p.Y);
            }
        });
        Assert.True(finite);
        // Rules out that the stillness checked below comes from a safety freeze and not from the
        // limbs settling.
        Assert.False(rd.IsFrozenBySafety);
        var rig = boy.GetComponent<CharacterRig>()!;
        Assert.True(rig.IsLimp);
        Assert.True(worstGap < 0.02f, $"a joint opened by {worstGap}");
        Assert.True(lowest > 0f, $"a limb sank to {lowest}");
        Assert.True(rd.MaxLimbSpeed() < 0.05f, $"still moving at {rd.MaxLimbSpeed()}");
        // no two limbs of the figure (the bodies its joints hold together) are ever candidate pairs of one another
        var world = PhysicsWorld.Get(rt).World;
        int sameFigure = 0;
        // Walks the pairs whose bounds overlap in the physics tree, before any exact contact test.
        // Joined follows constraints only, so a limb touching the ground is not counted, while two
        // limbs of one figure are.
        world.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            if (a is RigidBodyShape sa && b is RigidBodyShape sb && Joined(sa.RigidBody).Contains(sb.RigidBody)) sameFigure++;
        });
        Assert.Equal(0, sameFigure);
        // lying down: the head joint is near the ground, and the joints are where the limbs are
        Assert.True(rig.head!.Position.Y < 0.35f, $"head joint at {rig.head.Position.Y}");
        // In death the direction is reversed: the joints follow the bodies, so target and limb
        // must agree to within a thousandth of a unit.
        Assert.True(Vector3.Distance(rd.LimbTarget(CharacterRig.Head), rd.LimbPosition(CharacterRig.Head)) < 1e-3f);
        // the upright body of the figure is switched off
        Assert.False(boy.GetComponent<Collider>()!.Enabled);
        // a dead figure stays dead
        rd.SetState(RagdollState.Alive);
        Assert.False(rd.Alive);
    }

    [Fact]
    public void Knees_and_elbows_bend_only_their_own_way_when_limp()
    {
        using var rt = NewRuntime();
        Ground();
        var boy = Figure(rt, yaw: 0);
        var rd = boy.GetComponent<ActiveRagdoll>()!;
        var rig = boy.GetComponent<CharacterRig>()!;
        rt.Frame(Dt);
        // The controller has not been enabled here; SetDead does that itself.
        rd.SetDead();
        float kneeMin = float.MaxValue, elbowMax = float.MinValue;
        // Takes the turn about x out of the quaternion, whose x and w are the sine and cosine of
        // half the angle. For a knee bent by 30 degrees they are 0.259 and 0.966, atan2 gives 15
        // degrees, and doubling gives 30.
        static float Bend(Transform child) =>
            // the child's turn about its own x against its parent, in degrees; knees bend +, elbows -
            2f * MathF.Atan2(child.LocalRotation.X, child.LocalRotation.W) * MathUtil.Rad2Deg;
        Run(rt, 3f, () =>
        {
            // Keeps the most backward bend of either knee. Knees bend positive, so that is the
            // minimum, and for the elbows it is the maximum. The limits of 12 degrees below leave
            // some give in the joints.
            kneeMin = MathF.Min(kneeMin, MathF.Min(Bend(rig.lowerLegL!), Bend(rig.lowerLegR!)));
            elbowMax = MathF.Max(elbowMax, MathF.Max(Bend(rig.lowerArmL!), Bend(rig.lowerArmR!)));
        });
        Assert.True(kneeMin > -12f, $"a knee bent backwards by {-kneeMin} degrees");
        Assert.True(elbowMax < 12f, $"an elbow bent backwards by {elbowMax} degrees");
    }

    [Fact]
    public void A_dropped_box_lands_on_the_limp_limbs_and_nothing_explodes()
    {
        using var rt = NewRuntime();
        Ground();
        var boy = Figure(rt);
        var rd = boy.GetComponent<ActiveRagdoll>()!;
        rd.Enabled = true;
        rt.Frame(Dt);
        var crate = new SceneObject("crate") { Tag = "Obstacle" };
        crate.Transform.Position = new Vector3(0, 1.4f, 0);
        // Half the size is 0.2, so the crate starts with its underside at 1.2, above the standing
        // figure's head joint. Lying flat on the ground its centre would be at 0.2, just inside
        // the range checked at the end.
        crate.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        crate.AddComponent<Rigidbody>().mass = 5f;
        // The crate falls for 21 frames before the figure goes limp, so it is already moving when
        // the limbs start to drop.
        Run(rt, 0.35f);
        rd.SetDead();
        float fastest = 0;
        // The top speed over the whole run is kept, because a limb flung by the impact may be slow
        // again after 3 s.
        Run(rt, 3f, () => fastest = MathF.Max(fastest, rd.MaxLimbSpeed()));
        Assert.True(fastest < 12f, $"a limb was flung at {fastest}");
        Assert.True(rd.MaxJointGap() < 0.03f, $"joint gap {rd.MaxJointGap()}");
        // the crate rests on the heap of limbs or beside it, not sunk through the ground
        Assert.InRange(crate.Transform.Position.Y, 0.15f, 0.8f);
    }

    [Fact]
    public void Killing_a_figure_whose_controller_was_never_enabled_still_makes_it_limp()
    {
        using var rt = NewRuntime();
        Ground();
        var boy = Figure(rt);
        var rd = boy.GetComponent<ActiveRagdoll>()!;
        rt.Frame(Dt);
        // A frame has run, yet there are no bodies: they are not made while the controller is
        // disabled.
        Assert.False(rd.HasBodies);
        rd.SetDead();
        // SetDead enables the controller at once, and the bodies are there after the frames that
        // follow.
        Assert.True(rd.Enabled);
        Run(rt, 2f);
        Assert.True(rd.HasBodies);
        Assert.True(boy.GetComponent<CharacterRig>()!.head!.Position.Y < 0.45f);
    }
}
