/*
 * Builds a small level, plays it through simulated drags, Play and Undo, and compares the input
 * controller's rope records with the markers, bodies, game states and log lines left behind. A
 * drag returns while its rope is still being built, so a test either waits with UntilJudged or
 * acts at once to hit that interval. Build and Scene serve the tests that press Play or Undo; the
 * glow tests make smaller levels and measure screen edges by raycast in Edge. Each test disposes
 * its own level at the end.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Rope;

/// <summary>Each rope keeps its own record: drags that make no rope change nothing that Play judges, Play waits for a
/// rope still being built, Undo takes back exactly its rope, and a touch in an object's glow picks it.</summary>
public class RopeRecordTests
{
    /// <summary>
    /// A and B are 3 apart and C is about 1.92 from each (1.5 across, 1.2 down), so straight spans
    /// between them fall well inside the 0.5 to 10 that Build accepts.
    /// </summary>
    static readonly Vector3 Left = new(-1.5f, 2, 0), Right = new(1.5f, 2, 0), Low = new(0, 0.8f, 0);

    sealed record Scene(RopeLevel Level, ObstacleElement A, ObstacleElement B, ObstacleElement C, ObstacleElement Loose) : IDisposable
    {
        public void Dispose() => Level.Dispose();
        public InputController Input => Level.Input;
    }

    /// <summary>A, B and C held kinematic and released by gravity when let go; Loose listed in obstacleElements; every
    /// rope from 0.5 to 10 long is correct.</summary>
    static Scene Build(bool more = false)
    {
        // The locals are filled by the first callback, and the setup callback reads loose, so the
        // obstacles must exist before setup runs.
        ObstacleElement a = null!, b = null!, c = null!, loose = null!;
        var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left, type: ObstacleType.GRAVITY_FALL, body: true);
            b = l.Obstacle("B", Right, type: ObstacleType.GRAVITY_FALL, body: true);
            c = l.Obstacle("C", Low, type: ObstacleType.GRAVITY_FALL, body: true);
            loose = l.Obstacle("Loose", new Vector3(0, -0.5f, 0), type: ObstacleType.GRAVITY_FALL, body: true);
        }, setup: l =>
        {
            // Only Loose is listed. It is never tied in these tests, so its body shows what Play
            // does to listed objects apart from the rope's own ends.
            l.Game.obstacleElements.Add(loose);
            l.Input.canConnectMore = more;
            l.Input.canCheckLength = true;
            l.Input.minActualRopeLength = 0.5f;
            l.Input.maxActualRopeLength = 10f;
        });
        return new Scene(level, a, b, c, loose);
    }

    static bool Released(ObstacleElement o) => !o.GetComponent<Rigidbody>()!.isKinematic;

    /// <summary>
    /// Inactive markers are left out, and an object tied by two ropes counts 2, one marker for each
    /// rope end on it.
    /// </summary>
    static int Markers(ObstacleElement o) => o.SceneObject.Children.Count(ch => ch.Name == "RopeAnchor" && ch.ActiveInHierarchy);

    [Theory]
    [InlineData("from empty space", false)]
    [InlineData("between the same pair again", false)]
    [InlineData("abandoned over empty space", true)]
    [InlineData("after Play", false)]
    [InlineData("after Play", true)]
    public void A_drag_that_makes_no_rope_changes_nothing_that_is_judged(string drag, bool more)
    {
        using var s = Build(more);
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        level.UntilJudged();
        if (drag == "after Play") s.Input.OnPlayButtonPressed();

        if (drag == "from empty space") level.Drag(new Vector3(0, 3.5f, 0), new Vector3(0.8f, 3, 0), Right);
        else if (drag == "abandoned over empty space") level.Drag(Right, Right + new Vector3(-0.5f, 1, 0), new Vector3(0, 3.5f, 0));
        else level.DragBetween(s.B.SceneObject, s.C.SceneObject);
        level.Frames(30);
        // A checkpoint lets physics go again later: it judges the same rope.
        if (drag == "after Play") s.Input.AllowPhysics();
        else s.Input.OnPlayButtonPressed();
        // This outlasts the one second between a built rope and CHECKPOINTCLEAR that the
        // waiting-Play test measures, so the verdict is in before the asserts.
        level.Seconds(1.5);

        Assert.Single(s.Input.Ropes);
        Assert.Same(s.A, s.Input.Ropes[0].Start);
        Assert.Same(s.B, s.Input.Ropes[0].End);
        Assert.False(Released(s.A) || Released(s.B) || Released(s.C) || Released(s.Loose), "a correct rope keeps its objects and the listed ones");
        Assert.Equal(GameState.CHECKPOINTCLEAR, level.Game.GameState);
    }

    [Fact]
    public void Play_pressed_while_a_rope_is_built_takes_effect_once_it_is_built_and_only_once()
    {
        using var s = Build();
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        // A precondition: if the rope were already finished here, the presses below would not
        // exercise the wait at all.
        Assert.True(s.Input.IsBuildingRope);
        s.Input.OnPlayButtonPressed();
        s.Input.OnPlayButtonPressed();
        // Play with no rope lets Loose go at once, as the test of Undo during building shows.
        // Loose still held means the unfinished rope was not taken for a missing one.
        Assert.False(Released(s.Loose));
        level.UntilJudged();
        Assert.False(s.Input.IsBuildingRope);
        double built = level.Now;
        level.Seconds(1.5);
        Assert.False(Released(s.A) || Released(s.B) || Released(s.Loose));
        // The second runs from the moment the rope is built, not from the press. With built at
        // 0.5, the state must come between 1.5 and 1.5 plus two steps; the tiny allowance below
        // covers rounding.
        Assert.InRange(level.TimeOf(GameState.CHECKPOINTCLEAR) - built, 1 - 1e-6, 1 + 2 * RopeLevel.Step);
        Assert.Equal(1, level.Game.checkPointCount);
        Assert.Single(level.States, x => x.State == GameState.CHECKPOINTCLEAR);
    }

    [Fact]
    public void Undo_takes_back_the_last_rope_with_its_own_two_markers_and_moves_nothing()
    {
        using var s = Build(more: true);
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        level.UntilJudged(1);
        // B belongs to both ropes, so its connector is noted while only the first rope exists;
        // after Undo it must be this same one, not null and not the second rope's.
        var firstOnB = s.B.currentRopeConnector;
        level.DragBetween(s.B.SceneObject, s.C.SceneObject);
        level.UntilJudged(2);
        Assert.Equal(2, Markers(s.B));
        // ToList reads the poses now. A lazy query would be evaluated only in the later
        // comparison, after Undo, and would match whatever had moved.
        var poses = new[] { s.A, s.B, s.C }.Select(o => (o.Transform.Position, o.Transform.Rotation)).ToList();

        s.Input.ResetRope();
        level.Frames(30);
        Assert.Equal(new[] { "Rope_1" }, s.Input.ropeList.Select(r => r.SceneObject.Name));
        Assert.Null(level.Runtime.FindObject("Rope_2"));
        // Before Undo the counts are A 1, B 2, C 1. Rope_2 takes one marker from B and one from C,
        // which leaves 1, 1, 0.
        Assert.Equal((1, 1, 0), (Markers(s.A), Markers(s.B), Markers(s.C)));
        Assert.Same(firstOnB, s.B.currentRopeConnector);
        Assert.Null(s.C.currentRopeConnector);
        Assert.Equal(poses, new[] { s.A, s.B, s.C }.Select(o => (o.Transform.Position, o.Transform.Rotation)));

        // Once more takes the first rope; with none left Undo does nothing.
        s.Input.ResetRope();
        s.Input.ResetRope();
        level.Frames(2);
        Assert.Empty(s.Input.Ropes);
        Assert.Equal((0, 0, 0), (Markers(s.A), Markers(s.B), Markers(s.C)));
        Assert.True(s.Input.canDraw);
    }

    [Fact]
    public void Undo_while_a_rope_is_built_leaves_no_markers_and_Play_then_finds_no_rope()
    {
        using var s = Build();
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        // No frame is run between the drag and this call, so Undo meets the rope in the middle of
        // being built; the 30 frames after it would let a leftover build finish and show itself.
        s.Input.ResetRope();
        level.Frames(30);
        Assert.Empty(s.Input.Ropes);
        Assert.Empty(level.Runtime.FindAll<RopeActor>());
        Assert.Equal((0, 0), (Markers(s.A), Markers(s.B)));
        Assert.DoesNotContain(level.Log, l => l is "corr" or "wrong");
        s.Input.OnPlayButtonPressed();
        // No frame passes after the press, so with no rope to judge or wait for, the release has
        // to happen within the call itself.
        Assert.True(Released(s.Loose));
    }

    [Fact]
    public void Undo_is_ignored_while_a_finger_is_down_and_the_drag_makes_its_rope()
    {
        using var s = Build(more: true);
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        level.UntilJudged(1);
        var input = level.Runtime.Input;
        input.PointerDown(level.Screen(Low));
        // The first point is skipped because the pointer already went down there. Undo is tried
        // after every move, so one accepted call would remove the first rope or break the drag.
        foreach (var p in RopeLevel.ScreenLine(level.Screen(Low), level.Screen(Left)).Skip(1))
        {
            input.PointerMove(p);
            level.Frames(1);
            s.Input.ResetRope();
        }
        input.PointerUp(level.Screen(Left));
        level.Frames(1);
        level.UntilJudged(2);
        Assert.Equal(2, s.Input.Ropes.Count);
        var second = s.Input.Ropes[1];
        Assert.Same(s.C, second.Start);
        Assert.Same(s.A, second.End);
        // One attachment with a target for each end: a rope recorded between C and A but left
        // hanging at one side would fail here.
        Assert.Equal(2, second.Rope.SceneObject.GetComponents<RopeAttachment>().Count(a => a.target != null));
    }

    [Fact]
    public void No_rope_is_drawn_or_taken_back_once_Play_is_pressed()
    {
        using var s = Build(more: true);
        var level = s.Level;
        level.DragBetween(s.A.SceneObject, s.B.SceneObject);
        level.UntilJudged();
        // Play from the keyboard with a drag under way: that drag still ties its rope, and Play waits for it.
        var input = level.Runtime.Input;
        input.PointerDown(level.Screen(Low));
        foreach (var p in RopeLevel.ScreenLine(level.Screen(Low), level.Screen(Left), 6).Skip(1))
        {
            input.PointerMove(p);
            level.Frames(1);
        }
        // Confirms that the drag has really started before Play is pressed; otherwise the press
        // would come first and the drag would rightly be refused.
        Assert.True(level.Line.Enabled);
        s.Input.OnPlayButtonPressed();
        // Two separate conditions: new drags are refused from the press on, while the one already
        // under way stays alive until the finger lifts.
        Assert.False(s.Input.AcceptsDrags);
        level.Frames(3);
        Assert.True(s.Input.DragUnderWay);
        input.PointerUp(level.Screen(Left));
        level.Frames(1);
        Assert.False(level.Line.Enabled);
        // Both a fresh drag and an Undo come after Play and must be ignored. A third rope, or
        // fewer than two, below would mean that one of them got through.
        level.DragBetween(s.C.SceneObject, s.A.SceneObject);
        s.Input.ResetRope();
        level.Frames(30);
        Assert.Equal(2, s.Input.Ropes.Count);
        Assert.All(s.Input.Ropes, r => Assert.True(r.Built));
        Assert.Equal((s.C, s.A), (s.Input.Ropes[1].Start, s.Input.Ropes[1].End));
        Assert.Equal(2, level.Input.ropeCount);
        // The only drag begun on C is the one under way when Play was pressed.
        Assert.Single(level.Log, l => l == "drag beginC");
    }

    /// <summary>Where a horizontal screen line through an obstacle's centre leaves its collider, marching from the centre
    /// one pixel at a time to the right (+1) or the left (-1).</summary>
    static Vector2 Edge(RopeLevel level, ObstacleElement o, int side)
    {
        var p = level.Screen(o.Transform.Position);
        var cam = level.Camera;
        // The next pixel is tested before p moves, so the result is the last pixel still on the
        // obstacle. A miss ends the march, and so does another collider in front.
        while (Physics.Raycast(cam.ScreenPointToRay(p + new Vector2(side, 0)), out var h, 100f) && h.SceneObject == o.SceneObject)
            p.X += side;
        return p;
    }

    /// <summary>
    /// With gap 0 only B is in reach: it is picked at 18 px and no longer at 26, so the limit lies
    /// between. In the rows with gap 30 the touch is 18 and 11 px from C's edge.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "B")]
    [InlineData(0, 18, "B")]
    [InlineData(0, 26, null)]
    [InlineData(30, 12, "B")]     // C's edge 30 px further right: B, 12 px away, is nearer
    [InlineData(30, 19, "C")]     // and now C, 11 px away
    public void A_touch_in_an_objects_glow_picks_it_nearest_first(float gap, float pixels, string? picked)
    {
        ObstacleElement b = null!, c = null!;
        using var level = new RopeLevel(l =>
        {
            b = l.Obstacle("B", Right);
            // At x = 40 C is far from B and cannot compete for the touch; the rows with a gap
            // bring it in.
            c = l.Obstacle("C", new Vector3(40, 0, 0));
        });
        if (gap > 0)
        {
            // C beside B, then moved until the screen gap between their edges is the one asked for.
            c.Transform.Position = Right + new Vector3(0.7f, 0, 0);
            level.Frames(1);
            for (int i = 0; i < 3; i++)
            {
                float now = Edge(level, c, -1).X - Edge(level, b, 1).X;
                // Turns pixels into world units by B's width, 0.4 units over its span on screen.
                // If B spans 20 px, a pixel is 0.02 units, and a gap 20 px too small moves C by
                // 0.4. The scale is only an estimate at C's place, so the loop measures and
                // corrects three times.
                float perPixel = 0.4f / (Edge(level, b, 1).X - Edge(level, b, -1).X);
                c.Transform.Position += new Vector3((gap - now) * perPixel, 0, 0);
                level.Frames(1);
            }
            Assert.InRange(Edge(level, c, -1).X - Edge(level, b, 1).X, gap - 1, gap + 1);
        }
        bool found = level.Input.PickTieable(Edge(level, b, 1) + new Vector2(pixels, 0), out var hit);
        Assert.Equal(picked, found ? hit.SceneObject!.Name : null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_begun_or_released_in_the_glow_ties_the_object_from_its_surface(bool atStart)
    {
        ObstacleElement a = null!, b = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); });
        // 15 px beyond B's right-hand edge, on the side away from A.
        var glow = Edge(level, b, 1) + new Vector2(15, 0);
        var path = RopeLevel.ScreenLine(glow, level.Screen(Left));
        // The same screen points run backwards, so both cases touch the glow at the same pixel and
        // differ only in which end comes first.
        if (!atStart) Array.Reverse(path);
        level.DragScreen(path);
        level.UntilJudged();
        var rope = level.Input.Ropes.Single();
        Assert.Same(atStart ? b : a, rope.Start);
        Assert.Same(atStart ? a : b, rope.End);
        // The rope meets B on B's face, without a stretch out to where the finger was.
        var cps = rope.Rope.ropeBlueprint!.path.Points;
        // Control points run from the rope's start to its end, so B's is the first when the drag
        // began there and the last otherwise.
        var onB = atStart ? cps[0].position : cps[^1].position;
        // B's half width of 0.2 plus 0.01 of slack: x must lie from 1.29 to 1.71. The next check
        // holds the whole path to the same right-hand bound.
        Assert.InRange(onB.X, Right.X - 0.21f, Right.X + 0.21f);
        Assert.All(cps, p => Assert.True(p.position.X <= Right.X + 0.21f, $"{p.name} at {p.position} lies beyond B"));
    }
}
