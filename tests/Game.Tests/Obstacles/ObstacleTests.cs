/*
 * Covers how an obstacle behaves when it is released, blinks or carries a passenger, and how the
 * game manager collects obstacles. Most tests build their objects with Props.Obstacle, step a few
 * frames, call one method such as AllowPhysics or StopBlink, and then count frames up to the
 * expected change. Time is measured in frames of a sixtieth of a second unless a case says
 * otherwise, so 60 frames are one second. The number of live routines and the log lines show
 * whether background work has really ended.
 */
using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;
using static Heartstrings.Game.Tests.Obstacles.Props;

namespace Heartstrings.Game.Tests.Obstacles;

public class BalloonTests
{
    /// <summary>Moves the drift makes: the frame times summed as the obstacle sums them until they reach 4 s.</summary>
    static (int Moves, float T) PredictedDrift(float step)
    {
        // The sum must be a float built up by repeated addition. Its rounding decides how many
        // moves happen and which digits are logged, so 4 / step or a double could give another
        // answer.
        float t = 0;
        int moves = 0;
        // The move is counted before the time is added, so the step that takes t to 4 or beyond is
        // included: about 240 moves at 1/60 and about 120 at 1/30.
        do { moves++; t += step; } while (t < 4f);
        return (moves, t);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_balloon_rises_for_four_seconds_of_frame_time_logs_and_ends_kinematic(float step)
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Balloon", new Vector3(0, 1, 0), ObstacleType.BALLON);
        // Lets the balloon run a few ordinary frames first; the start height is read only after
        // them.
        Frames(rt, 3, step);
        float startY = b.Obj.Transform.Position.Y;
        var (moves, t) = PredictedDrift(step);

        b.Obstacle.AllowPhysics();
        Assert.False(b.Body!.useGravity);
        // The upward speed is already there when AllowPhysics returns, without waiting for a
        // frame.
        Assert.Equal(5f, b.Body.velocity.Y, 3);

        // The first move runs inside AllowPhysics, one more each frame, then one frame to see t reach 4 s.
        Frames(rt, moves - 1, step);
        Assert.DoesNotContain(run.Log, l => l.StartsWith("t==>", StringComparison.Ordinal));
        Assert.False(b.Body.isKinematic);
        Frames(rt, 1, step);
        // The array comparison asks for exactly one line with exactly these digits, written with a
        // point whatever the machine's culture.
        Assert.Equal(new[] { "t==>" + t.ToString(CultureInfo.InvariantCulture) }, run.Log.Where(l => l.StartsWith("t==>", StringComparison.Ordinal)));
        Assert.True(b.Body.isKinematic);

        float endY = b.Obj.Transform.Position.Y;
        // Both the direct steps and the body's own rise lifted it.
        Assert.True(endY - startY > moves * 0.08f + 10f, $"rose only {endY - startY}");
        Frames(rt, 60, step);
        // Once kinematic, the body must neither keep its speed nor fall, and no second drift may
        // begin.
        Assert.Equal(endY, b.Obj.Transform.Position.Y, 4);
        Assert.Single(run.Log, l => l.StartsWith("t==>", StringComparison.Ordinal));
    }

    [Fact]
    public void The_direct_drift_follows_the_balloons_own_up_axis()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        // Kinematic, so only the direct steps move it; tipped on its side, its up points along world -x.
        var b = Obstacle(rt, "Balloon", new Vector3(0, 1, 0), ObstacleType.BALLON, kinematic: true);
        b.Obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Frames(rt, 2);
        var start = b.Obj.Transform.Position;
        var up = b.Obj.Transform.Up;

        b.Obstacle.AllowPhysics();
        // Five seconds, so the four second drift is certainly over and the total can be compared.
        Frames(rt, 300);

        var moved = b.Obj.Transform.Position - start;
        // Each move is 0.08 along the object's up axis, so the total is the predicted number of
        // moves times 0.08, about 19.2 units towards -x. A drift along world up would end far away
        // from that.
        Assert.True(Vector3.Distance(moved, up * (PredictedDrift(1f / 60f).Moves * 0.08f)) < 1e-3f, $"moved {moved}, up {up}");
    }

    [Fact]
    public void An_obstacle_of_type_none_ignores_the_release()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Prop", new Vector3(0, 3, 0), ObstacleType.NONE, kinematic: true);
        // Gravity is turned off beforehand so that a release which switched it on would be
        // noticed.
        b.Body!.useGravity = false;
        Frames(rt, 2);
        b.Obstacle.AllowPhysics();
        Frames(rt, 60);
        Assert.True(b.Body.isKinematic);
        Assert.False(b.Body.useGravity);
        Assert.Equal(3f, b.Obj.Transform.Position.Y, 4);
        // With blinking off and no release taking effect, nothing may be left running in the
        // background.
        Assert.Equal(0, rt.Routines.Count);
    }
}

public class GravityFallTests
{
    /// <summary>
    /// The lift's passenger decides which check starts: with the boy aboard the stop check, without
    /// him the landing check. The rest of the release is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_frees_the_obstacle_and_its_connected_object_and_starts_the_lift_check(bool boyRidesTheLift)
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var drop = Obstacle(rt, "Counterweight", new Vector3(0, 5, 0), ObstacleType.GRAVITY_FALL, kinematic: true);
        drop.Body!.useGravity = false;
        // FreezeRotation covers x, y and z. With canUnlockRotationY set, the release must remove
        // the y part alone and keep the frozen z position.
        drop.Body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        drop.Obstacle.canUnlockRotationY = true;
        var lift = Obstacle(rt, "Lift", new Vector3(3, 5, 0), kinematic: true, lift: true);
        // The ground ray starts at the origin, just above the cabin's underside.
        lift.Obj.GetComponent<BoxCollider>()!.center = new Vector3(0, 0.45f, 0);
        var landed = new SceneObject(rt, "LandingDust");
        // Hidden at first, so an active effect later means that the landing check has shown it.
        landed.SetActive(false);
        lift.Lift!.liftHitFX = landed;
        var ground = new SceneObject(rt, "Ground");
        ground.Transform.Position = new Vector3(3, 2, 0);
        // The ground's top is at y = 2.5. The lift starts at 5 with its underside 0.05 below its
        // origin, so it has about 2.45 units to fall.
        ground.Transform.LocalScale = new Vector3(4, 1, 2);
        ground.AddComponent<BoxCollider>();
        ground.AddComponent<MeshRenderer>();
        // Must be set before the release, since the choice of check depends on whether a passenger
        // is present.
        if (boyRidesTheLift) lift.Obstacle.currentPlayer = new SceneObject(rt, "BoyParent");
        drop.Obstacle.connectedObject = lift.Obj;
        Frames(rt, 2);

        drop.Obstacle.AllowPhysics();

        Assert.False(drop.Body.isKinematic);
        Assert.True(drop.Body.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, drop.Body.constraints);
        Assert.False(lift.Body!.isKinematic);
        // Reads the lift's private time stamp, which stays 0 until the stop check takes its first
        // sample. That makes it a sign of which check is running.
        float FirstSample() => GetStored<float>(lift.Lift, "lastCheckTime");
        if (boyRidesTheLift)
        {
            // The stop check waits one second of game time, then samples the cabin's height; it never shows the landing effect.
            Frames(rt, 59);
            // The release came at frame 2, so the one second wait ends at about 1.03 s of game
            // time. After 59 more frames there is no sample yet; two frames later there is one.
            Assert.Equal(0f, FirstSample());
            Frames(rt, 2);
            Assert.InRange(FirstSample(), 1f, 1.1f);
            Frames(rt, 60);
            Assert.False(landed.ActiveSelf);
        }
        else
        {
            // The landing check only casts its ray: no movement samples, and the effect once the cabin is down.
            Frames(rt, 90);
            Assert.Equal(0f, FirstSample());
            Assert.True(landed.ActiveSelf, "the landing check showed no effect on landing");
        }

        Frames(rt, 30);
        Assert.True(drop.Obj.Transform.Position.Y < 4f, "the released obstacle did not fall");
        Assert.True(lift.Obj.Transform.Position.Y < 4f, "the connected object did not fall");
    }

    [Fact]
    public void Without_a_body_of_its_own_the_release_still_frees_the_connected_object()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var hook = Obstacle(rt, "Hook", new Vector3(0, 5, 0), ObstacleType.GRAVITY_FALL, body: false);
        var crate = new SceneObject(rt, "Crate");
        crate.AddComponent<BoxCollider>();
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.isKinematic = true;
        hook.Obstacle.connectedObject = crate;

        // No frame is stepped afterwards, so the connected body has to be freed within the call
        // itself.
        hook.Obstacle.AllowPhysics();

        Assert.False(crateBody.isKinematic);
    }

    [Fact]
    public void A_rising_fix_up_obstacle_stops_exactly_at_its_height_and_one_above_it_stops_at_once()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var riser = Obstacle(rt, "Riser", new Vector3(1, 0, 2), ObstacleType.GRAVITY_FALL, kinematic: true);
        riser.Obstacle.canFixUp = true;
        // Only the y of this point counts. The 99s would show at once in the riser's position if x
        // or z were used as well.
        riser.Obstacle.upFixedPosition = new Vector3(99, 2, 99);
        var high = Obstacle(rt, "High", new Vector3(-1, 3, 2), ObstacleType.GRAVITY_FALL, kinematic: true);
        high.Obstacle.canFixUp = true;
        high.Obstacle.upFixedPosition = new Vector3(0, 2, 0);
        Frames(rt, 2);

        high.Obstacle.AllowPhysics();
        // Starting at 3, above its height of 2, this one is put down to 2 and made kinematic
        // inside AllowPhysics, keeping its own x and z.
        Assert.True(high.Body!.isKinematic);
        Assert.Equal(new Vector3(-1, 2, 2), high.Obj.Transform.Position);

        riser.Obstacle.AllowPhysics();
        Assert.False(riser.Body!.isKinematic);
        // The speed has to be given after the release, since the body is kinematic until then.
        riser.Body.velocity = new Vector3(0, 9, 0);   // a rope pulls it up
        int frames = 0;
        while (!riser.Body.isKinematic && frames++ < 120) Frames(rt, 1);
        Assert.True(riser.Body.isKinematic, "never reached its fix-up height");
        // No tolerance here: a body moving at this speed would pass 2 between two frames, so it
        // has to be set onto the height and not just halted near it.
        Assert.Equal(2f, riser.Obj.Transform.Position.Y);
        Assert.Equal(1f, riser.Obj.Transform.Position.X, 3);
        Frames(rt, 60);
        Assert.Equal(2f, riser.Obj.Transform.Position.Y, 4);
        Assert.Equal(2f, high.Obj.Transform.Position.Y, 4);
    }
}

public class BlinkTests
{
    [Fact]
    public void A_blinking_obstacle_shows_the_highlight_in_the_first_half_of_each_second_from_one_second_after_enable()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Blinker", Vector3.Zero, renderer: true, canBlink: true);
        // The control has a renderer but no blinking, and must show the normal material in every
        // frame.
        var quiet = Obstacle(rt, "Quiet", new Vector3(3, 0, 0), renderer: true);

        for (int f = 1; f <= 300; f++)
        {
            rt.Frame(1f / 60f);
            // Frames 60 to 89 are highlighted, 90 to 119 normal, 120 to 149 highlighted again, and
            // so on. Before frame 60 the delayed start has not come yet.
            bool highlighted = f >= 60 && (f - 60) % 60 < 30;
            Assert.True(ReferenceEquals(highlighted ? Outline : Normal, b.Renderer!.material), $"frame {f}: {b.Renderer.material.name}");
            Assert.Same(Normal, quiet.Renderer!.material);
        }
    }

    /// <summary>
    /// Blinking is started twice and the drift as well, so several routines are alive when
    /// StopBlink is called. The unchanged height and the missing "t==&gt;" line at the end show
    /// that the drift was ended along with the blinking.
    /// </summary>
    [Fact]
    public void StopBlink_ends_every_routine_of_the_obstacle_and_restores_the_normal_look()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Balloon", new Vector3(0, 1, 0), ObstacleType.BALLON, kinematic: true, renderer: true, canBlink: true);
        b.Obstacle.canFixUp = true;
        Frames(rt, 2);
        b.Obstacle.StartBlink();
        b.Obstacle.StartBlink();
        b.Obstacle.AllowPhysics();
        Frames(rt, 10);
        Assert.Same(Outline, b.Renderer!.material);
        // The body is kinematic, so only the drift could raise it after this point.
        float y = b.Obj.Transform.Position.Y;

        b.Obstacle.StopBlink();

        Assert.Same(Normal, b.Renderer.material);
        Frames(rt, 1);   // stopped routines leave the runner's list at its next pass
        Assert.Equal(0, rt.Routines.Count);
        // The delayed blink start at 1 s still comes, as it was scheduled on enable.
        Frames(rt, 49);
        Assert.Same(Outline, b.Renderer.material);
        b.Obstacle.StopBlink();
        Frames(rt, 300);
        Assert.Same(Normal, b.Renderer.material);
        Assert.Equal(y, b.Obj.Transform.Position.Y, 4);
        Assert.DoesNotContain(run.Log, l => l.StartsWith("t==>", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, false)]  // no renderer: never blinks, routines still stop
    [InlineData(false, true)]  // renderer but no blinking: its look is left alone
    public void Without_renderer_or_blinking_the_look_is_never_touched(bool canBlink, bool renderer)
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Balloon", Vector3.Zero, ObstacleType.BALLON, kinematic: true, renderer: renderer, canBlink: canBlink);
        // A material unlike Normal and Outline, so a write of either of them would be seen.
        var own = new Material { name = "own" };
        if (b.Renderer != null) b.Renderer.material = own;
        b.Obstacle.StartBlink();
        b.Obstacle.AllowPhysics();
        Frames(rt, 90);
        // The one routine is the drift, still running after 1.5 of its 4 s. Neither the direct
        // StartBlink nor the delayed one at one second may add another.
        Assert.Equal(1, rt.Routines.Count);

        // With no blinking to end, the call still has to stop the drift.
        b.Obstacle.StopBlink();

        Frames(rt, 1);
        Assert.Equal(0, rt.Routines.Count);
        if (b.Renderer != null) Assert.Same(own, b.Renderer.material);
    }

    [Fact]
    public void Enabling_again_schedules_the_blink_and_the_pick_up_again()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Blinker", Vector3.Zero, renderer: true, canBlink: true);
        Frames(rt, 20);
        // Switching off does not cancel the start scheduled for frame 60; switching on adds
        // another for frame 80, so both have come after the next 60 frames.
        b.Obstacle.Enabled = false;
        b.Obstacle.Enabled = true;
        Frames(rt, 60);
        // Two blink routines run side by side now; one StopBlink ends both.
        Assert.Equal(2, rt.Routines.Count);
        b.Obstacle.StopBlink();
        Assert.Same(Normal, b.Renderer!.material);
        Frames(rt, 1);
        Assert.Equal(0, rt.Routines.Count);
    }
}

public class PassengerTests
{
    [Fact]
    public void The_boy_becomes_a_child_one_second_after_enable_and_then_moves_with_the_obstacle()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var boy = new SceneObject(rt, "BoyParent");
        boy.Transform.Position = new Vector3(0, 2, 0);
        Props.Built? cabin = null;
        rt.BuildAndWake(() =>
        {
            cabin = Obstacle(rt, "Cabin", new Vector3(0, 1, 0), kinematic: true);
            // Assigned before any frame runs, well ahead of the pick-up at one second.
            cabin.Obstacle.currentPlayer = boy;
        });
        // The pick-up falls exactly in frame 60, so the boy must still have no parent after 59.
        Frames(rt, 59);
        Assert.Null(boy.Parent);
        Frames(rt, 1);
        Assert.Same(cabin!.Obj, boy.Parent);
        // Becoming a child must not move him: he keeps his world position, and only later
        // movements of the cabin carry him along.
        Assert.Equal(new Vector3(0, 2, 0), boy.Transform.Position);

        cabin.Obj.Transform.Position += new Vector3(0, -0.5f, 0);
        Assert.Equal(1.5f, boy.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Sets up a manager and a cabin, with or without a passenger. The state is assigned last, so
    /// building the scene cannot change it. The caller owns the returned run and has to dispose it.
    /// </summary>
    static (GameRun Run, gameManager Manager, ObstacleElement Cabin) Level(GameState state, bool withBoy)
    {
        var run = new GameRun();
        var gm = new SceneObject(run.Runtime, "GameManager").AddComponent<gameManager>();
        var cabin = Obstacle(run.Runtime, "Cabin", Vector3.Zero, kinematic: true);
        if (withBoy) cabin.Obstacle.currentPlayer = new SceneObject(run.Runtime, "BoyParent");
        gm.GameState = state;
        return (run, gm, cabin.Obstacle);
    }

    /// <summary>
    /// Three groups: after the checkpoint the boy walks on; before it the checkpoint is cleared
    /// instead, counted once and marked as the end part; in a finished level nothing changes.
    /// </summary>
    [Theory]
    [InlineData(GameState.CHECKPOINTCLEAR, true, GameState.CHECKPOINTCLEAR, 0)]
    [InlineData(GameState.LEVELSTART, false, GameState.CHECKPOINTCLEAR, 1)]
    [InlineData(GameState.PLAYING, false, GameState.CHECKPOINTCLEAR, 1)]
    [InlineData(GameState.LEVELCOMPLET, false, GameState.LEVELCOMPLET, 0)]
    [InlineData(GameState.LEVELFAIL, false, GameState.LEVELFAIL, 0)]
    public void AllowPlayerMove_walks_on_after_the_checkpoint_and_clears_it_before(GameState state, bool walks, GameState after, int checkpoints)
    {
        var (run, gm, cabin) = Level(state, withBoy: true);
        using var owned = run;
        var seen = new List<GameState>();
        // Subscribed after the setup, so the list holds only the changes made by AllowPlayerMove
        // itself.
        gameManager.GameStateChanged += (n, _) => seen.Add(n);

        cabin.AllowPlayerMove();

        Assert.Equal(after, gm.GameState);
        Assert.Equal(checkpoints, gm.checkPointCount);
        Assert.Equal(walks, gm.walk);
        Assert.Equal(checkpoints == 1, gm.isEndPart);
        // The exact list also shows that the state changes just once, with no step in between.
        Assert.Equal(checkpoints == 1 ? new[] { GameState.CHECKPOINTCLEAR } : Array.Empty<GameState>(), seen);
    }

    /// <summary>
    /// Tried in one state where a passenger would walk and one where the checkpoint would be
    /// cleared, so both paths are shown to need a passenger.
    /// </summary>
    [Theory]
    [InlineData(GameState.CHECKPOINTCLEAR)]
    [InlineData(GameState.LEVELSTART)]
    public void AllowPlayerMove_without_a_passenger_does_nothing(GameState state)
    {
        var (run, gm, cabin) = Level(state, withBoy: false);
        using var owned = run;
        cabin.AllowPlayerMove();
        Assert.Equal(state, gm.GameState);
        Assert.Equal(0, gm.checkPointCount);
        Assert.False(gm.walk);
    }

    [Fact]
    public void HideRopeConnector_removes_the_marker_at_once_and_tolerates_none()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        var b = Obstacle(rt, "Post", Vector3.Zero, kinematic: true);
        // No marker has been assigned yet; the call only has to return without throwing.
        b.Obstacle.HideRopeConnector();
        var marker = new SceneObject(rt, "Anchor");
        marker.AddComponent<MeshRenderer>();
        b.Obstacle.currentRopeConnector = marker;

        b.Obstacle.HideRopeConnector();

        // The post has no renderer of its own, so finding none means that the marker is gone from
        // searches in the same frame, before any step.
        Assert.Null(rt.FindFirst<MeshRenderer>());
        Frames(rt, 1);
        Assert.True(marker.IsDestroyed);
        // Calling again after the marker was destroyed must be harmless too.
        b.Obstacle.HideRopeConnector();
    }
}

public class ManagerObstacleTests
{
    [Fact]
    public void The_manager_finds_every_active_obstacle_of_the_scene_when_enabled()
    {
        using var run = new GameRun();
        var rt = run.Runtime;
        gameManager? gm = null;
        ObstacleElement? a = null, c = null;
        // As a scene load builds it: the manager is woken before the obstacles that follow it.
        rt.BuildAndWake(() =>
        {
            gm = new SceneObject(rt, "GameManager").AddComponent<gameManager>();
            a = new SceneObject(rt, "A").AddComponent<ObstacleElement>();
            var hidden = new SceneObject(rt, "Hidden");
            hidden.AddComponent<ObstacleElement>();
            // Deactivated during the build, so this obstacle is already inactive when the manager
            // searches and must be missing from the list.
            hidden.SetActive(false);
            c = new SceneObject(rt, "C").AddComponent<ObstacleElement>();
        });

        // Order counts in this comparison: the obstacles are expected in the order of their
        // creation.
        Assert.Equal(new[] { a, c }, gm!.allObstacleElements);
        // Finding obstacles fills only the full list; the other two stay empty.
        Assert.Empty(gm.obstacleElements);
        Assert.Empty(gm.otherFallingObjects);
    }
}
