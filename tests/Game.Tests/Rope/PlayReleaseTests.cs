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

    /// <summary>The length A to B comes to once drawn and judged, in this fixture; the rows below are set around it.</summary>
    static float DrawnLength()
    {
        using var s = Build(l => l.Input.canCheckLength = true);
        s.Level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        s.Level.UntilJudged();
        return s.Level.Rope("Rope_1").GetComponent<RopeElement>()!.ropeLength;
    }

    [Theory]
    [InlineData("within the limits", -1f, 1f, true)]
    [InlineData("too short", 0.2f, 2f, false)]
    [InlineData("too long", -2f, -0.2f, false)]
    [InlineData("exactly at both limits", 0f, 0f, true)]
    public void A_rope_of_correct_length_keeps_its_objects_and_a_wrong_one_lets_them_go(string what, float min, float max, bool correct)
    {
        // The limits lie this far from the length the drag makes: the same fixed steps draw the same rope again.
        float length = DrawnLength();
        Assert.InRange(length, 2.5f, 4f);
        using var s = Build(l =>
        {
            l.Input.canCheckLength = true;
            l.Input.minActualRopeLength = length + min;
            l.Input.maxActualRopeLength = length + max;
            l.Input.delay = 0.7f;
        });
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        level.UntilJudged();
        Assert.Equal(length, level.Rope("Rope_1").GetComponent<RopeElement>()!.ropeLength);
        Assert.True(level.Log.Contains(correct ? "corr" : "wrong"), what);
        Assert.Contains(level.Log, l => l.Contains("rope length"));
        // Play measures the rope again; a rope judged at its exact limit may have settled by a hair since.
        if (min == 0 && max == 0) return;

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

    /// <summary>Rows: the ropes drawn (A-B, then B-C), each entry of ropeDatas as its limits around A-B's length (and the
    /// two objects it names), and whether the stop trigger is still there after Play.</summary>
    public static TheoryData<string, int, (float Min, float Max, string? Ends)[], bool> PerRopeCases => new()
    {
        { "one rope within its entry", 1, [(-1f, 1f, null)], true },
        { "one rope longer than its entry allows", 1, [(-2f, -0.2f, null)], false },
        { "one rope shorter than its entry allows", 1, [(0.2f, 2f, null)], false },
        { "two ropes for one entry", 2, [(-1f, 40f, null)], false },
        { "the second rope longer than its entry allows", 2, [(-1f, 40f, null), (-3f, -2.9f, null)], false },
        { "an entry naming its rope's objects", 1, [(-1f, 1f, "A-B")], true },
        { "an entry naming its objects, the rope too long for it", 1, [(-2f, -0.2f, "A-B")], false },
        { "an entry naming other objects", 1, [(-1f, 1f, "B-C")], false },
        { "two named entries, drawn in the other order", 2, [(-3f, 40f, "B-C"), (-1f, 1f, "B-A")], true },
    };

    [Theory]
    [MemberData(nameof(PerRopeCases))]
    public void Ropes_that_do_not_match_the_per_rope_limits_take_the_stop_triggers_away(string what, int ropes,
        (float Min, float Max, string? Ends)[] entries, bool stopTriggerStays)
    {
        float length = DrawnLength();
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
            var named = new Dictionary<string, ObstacleElement> { ["A"] = a, ["B"] = b, ["C"] = c };
            foreach (var (min, max, ends) in entries)
            {
                var d = new RopeData { minRopeLength = length + min, maxRopeLength = length + max };
                if (ends != null) d.ends.AddRange(ends.Split('-').Select(n => named[n]));
                l.Input.ropeDatas.Add(d);
            }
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
        Assert.True(stopTriggerStays == stop.SceneObject.ActiveSelf, what);
        Assert.True(checkpoint.SceneObject.ActiveSelf);
        // With matching counts the check logs each entry with the length of the rope it took.
        if (ropes == entries.Length && entries.All(e => e.Ends == null))
        {
            float first = level.Rope("Rope_1").GetComponent<RopeElement>()!.ropeLength;
            Assert.Contains("0" + first.ToString(System.Globalization.CultureInfo.InvariantCulture), level.Log);
        }
    }

    /// <summary>A ties a rope to B; at Play the ends of obstacles with canDynamic bind two-way. B is let go (the rope is
    /// judged wrong): tied two-way it hangs from the rope under A; tied one-way the rope would only follow it down, so it
    /// lets go of B and hangs from A alone.</summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void At_Play_the_ends_of_obstacles_that_ask_for_it_bind_two_way(bool bDynamic, bool bAtStart)
    {
        ObstacleElement post = null!, weight = null!;
        using var level = new RopeLevel(l =>
        {
            post = l.Obstacle("Post", Left, body: true);
            weight = l.Obstacle("Weight", Right, type: ObstacleType.GRAVITY_FALL, body: true);
            weight.canDynamic = bDynamic;
        }, setup: l =>
        {
            l.Input.canCheckLength = true;
            l.Input.minActualRopeLength = l.Input.maxActualRopeLength = 100f;
        });
        if (bAtStart) level.DragBetween(weight.SceneObject, post.SceneObject);
        else level.DragBetween(post.SceneObject, weight.SceneObject);
        level.UntilJudged();
        var rope = level.Rope("Rope_1");
        var ends = rope.SceneObject.GetComponents<RopeAttachment>().ToDictionary(x => x.target!.SceneObject.Name, x => x.attachmentType);
        Assert.Equal([AttachmentType.Static, AttachmentType.Static], new[] { ends["Post"], ends["Weight"] });

        level.Input.OnPlayButtonPressed();
        level.Seconds(1.5);
        Assert.True(Released(weight));
        ends = rope.SceneObject.GetComponents<RopeAttachment>().Where(x => x.IsAlive)
            .ToDictionary(x => x.target!.SceneObject.Name, x => x.attachmentType);
        if (bDynamic) Assert.Equal(AttachmentType.Dynamic, ends["Weight"]);
        else Assert.False(ends.ContainsKey("Weight"), "the rope still trails after the weight it lets go of");
        Assert.Equal(AttachmentType.Static, ends["Post"]);
        Assert.Equal(!bDynamic, rope.GetComponent<RopeElement>()!.HasLetGo);
        float y = weight.Transform.Position.Y;
        if (bDynamic) Assert.True(y > Left.Y - 5f, $"the weight fell to {y} though the rope holds it");
        else Assert.True(y < Left.Y - 8f, $"the weight stopped at {y} though the rope only follows it");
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
