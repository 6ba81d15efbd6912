/*
 * Runs LiftElement in small physics scenes and checks when a lift counts as stopped or landed and
 * what follows from that. The first test covers the stop check with a boy riding the cabin, the
 * second the ground check started by a checkpoint trigger, and the third the landing effect and
 * its sound. Cabin builds the lift for all of them, held in place until something releases its
 * body. Events are timed by stepping one frame at a time and noting the game time at which each
 * condition first holds.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Hazards;

public class LiftTests
{
    const float Frame = HazardLevel.Step;

    /// <summary>A cabin floor whose origin lies just above its underside, so that resting on the ground its ray finds it.</summary>
    static (SceneObject Obj, Rigidbody Body, LiftElement Lift, ObstacleElement Obstacle) Cabin(HazardLevel l, Vector3 pos, bool gravity = true)
    {
        // The box is 0.2 high and centred 0.05 above the origin, so it reaches from 0.05 below the
        // origin to 0.15 above it. A cabin at height 8 therefore has its floor surface at 8.15,
        // which is where the riding boy is placed.
        var o = new SceneObject(l.Runtime, "Lift");
        o.Transform.Position = pos;
        var box = o.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 0.05f, 0);
        box.size = new Vector3(1.6f, 0.2f, 1f);
        o.AddComponent<MeshRenderer>();
        var body = o.AddComponent<Rigidbody>();
        // Keeps the cabin hanging, whatever its gravity setting, until a test or another element
        // frees it.
        body.isKinematic = true;
        body.useGravity = gravity;
        body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionZ;
        var lift = o.AddComponent<LiftElement>();
        var obstacle = o.AddComponent<ObstacleElement>();
        return (o, body, lift, obstacle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boy_rides_a_released_lift_down_and_walks_on_once_a_sample_finds_it_stopped(bool checkpointAlreadyCleared)
    {
        ObstacleElement counterweight = null!;
        LiftElement lift = null!;
        using var level = new HazardLevel(l =>
        {
            var cabin = Cabin(l, new Vector3(0, 8, 0));
            lift = cabin.Lift;
            cabin.Obstacle.currentPlayer = l.Boy;
            var weight = l.Box("Counterweight", new Vector3(4, 8, 0), new Vector3(0.6f), body: true, kinematic: true);
            counterweight = weight.AddComponent<ObstacleElement>();
            counterweight.obstacleType = ObstacleType.GRAVITY_FALL;
            // The link under test: only the counterweight is released below, and the cabin has to
            // come free through it.
            counterweight.connectedObject = cabin.Obj;
        }, posedBoy: true, boyAt: new Vector3(0, 8.15f, 0));
        // The state is written directly because CheckPointClearGame would also set cleared, and
        // StandInWalk would then start the boy before the lift had moved.
        if (checkpointAlreadyCleared) level.Game.GameState = GameState.CHECKPOINTCLEAR;
        level.Frames(70);
        Assert.Same(lift.SceneObject, level.Boy.Parent);   // carried from 1 s after the start

        counterweight.AllowPhysics();
        // What the stopped lift does depends on the state. With the checkpoint already cleared it
        // sets walk itself; otherwise it clears the checkpoint, and the walk follows from that.
        bool Go() => checkpointAlreadyCleared ? level.Game.walk : level.Game.GameState == GameState.CHECKPOINTCLEAR;
        double stopAt = -1, goAt = -1;
        float boyHeightAtStop = float.NaN;
        // Allows at most 480 frames, which is 8 seconds, and ends early once the boy is set going.
        for (int i = 0; i < 8 * 60 && goAt < 0; i++)
        {
            Assert.False(Go(), "the boy was set moving before the lift stopped");
            level.Frames(1);
            if (stopAt < 0 && lift.liftStop)
            {
                stopAt = level.Now;
                boyHeightAtStop = level.Boy.Transform.Position.Y;
            }
            if (Go()) goAt = level.Now;
        }
        // Both times start at -1, so a boy who was set going without any stop being seen fails
        // here too.
        Assert.True(stopAt > 0 && goAt > 0, "the lift's stop check never moved the boy");
        // The ground's surface is at 0 and the cabin is 0.2 thick, so his feet should end up near
        // 0.2.
        Assert.InRange(boyHeightAtStop, 0.05f, 0.5f);   // he rode the cabin down to the ground
        // The sample that found it still, then one frame to see it, then delayTostartWalk.
        Assert.InRange(goAt - stopAt, 0.5 + Frame * 0.5, 0.5 + Frame * 2.5);
        Assert.DoesNotContain(">>False", level.Log);   // the ground check was never started

        float x = level.Boy.Transform.Position.X;
        // One second at the walking speed of 1.5 covers about 1.5 units, so 0.8 leaves room for
        // getting started.
        level.Frames(60);
        Assert.True(level.Boy.Transform.Position.X > x + 0.8f, "the boy did not walk on");
    }

    [Fact]
    public void A_checkpoint_stops_the_boy_drops_its_lift_and_the_landed_lift_restarts_the_walk_then_hides_its_objects()
    {
        LiftElement lift = null!;
        Rigidbody liftBody = null!;
        PhysicsTrigger checkpoint = null!;
        SceneObject dust = null!, barrier = null!;
        ObstacleElement bridge = null!;
        using var level = new HazardLevel(l =>
        {
            // Gravity is off here, so the checkpoint has to switch it on as well as make the body
            // non-kinematic; both are asserted below.
            var cabin = Cabin(l, new Vector3(3, 4, 0), gravity: false);
            lift = cabin.Lift;
            liftBody = cabin.Body;
            dust = l.HiddenMarker("LandingDust");
            lift.liftHitFX = dust;
            barrier = l.Box("Barrier", new Vector3(3, 6, 0), new Vector3(0.2f, 1, 1), renderer: true);
            lift.hideObjects.Add(barrier);
            var cp = l.Box("Checkpoint", new Vector3(-1, 1, 0), new Vector3(0.4f, 2, 2), trigger: true);
            cp.Layer = Physics.IgnoreRaycastLayer;
            checkpoint = cp.AddComponent<PhysicsTrigger>();
            checkpoint.allowGravity = true;
            checkpoint.obstacle = cabin.Obj;
            var b = l.Box("Bridge", new Vector3(7, 3, 0), new Vector3(1, 0.2f, 1), body: true, kinematic: true);
            bridge = b.AddComponent<ObstacleElement>();
            bridge.obstacleType = ObstacleType.GRAVITY_FALL;
        }, withInput: true);
        // Done after construction because HazardLevel creates Game only after it has run the props
        // callback.
        level.Game.obstacleElements.Add(bridge);
        level.Frames(10);
        // Sets cleared, which StandInWalk answers by starting the walk towards the checkpoint.
        level.Game.CheckPointClearGame();
        level.Frames(3);
        Assert.True(level.Game.walk);

        Assert.True(level.RunUntil(() => !level.Game.walk, 4f), "the checkpoint never stopped the boy");
        float stoppedX = level.Boy.Transform.Position.X;
        // The trigger's near face is at -1.2 and the boy's radius is 0.25, so first contact comes
        // at about -1.45.
        Assert.InRange(stoppedX, -1.6f, -1f);
        // The used checkpoint switches its collider off, so it cannot stop the boy again when he
        // walks on through it.
        Assert.False(checkpoint.GetComponent<Collider>()!.Enabled);
        Assert.False(liftBody.isKinematic);
        Assert.True(liftBody.useGravity);
        Assert.Contains(">>False", level.Log);

        double landedAt = -1, walkAt = -1, hiddenAt = -1;
        for (int i = 0; i < 4 * 60 && hiddenAt < 0; i++)
        {
            level.Frames(1);
            // Asks the lift directly in each frame, which gives a landing time independent of the
            // lift's own check.
            if (landedAt < 0 && lift.IsGrounded()) landedAt = level.Now;
            if (walkAt < 0 && level.Game.walk) walkAt = level.Now;
            if (hiddenAt < 0 && !barrier.ActiveSelf) hiddenAt = level.Now;
            // Until the walk restarts the boy must stay within 0.1 of where he was stopped.
            if (walkAt < 0) Assert.InRange(level.Boy.Transform.Position.X, stoppedX - 0.1f, stoppedX + 0.1f);
        }
        Assert.True(landedAt > 0 && walkAt > 0 && hiddenAt > 0, "the ground check did not finish");
        Assert.Contains("after>>True", level.Log);
        Assert.True(dust.ActiveSelf, "no landing effect on visible ground");
        // At 60 frames a second this accepts about 0.49 to 0.525 seconds from landing to walking.
        // The objects are hidden 0.3 seconds after that, so roughly 0.8 seconds after landing.
        Assert.InRange(walkAt - landedAt, 0.5 - Frame * 0.5, 0.5 + Frame * 1.5);
        Assert.InRange(hiddenAt - walkAt, 0.3 - Frame * 0.5, 0.3 + Frame * 1.5);
        // The trigger let physics go again through the input controller: the level's loose obstacles were released.
        Assert.False(bridge.GetComponent<Rigidbody>()!.isKinematic);

        level.Frames(30);
        Assert.True(level.Boy.Transform.Position.X > stoppedX + 0.4f, "the boy did not walk again");
    }

    [Theory]
    [InlineData(true, true)]     // lands on a seen floor: dust
    [InlineData(false, false)]   // an invisible solid floor: lands silently
    public void The_landing_effect_shows_only_on_ground_that_is_seen_or_a_trigger(bool visibleFloor, bool dustExpected)
    {
        LiftElement lift = null!;
        SceneObject dust = null!;
        using var level = new HazardLevel(l =>
        {
            var floor = l.Box("Ledge", new Vector3(8, 1, 0), new Vector3(2, 0.2f, 2), renderer: true);
            // Only the renderer is switched; the collider stays on, so the cabin lands in both
            // cases and just the effect differs.
            floor.GetComponent<MeshRenderer>()!.Enabled = visibleFloor;
            var cabin = Cabin(l, new Vector3(8, 3, 0));
            lift = cabin.Lift;
            // Frees the cabin by hand, since this test is about the landing alone. Its underside
            // starts at 2.95 and the ledge's surface is at 1.1, a drop of 1.85.
            cabin.Body.isKinematic = false;
            dust = l.HiddenMarker("Dust");
            lift.liftHitFX = dust;
        });
        var sound = new RecordingAudioSink(level.Runtime);
        // The recording sink must be in place before the check starts, or the landing sound would
        // not be counted.
        AudioService.Get(level.Runtime).Sink = sound;
        lift.CheckLiftHitGround();
        level.Frames(60);
        Assert.True(lift.ground, "lift at " + lift.Transform.Position);
        Assert.Equal(dustExpected, dust.ActiveSelf);
        // Sound and dust go together: one landing sound on the visible floor, none on the
        // invisible one.
        Assert.Equal(dustExpected ? 1 : 0, sound.Count(Sounds.LiftLand));
    }
}
