using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Rope;

/// <summary>Pressing Play: which obstacles are let go, when the boy's checkpoint clears, the per-rope check against the
/// level's stop triggers, and the obstacles whose colliders are switched off.</summary>
public class PlayReleaseTests
{
    const double Tolerance = RopeLevel.Step + 1e-6;
    static readonly Vector3 Left = new(-1.5f, 2, 0), Right = new(1.5f, 2, 0);

    sealed record Scene(RopeLevel Level, ObstacleElement A, ObstacleElement B, ObstacleElement Loose) : IDisposable
    {
        public void Dispose() => Level.Dispose();
    }

    /// <summary>A and B, gravity-fall obstacles held kinematic, and a third listed in the manager's obstacleElements.</summary>
    static Scene Build(Action<RopeLevel>? setup = null, bool triggers = false)
    {
        ObstacleElement a = null!, b = null!, loose = null!;
        var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left, type: ObstacleType.GRAVITY_FALL, body: true);
            b = l.Obstacle("B", Right, type: ObstacleType.GRAVITY_FALL, body: true);
            loose = l.Obstacle("Loose", new Vector3(0, 0.5f, 0), type: ObstacleType.GRAVITY_FALL, body: true);
            if (triggers) l.LevelWithTriggers(out _, out _);
        }, setup: l =>
        {
            l.Game.obstacleElements.Add(loose);
            setup?.Invoke(l);
        });
        return new Scene(level, a, b, loose);
    }

    static bool Released(ObstacleElement o) => !o.GetComponent<Rigidbody>()!.isKinematic;

    [Fact]
    public void Without_a_rope_the_listed_obstacles_are_released_and_the_checkpoint_clears_after_045_s()
    {
        using var s = Build();
        var level = s.Level;
        level.Frames(10);
        double pressed = level.Now;
        level.Input.OnPlayButtonPressed();
        Assert.True(Released(s.Loose));
        Assert.False(Released(s.A));
        Assert.False(Released(s.B));
        level.Seconds(0.45 - RopeLevel.Step - 1e-4);
        Assert.NotEqual(GameState.CHECKPOINTCLEAR, level.Game.GameState);
        level.Seconds(2 * RopeLevel.Step);
        Assert.Equal(GameState.CHECKPOINTCLEAR, level.Game.GameState);
        Assert.InRange(level.TimeOf(GameState.CHECKPOINTCLEAR) - pressed, 0.45 - 1e-6, 0.45 + Tolerance);
        Assert.Equal(1, level.Game.checkPointCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rope_of_correct_length_keeps_its_objects_and_a_wrong_one_lets_them_go(bool correct)
    {
        using var s = Build(l =>
        {
            l.Input.canCheckLength = true;
            l.Input.minActualRopeLength = correct ? 0.5f : 10f;
            l.Input.maxActualRopeLength = correct ? 10f : 20f;
            l.Input.delay = 0.7f;
        });
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        level.UntilJudged();
        Assert.Contains(correct ? "corr" : "wrong", level.Log);
        Assert.Contains(level.Log, l => l.Contains("rope length"));

        double pressed = level.Now;
        level.Input.OnPlayButtonPressed();
        level.Seconds(1.2);
        Assert.Equal(!correct, Released(s.A));
        Assert.Equal(!correct, Released(s.B));
        Assert.False(Released(s.Loose));      // the rope's two objects are on record: the listed obstacles stay
        if (correct)
        {
            Assert.Equal(Left, s.A.Transform.Position);
            Assert.Equal(Right, s.B.Transform.Position);
        }
        else Assert.True(s.A.Transform.Position.Y < Left.Y - 0.5f, "a released obstacle falls");
        Assert.InRange(level.TimeOf(GameState.CHECKPOINTCLEAR) - pressed, 0.7 - 1e-6, 0.7 + Tolerance);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Ropes_that_do_not_match_the_per_rope_limits_take_the_stop_triggers_away(int ropes, bool stopTriggerStays)
    {
        ObstacleElement a = null!, b = null!, c = null!;
        PhysicsTrigger stop = null!, checkpoint = null!;
        using var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left);
            b = l.Obstacle("B", Right);
            c = l.Obstacle("C", new Vector3(0, 0.8f, 0));
            l.LevelWithTriggers(out stop, out checkpoint);
        }, setup: l =>
        {
            l.Input.canConnectMore = true;
            l.Input.canCheckLength = true;
            l.Input.ropeDatas.Add(new RopeData { minRopeLength = 0.1f, maxRopeLength = 50f });
        });
        level.DragBetween(a.SceneObject, b.SceneObject);
        level.UntilJudged(1);
        if (ropes == 2)
        {
            level.DragBetween(b.SceneObject, c.SceneObject);
            level.UntilJudged(2);
        }
        level.Input.OnPlayButtonPressed();
        Assert.Contains("build index" + level.Runtime.Scenes.ActiveBuildIndex, level.Log);
        Assert.Equal(stopTriggerStays, stop.SceneObject.ActiveSelf);
        Assert.True(checkpoint.SceneObject.ActiveSelf);
        // With matching counts each rope's stored length is logged against its entry.
        float first = level.Rope("Rope_1").GetComponent<RopeElement>()!.ropeLength;
        Assert.Equal(ropes == 1, level.Log.Contains("0" + first.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Obstacles_tagged_NotDetect_lose_their_colliders_at_Play_and_not_before()
    {
        ObstacleElement hidden = null!, kept = null!;
        using var level = new RopeLevel(l =>
        {
            hidden = l.Obstacle("Hidden", Left, tag: "NotDetect");
            kept = l.Obstacle("Kept", Right);
        });
        level.Seconds(1.5);
        Assert.True(hidden.GetComponent<Collider>()!.Enabled);
        Assert.True(Physics.Raycast(new Vector3(Left.X, Left.Y, -5), Vector3.UnitZ, out var before, 10f));
        Assert.Same(hidden.SceneObject, before.SceneObject);

        level.Input.OnPlayButtonPressed();
        level.Frames(1);
        Assert.False(hidden.GetComponent<Collider>()!.Enabled);
        Assert.True(kept.GetComponent<Collider>()!.Enabled);
        Assert.False(Physics.Raycast(new Vector3(Left.X, Left.Y, -5), Vector3.UnitZ, 10f));
    }

    [Fact]
    public void With_IsPlayerMoveFirst_the_checkpoint_clears_at_once_and_only_a_trigger_releases_the_obstacles()
    {
        using var s = Build(l => l.Game.IsPlayerMoveFirst = true);
        var level = s.Level;
        level.Frames(5);
        level.Input.OnPlayButtonPressed();
        Assert.Equal(GameState.CHECKPOINTCLEAR, level.Game.GameState);
        level.Seconds(1.5);
        Assert.False(Released(s.Loose));
        Assert.Equal(1, level.Game.checkPointCount);

        level.Input.AllowPhysics();       // what a checkpoint trigger does when the boy walks in
        Assert.True(Released(s.Loose));
        level.Seconds(1.5);
        Assert.Equal(1, level.Game.checkPointCount);
    }
}
