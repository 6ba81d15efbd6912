/*
 * Drives the couple's prefabs through a walk in each test and checks the outcome by game state,
 * log lines, animator states and elapsed seconds. A test builds a CoupleStage, whose props
 * callback adds obstacles that wake together with the couple; most tests then call Play, which
 * clears the checkpoint and lets the walk begin. The clock advances as the test runs Frames,
 * Seconds or Until, so delays are simulated time, exact to about a frame. Positions follow from
 * the stage: boy at x -1.3, girl at 1.3, speed 0.5. Each stage subscribes to a static game event,
 * so it is held by using to unsubscribe.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Couple;

/// <summary>The couple's closing sequence on a flat stage with the real figures: the walk, the joy jump, the hug, the
/// proposal, a blocked walk, a missing girl and the deaths.</summary>
public class CoupleEndingTests
{
    /// <summary>
    /// Length of one simulated frame. Time ranges add it because a delay that runs out between two
    /// frames is seen only at the next one; the 1e-6 beside it absorbs rounding.
    /// </summary>
    const double Frame = CoupleStage.Step;

    /// <summary>
    /// Build puts the named prefabs into the manager's Mark and Katy slots, so both pairs go
    /// through the same walk as the default couple.
    /// </summary>
    [Theory]
    [InlineData("boy", "boy2_partner")]
    [InlineData("girl2_walker", "girl")]
    public void Same_sex_couples_meet_and_complete_the_level_too(string walker, string partner)
    {
        using var s = new CoupleStage().Build(walker: walker, partner: partner);
        s.Play();
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 10, "the hug");
        // States keeps each change recorded since Build, so a failure passed through on the way to
        // the hug would show up here too, not just a final one.
        Assert.DoesNotContain(GameState.LEVELFAIL, s.States.Select(x => x.State));
    }

    [Fact]
    public void The_boy_walks_to_the_girl_jumps_for_joy_once_at_joyDist_then_hugs_at_hugDist_and_the_level_is_complete()
    {
        using var s = new CoupleStage().Build();
        var sound = new RecordingAudioSink(s.Runtime);
        // Set before Play so that the sink is already listening when the joy jump makes its sound.
        AudioService.Get(s.Runtime).Sink = sound;
        s.Play();
        Assert.False(s.Game.walk); // the walk starts one frame later
        s.Frames(1);
        Assert.True(s.Game.walk);
        Assert.Contains("walk", s.Log);
        Assert.False(s.Boy.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(s.Player.ragdollRig!.Enabled);

        float? joyAt = null;
        double joyTime = 0;
        s.Until(() =>
        {
            // The condition is evaluated again as frames run; the null check keeps the distance
            // and time of the first sighting of joyjump, which later frames must not overwrite.
            if (joyAt == null && s.BoyAnim.GetBool("joyjump")) { joyAt = s.Distance; joyTime = s.Now; }
            return s.Game.GameState == GameState.LEVELCOMPLET;
        }, 8, "the hug");

        Assert.NotNull(joyAt);
        Assert.Equal(1, sound.Count(Sounds.JoyJump));
        // At speed 0.5 he covers about 0.0083 a frame, so two frames of lateness put the lower
        // bound near 0.583. The upper bound is joyDist itself: the jump must not come early.
        Assert.InRange(joyAt!.Value, 0.6f - 0.5f * 2 * (float)Frame, 0.6f);
        Assert.Equal(1, s.Count("ground>"));
        Assert.False(s.BoyAnim.applyRootMotion);
        // The hug begins once hugDist is reached, with at most 0.05 of overshoot.
        Assert.InRange(s.Distance, 0.3f - 0.05f, 0.3f);
        Assert.True(s.Game.reached);
        // The animators show the new states one frame after the meeting sets them off.
        s.Frames(1);
        Assert.Equal("Hug", s.BoyAnim.CurrentState);
        Assert.Equal("HugGirl", s.GirlAnim.CurrentState);
        Assert.True(s.Npc.loveEmoji!.ActiveSelf);
        // the 0.8 s pause of the joy jump lies between the jump and the hug
        Assert.True(s.FirstTime(GameState.LEVELCOMPLET)!.Value - joyTime > 0.8);

        s.Seconds(0.2);
        Assert.False(s.Girl.GetComponent<Rigidbody>()!.isKinematic); // released into the hug 0.1 s later
        s.Seconds(2);
        Assert.Equal(GameState.LEVELCOMPLET, s.Game.GameState);
        Assert.Equal(1, s.States.Count(x => x.State == GameState.LEVELCOMPLET));
        Assert.Empty(s.Runtime.Errors);
    }

    [Theory]
    [InlineData(PickUpItemType.FLOWER, "flowerItem")]
    [InlineData(PickUpItemType.RINGBOX, "ringItem")]
    [InlineData(PickUpItemType.HEART, "heartItem")]
    public void With_an_item_picked_up_he_walks_past_both_distances_and_proposes_item_in_hand_after_0_3_s_complete_after_0_5_s(PickUpItemType item, string shown)
    {
        // Assigned by the props callback, which runs inside Build, so it is filled by the time
        // Build returns.
        CollectElement? pick = null;
        using var s = new CoupleStage().Build(props: st =>
        {
            // pick-ups lie on a layer the stuck rays ignore
            var o = st.Box("Pick-up", new Vector3(-0.9f, 0.3f, 0), new Vector3(0.2f, 0.6f, 0.4f), layer: 8, trigger: true);
            pick = o.AddComponent<CollectElement>();
            pick.itemType = item;
        });
        s.Play();
        s.Until(() => s.Game.collectedFlower, 3, "the pick-up");
        Assert.Equal(item, s.Game.currentItemType);
        Assert.Equal(item == PickUpItemType.FLOWER, s.Boy.FindChild(shown)!.ActiveSelf); // only the flower shows at once
        // The pick-up goes in two steps: its collider is off on contact, the object itself by 0.6
        // s later.
        Assert.False(pick!.GetComponent<Collider>()!.Enabled);
        s.Seconds(0.6);
        Assert.False(pick.SceneObject.ActiveSelf);

        double proposedAt = 0;
        s.Until(() => s.BoyAnim.CurrentState == "Propose", 8, "the proposal");
        proposedAt = s.Now - Frame; // the trigger is taken up by the controller in the frame after it was set
        // The joy jump of the plain walk logs one "ground>" line; none here means that carrying an
        // item skips the jump.
        Assert.Equal(0, s.Count("ground>"));
        Assert.True(s.Game.reached);
        // The proposal has its own stopping distance of 0.4, between the stage's joyDist of 0.6
        // and hugDist of 0.3, so he stops before the hug would start.
        Assert.InRange(s.Distance, 0.4f - 0.05f, 0.4f);
        Assert.Equal("Blush", s.GirlAnim.CurrentState);
        Assert.True(s.Npc.loveEmoji!.ActiveSelf);
        Assert.Null(s.FirstTime(GameState.LEVELCOMPLET));

        s.Until(() => s.Boy.FindChild(shown)!.ActiveSelf, 1, "the item in his hand");
        // The flower has been visible since the pick-up, so its lower bound is 0; the ring and the
        // heart must stay hidden for the full 0.3 s.
        Assert.InRange(s.Now - proposedAt, (item == PickUpItemType.FLOWER ? 0 : 0.3) - 1e-6, 0.3 + Frame + 1e-6);
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 1, "the win");
        // Uses the time recorded with the state change rather than the current time, so the result
        // does not depend on when Until notices the win.
        Assert.InRange(s.FirstTime(GameState.LEVELCOMPLET)!.Value - proposedAt, 0.5 - 1e-6, 0.5 + Frame + 1e-6);
        Assert.Empty(s.Runtime.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_meeting_finds_what_the_boy_stands_on_and_holds_it_still(bool withItem)
    {
        // The couple stand on a raft lying on the ground, its top a few millimetres above their feet, as resting
        // bodies settle.
        SceneObject raft = null!;
        using var s = new CoupleStage().Build(setup: gm =>
        {
            if (!withItem) return;
            // Sets what a pick-up would have left in the manager, so the proposal branch runs
            // without an item on the stage.
            gm.collectedFlower = true;
            gm.currentItemType = PickUpItemType.FLOWER;
        }, props: st =>
        {
            // Lowers the ground's top from 0 to -0.1 (centre -0.35 plus half of 0.5) to make room
            // for the raft under the feet at height 0.
            st.Runtime.FindObject("Ground")!.Transform.Position = new Vector3(0, -0.35f, 0);
            // Centre -0.0475 and height 0.105 give a bottom at -0.1, resting on the ground, and a
            // top at 0.005. The width of 3.4 reaches x 1.7 on both sides, so it carries both
            // figures at 1.3.
            raft = st.Box("Raft", new Vector3(0, -0.0475f, 0), new Vector3(3.4f, 0.105f, 1f), tag: "Environment", mass: 5);
        });
        var body = raft.GetComponent<Rigidbody>()!;
        // Starts the raft as a freely moving body, so that finding it kinematic at the end proves
        // the meeting froze it.
        body.isKinematic = false;
        s.Play();
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 10, "the meeting");
        Assert.Contains((withItem ? "base during propose>" : "base during hug>") + raft, s.Log);
        if (!withItem) Assert.Contains("ground>True", s.Log);
        Assert.True(body.isKinematic, "the raft under the couple was not held still");
    }

    /// <summary>
    /// The first wall covers the heights of the other two and is still reported as mid, so the mid
    /// ray's report wins when several rays could hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "stuck by obstacle mid")]
    [InlineData(0f, 0.3f, "stuck by obstacle lower")]
    [InlineData(0.58f, 0.9f, "stuck by obstacle upper")]
    public void A_wall_in_his_path_stops_him_with_its_log_line_and_fails_the_level_half_a_second_later(float bottom, float top, string line)
    {
        // Turns the bottom and top edges into a centre and a height: 0.58 and 0.9 give a box
        // centred at 0.74 that is 0.32 high.
        using var s = new CoupleStage().Build(props: st =>
            st.Box("Wall", new Vector3(-0.4f, (bottom + top) / 2, 0), new Vector3(0.1f, top - bottom, 1)));
        s.Play();
        s.Until(() => s.Game.reached, 4, "the stop");
        double stuckAt = s.Now;
        // Single also proves that the stop is logged once, not again on each frame he stands at
        // the wall.
        var stuck = s.Log.Single(l => l.StartsWith("stuck by obstacle", StringComparison.Ordinal));
        Assert.Equal(line + "Wall/BoxCollider", stuck);
        var at = s.Boy.Transform.Position;
        // The wall's near face is at -0.4 - 0.05 = -0.45 and he halts 0.3 short of it, at -0.75,
        // give or take 0.02.
        Assert.InRange(at.X, -0.4f - 0.05f - 0.3f - 0.02f, -0.4f - 0.05f - 0.3f + 0.02f);
        // Stopping and failing are separate steps: reached is already set while the state stays
        // unchanged until the delay has run out.
        Assert.Equal(GameState.CHECKPOINTCLEAR, s.Game.GameState);
        s.Frames(1);
        Assert.Equal("Disgust_1", s.BoyAnim.CurrentState);
        s.Until(() => s.Game.GameState == GameState.LEVELFAIL, 1, "the failure");
        Assert.InRange(s.FirstTime(GameState.LEVELFAIL)!.Value - stuckAt, 0.5 - 1e-6, 0.5 + Frame + 1e-6);
        s.Seconds(1);
        Assert.Equal(at.X, s.Boy.Transform.Position.X, 2); // he walks no further
        Assert.True(s.Player.cryEmoji!.ActiveSelf); // alive when the level fails: he cries
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(7, false)]
    [InlineData(11, false)]
    [InlineData(0, true)]
    public void Only_objects_off_the_ignored_layers_block_him(int layer, bool blocks)
    {
        // A trigger volume: the rays see it, physics does not push him off it.
        using var s = new CoupleStage().Build(props: st =>
            st.Box("Thing", new Vector3(-0.4f, 0.5f, 0), new Vector3(0.1f, 1, 1), layer: layer, trigger: true));
        s.Play();
        s.Until(() => s.Game.reached, 8, "the end of the walk");
        // Outlasts the 0.5 s between being stuck and failing, so the blocked case has settled
        // before the state is read.
        s.Seconds(0.6);
        Assert.Equal(blocks ? GameState.LEVELFAIL : GameState.LEVELCOMPLET, s.Game.GameState);
        Assert.Equal(blocks ? 1 : 0, s.Count("stuck by obstacle"));
    }

    [Fact]
    public void A_ray_on_an_ignored_layer_ends_the_check_before_the_lower_ray_sees_a_wall()
    {
        // The sign spans heights 0.4 to 0.6 on ignored layer 9, the kerb 0.1 to 0.2 on layer 0.
        // Both are triggers, so only the rays could stop him, not contact.
        using var s = new CoupleStage().Build(props: st =>
        {
            st.Box("Sign", new Vector3(-0.4f, 0.5f, 0), new Vector3(0.1f, 0.2f, 1), layer: 9, trigger: true);
            st.Box("Kerb", new Vector3(-0.4f, 0.15f, 0), new Vector3(0.1f, 0.1f, 1), trigger: true);
        });
        s.Play();
        // while the sign is in reach of the mid ray, the kerb below it never stops him
        s.Until(() => s.Boy.Transform.Position.X > -0.3f, 4, "walking past");
        Assert.Equal(0, s.Count("stuck by obstacle"));
        Assert.False(s.Game.reached);
    }

    [Fact]
    public void A_box_tagged_Obstacle_dropped_on_him_turns_him_limp_fails_the_level_and_shows_no_crying_bubble()
    {
        using var s = new CoupleStage().Build();
        s.Play();
        s.Seconds(0.5);
        var x = s.Boy.Transform.Position.X;
        // Added while the level runs, hence a BuildAndWake of its own. It hangs 0.05 ahead of him
        // because he keeps walking while it falls.
        s.Runtime.BuildAndWake(() => s.Box("Crate", new Vector3(x + 0.05f, 1.6f, 0), new Vector3(0.35f, 0.35f, 0.35f), tag: "Obstacle", mass: 3));
        s.Until(() => s.Game.GameState == GameState.LEVELFAIL, 2, "the hit");
        double hitAt = s.Now;
        Assert.False(s.Player.ragdollRig!.Alive);
        Assert.True(s.Player.dead);
        Assert.Contains("collisionCrate", s.Log);
        Assert.False(s.Player.cryEmoji!.ActiveSelf);
        Assert.False(s.Player.emojiContent!.ActiveSelf);
        Assert.True(s.Npc.disgustEmoji!.ActiveSelf); // the girl's disgust bubble
        Assert.False(s.Player.headInjuryFX!.ActiveSelf);
        s.Until(() => s.Player.headInjuryFX.ActiveSelf, 1, "the head-injury effect");
        // The effect comes 0.3 s after the hit; a frame is allowed on both sides because both
        // moments are read at frame ends.
        Assert.InRange(s.Now - hitAt, 0.3 - Frame - 1e-6, 0.3 + Frame + 1e-6);
        s.Seconds(2);
        var fx = s.Player.headInjuryFX.Transform.Position;
        var head = s.Player.headTransform!.Position;
        // Checked two seconds later to show that the effect follows the head, 0.2 above it, while
        // the body collapses.
        Assert.True(Vector3.Distance(fx, head + new Vector3(0, 0.2f, 0)) < 0.05f, $"effect at {fx}, head at {head}");
        Assert.True(head.Y < 0.5f, $"the limp figure lies low, head at {head}");
        Assert.Equal(1, s.States.Count(st => st.State == GameState.LEVELFAIL));
    }

    [Fact]
    public void Obstacles_touching_the_couple_after_the_level_is_complete_are_ignored()
    {
        using var s = new CoupleStage().Build();
        s.Play();
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 8, "the hug");
        var x = s.Boy.Transform.Position.X;
        s.Runtime.BuildAndWake(() =>
        {
            // The figures stand at most 0.3 apart, so two crates 0.3 wide would overlap side by
            // side. Moving the second by 0.3 in z keeps them from pushing each other off course.
            s.Box("Crate", new Vector3(x, 1.6f, 0), new Vector3(0.3f, 0.3f, 0.3f), tag: "Obstacle", mass: 3);
            s.Box("Crate 2", new Vector3(s.Girl.Transform.Position.X, 1.6f, 0.3f), new Vector3(0.3f, 0.3f, 0.3f), tag: "Obstacle", mass: 3);
        });
        s.Seconds(1.5);
        Assert.Equal(GameState.LEVELCOMPLET, s.Game.GameState);
        Assert.True(s.Player.ragdollRig!.Alive);
        Assert.True(s.Npc.ragdollRig!.Alive);
    }

    [Fact]
    public void A_fall_into_GroundFall_kills_him_and_makes_the_girl_play_Angry_Katy()
    {
        // The trigger reaches from -0.45 to 0.05, so it sticks out just above the ground's top at
        // 0. The ground stays solid, and touching the tagged volume is what counts as the fall.
        using var s = new CoupleStage().Build(props: st =>
            st.Box("Pit", new Vector3(-0.7f, -0.2f, 0), new Vector3(0.3f, 0.5f, 1), tag: "GroundFall", trigger: true));
        s.Play();
        s.Until(() => s.Game.GameState == GameState.LEVELFAIL, 3, "the fall");
        Assert.Equal("Angry_Katy", s.GirlAnim.CurrentState);
        Assert.False(s.Player.ragdollRig!.Alive);
        Assert.False(s.Boy.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(s.Boy.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(s.Player.cryEmoji!.ActiveSelf);
        // A little more than the 0.3 s delay of the head-injury effect.
        s.Seconds(0.35);
        Assert.True(s.Player.HeadChecked);
        Assert.True(s.Player.headInjuryFX!.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, 1.5f, "Disgust_1", "Idle")]     // she stands off to the side, level with him
    [InlineData(1.2f, 0f, "FailUp", "FailDown")]    // she stands on a ledge above him
    public void The_goal_area_with_no_girl_in_front_brings_the_frustration_sequence(float girlY, float girlZ, string boyState, string girlState)
    {
        using var s = new CoupleStage().Build(girlAt: new Vector3(1.3f, girlY, girlZ), props: st =>
        {
            // Layer 11 is one the stuck rays ignore, so the area is entered rather than taken for
            // an obstacle.
            var area = st.Box("Goal", new Vector3(-0.9f, 0.5f, 0), new Vector3(0.2f, 1, 1), layer: 11, tag: "EndArea", trigger: true);
            area.AddComponent<_Quillmoor._Scripts.ElementRelated.EndArea>();
        });
        s.Play();
        s.Until(() => s.Log.Contains("endarea"), 3, "the goal area");
        double enteredAt = s.Now;
        Assert.Contains("CheckGirlForwardCo", s.Log);
        Assert.False(s.Game.walk);
        Assert.True(s.Boy.GetComponent<Rigidbody>()!.isKinematic); // held inside an "EndArea" volume
        Assert.Single(s.Log, l => l.Contains("=="));
        // Gives the animators time to take up the states set on entering; the failure itself is
        // still about half a second away.
        s.Frames(2);
        Assert.Equal(boyState, s.BoyAnim.CurrentState);
        Assert.Equal(girlState, s.GirlAnim.CurrentState);
        s.Until(() => s.Game.GameState == GameState.LEVELFAIL, 1, "the failure");
        Assert.InRange(s.Now - enteredAt, 0.5 - Frame - 1e-6, 0.5 + Frame + 1e-6);
        Assert.True(s.Player.cryEmoji!.ActiveSelf);
    }

    [Fact]
    public void The_goal_area_with_the_girl_in_front_lets_the_walk_end_in_the_hug()
    {
        using var s = new CoupleStage().Build(props: st =>
        {
            // With his centre at the area's near edge, x 0.4, the girl is still 0.9 away, so the
            // check for her runs before the joy jump at 0.6.
            var area = st.Box("Goal", new Vector3(0.5f, 0.5f, 0), new Vector3(0.2f, 1, 1), layer: 11, tag: "EndArea", trigger: true);
            area.AddComponent<_Quillmoor._Scripts.ElementRelated.EndArea>();
        });
        s.Play();
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 8, "the hug");
        Assert.StartsWith("infrontGirl/", s.Log.Single(l => l.StartsWith("infront", StringComparison.Ordinal)));
        // Exactly one check: walking on through the area must not repeat it.
        Assert.Equal(1, s.Player.GirlChecks);
    }

    [Fact]
    public void The_girl_killed_by_an_obstacle_stops_the_boy_who_cries_and_shows_disgust()
    {
        using var s = new CoupleStage().Build();
        s.Play();
        s.Seconds(0.5);
        // Dropped straight above the girl, who is standing still at x 1.3, so it needs no lead.
        s.Runtime.BuildAndWake(() => s.Box("Rock", new Vector3(1.3f, 1.6f, 0), new Vector3(0.35f, 0.35f, 0.35f), tag: "Obstacle", mass: 3));
        s.Until(() => s.Game.GameState == GameState.LEVELFAIL, 2, "the hit");
        double hitAt = s.Now;
        Assert.False(s.Npc.ragdollRig!.Alive);
        Assert.True(s.Npc.headInjuryFX!.ActiveSelf);
        Assert.False(s.Game.walk);
        Assert.True(s.Game.reached);
        Assert.True(s.Player.ragdollRig!.Alive);
        Assert.True(s.Player.cryEmoji!.ActiveSelf);
        Assert.True(s.Npc.disgustEmoji!.ActiveSelf);
        var at = s.Boy.Transform.Position;
        s.Frames(2);
        Assert.Equal("Disgust_1", s.BoyAnim.CurrentState);
        s.Seconds(1);
        Assert.Equal(at.X, s.Boy.Transform.Position.X, 2);
        // the stuck reaction asks for the failure again 0.5 s later: no second broadcast
        Assert.Equal(2, s.Count("fail"));
        Assert.Equal(1, s.States.Count(st => st.State == GameState.LEVELFAIL));
        // Confirms that the waiting above went beyond the 0.5 s delay; otherwise the counts could
        // pass before the second request came.
        Assert.True(s.Now - hitAt > 0.5);
    }

    [Fact]
    public void The_girl_killed_after_the_boy_died_does_not_stop_him_again()
    {
        using var s = new CoupleStage().Build();
        // Killed directly and without Play, so the state is still NONE and any reaction to the
        // girl's death would stand out.
        s.Player.ragdollRig!.SetDead();
        s.Game.CheckBoyWhenGirlDeath();
        Assert.False(s.Game.reached);
        // Longer than the 0.5 s after which a stuck reaction would fail the level.
        s.Seconds(1);
        Assert.Equal(GameState.NONE, s.Game.GameState);
    }

    [Fact]
    public void A_stop_and_restart_of_the_walk_sets_waiting_then_clears_it_with_a_new_walk_trigger()
    {
        using var s = new CoupleStage().Build();
        s.Play();
        s.Seconds(0.3);
        s.Game.StopWalkAndWait();
        var at = s.Boy.Transform.Position.X;
        s.Seconds(0.5);
        Assert.True(s.BoyAnim.GetBool("waiting"));
        Assert.Equal("Waiting", s.BoyAnim.CurrentState);
        Assert.Equal(at, s.Boy.Transform.Position.X, 3);
        s.Game.StartWalk();
        Assert.False(s.BoyAnim.GetBool("waiting"));
        s.Seconds(0.3);
        Assert.Equal("Walk", s.BoyAnim.CurrentState);
        // 0.3 s at speed 0.5 is 0.15 at most; asking for 0.1 leaves room for the walk to get
        // going.
        Assert.True(s.Boy.Transform.Position.X > at + 0.1f);
    }

    [Fact]
    public void With_CanWalkNPC_the_girl_starts_towards_him_0_6_s_after_him()
    {
        // Set through setup, before the manager wakes, so the flag is there from its first frame.
        using var s = new CoupleStage().Build(setup: g => g.CanWalkNPC = true);
        s.Play();
        s.Frames(1);
        double walkAt = s.Now;
        s.Until(() => s.Game.IsNPCWalk, 1, "the girl's walk");
        Assert.InRange(s.Now - walkAt, 0.6 - 1e-6, 0.6 + Frame + 1e-6);
        s.Seconds(0.5);
        // She has moved at least 0.1 from her start at 1.3 towards smaller x, which is towards
        // him.
        Assert.True(s.Girl.Transform.Position.X < 1.3f - 0.1f);
        s.Until(() => s.Game.GameState == GameState.LEVELCOMPLET, 6, "the hug");
    }
}
