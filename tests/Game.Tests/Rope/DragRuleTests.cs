/*
 * Plays finger drags over box obstacles in a RopeLevel and checks the rope that results, if any. A
 * drag records the object it starts on and the first other one it meets; on release it either ties
 * a rope between those two or is abandoned. The rope is built over later frames, so tests call
 * UntilJudged before they look at its path, connectors or particles. Input state such as points,
 * hitList and canDraw can be read straight after the drag.
 */
using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.Rope;

/// <summary>What a drag between obstacles makes of a rope: when it is refused, abandoned, which object it ends on,
/// the rope's control points, where its ends sit, and the names of the ropes.</summary>
public class DragRuleTests
{
    /// <summary>
    /// Left and Right are 3 units apart at the same height, with Far below and between them. The
    /// boxes are 0.4 across, so each reaches 0.2 to either side of these centres.
    /// </summary>
    static readonly Vector3 Left = new(-1.5f, 2, 0), Right = new(1.5f, 2, 0), Far = new(0, 0.6f, 0);

    /// <summary>
    /// Needs a rope whose blueprint exists, so call it after UntilJudged.
    /// </summary>
    static string[] PathNames(RopeActor rope) => rope.ropeBlueprint!.path.Points.Select(p => p.name).ToArray();

    [Fact]
    public void No_drag_makes_a_rope_before_drawing_is_allowed()
    {
        // The locals are filled in by the callback, which RopeLevel runs before its constructor
        // returns. The null! only satisfies the compiler until then.
        ObstacleElement a = null!, b = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); }, allowDrawing: false);
        level.DragBetween(a.SceneObject, b.SceneObject);
        // Ropes appear some frames after a drag, so an immediate check could pass too early.
        level.Frames(30);
        Assert.Empty(level.Input.ropeList);
        Assert.Null(level.Runtime.FindObject("Rope_1"));
        Assert.DoesNotContain(level.Log, l => l.StartsWith("drag begin"));
        Assert.Empty(level.Input.points);
        Assert.False(level.Line.Enabled);
    }

    [Fact]
    public void Release_over_empty_space_after_passing_a_second_object_ties_the_rope_to_it()
    {
        ObstacleElement a = null!, b = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); });
        // The release point is 1.2 below B and 0.3 to its right, well outside the box, so only the
        // earlier pass over B can tie the rope.
        level.DragBetween(a.SceneObject, b.SceneObject, release: Right + new Vector3(0.3f, -1.2f, 0));
        Assert.False(level.Input.canDraw);
        Assert.Contains("drag beginA", level.Log);
        Assert.Contains("B/BoxCollider>dragging>>B/BoxCollider", level.Log);
        // The two hits are the start object and B.
        Assert.Contains("hitlist2", level.Log);
        level.UntilJudged();

        var rope = level.Rope("Rope_1");
        var element = rope.GetComponent<RopeElement>()!;
        Assert.Same(a, element.startConnector);
        Assert.Same(b, element.endConnector);
        Assert.Equal(14, rope.SceneObject.Layer);
        Assert.Same(level.Solver.SceneObject, rope.SceneObject.Parent);
        // The rope's end is where the finger first crossed B's face, not where it was released.
        var end = rope.GetParticlePosition(rope.particleCount - 1);
        // The drag comes from the left, so the end must lie in B's left half, x from 1.29 to 1.5,
        // with 0.01 of slack. The release point at x 1.8 would fail.
        Assert.InRange(end.X, Right.X - 0.21f, Right.X);
        Assert.InRange(end.Y, Right.Y - 0.21f, Right.Y + 0.21f);
        // Each end carries an anchor marker on its object.
        Assert.Equal(a.SceneObject, a.currentRopeConnector!.Parent);
        Assert.Equal(b.SceneObject, b.currentRopeConnector!.Parent);
        Assert.True(b.currentRopeConnector.ActiveInHierarchy);
        // A trigger collider pushes nothing, so the marker cannot shove the rope or the obstacle
        // it sits on.
        Assert.True(b.currentRopeConnector.GetComponent<Collider>()!.isTrigger);
        Assert.False(level.Line.Enabled);
    }

    [Fact]
    public void Every_drag_puffs_hearts_on_the_face_it_starts_on_and_again_where_it_is_tied()
    {
        ObstacleElement a = null!, b = null!, c = null!;
        ParticleEffect start = null!, tied = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); c = l.Obstacle("C", Far); },
            setup: l =>
            {
                // Without this the first rope would end drawing, and the second pass of the loop
                // would have nothing to check.
                l.Input.canConnectMore = true;
                start = new SceneObject(l.Runtime, "HeartStartFX").AddComponent<ParticleEffect>();
                tied = new SceneObject(l.Runtime, "HeartPoofFX").AddComponent<ParticleEffect>();
                // Both effects start switched off, so any emission seen later was set off by a
                // drag.
                start.SceneObject.SetActive(false);
                tied.SceneObject.SetActive(false);
                l.Game.heartStartFX = start.SceneObject;
                l.Game.heartPoofFX = tied.SceneObject;
            });
        // the front faces, towards the camera at z = -10: a box 0.4 across has its face at z = -0.2
        foreach (var (from, to) in new[] { (a, b), (b, c) })
        {
            level.DragBetween(from.SceneObject, to.SceneObject);
            Assert.True(start.IsEmitting && tied.IsEmitting);
            Assert.Equal(-0.2f, start.Transform.Position.Z, 3);
            Assert.Equal(from.Transform.Position.X, start.Transform.Position.X, 1);
            Assert.Equal(-0.2f, tied.Transform.Position.Z, 3);
            Assert.InRange(tied.Transform.Position.X, to.Transform.Position.X - 0.21f, to.Transform.Position.X + 0.21f);
            // the second drag comes while the first puffs are still out: the effects play again, not just stay on
            level.Seconds(0.3);
            // Both puffs must have died down here, otherwise the emission check in the second pass
            // would prove nothing.
            Assert.False(start.IsEmitting || tied.IsEmitting);
        }
        Assert.Equal(2, level.Input.ropeList.Count);
    }

    [Fact]
    public void Drawing_stretches_while_the_finger_moves_and_a_tied_rope_snaps()
    {
        ObstacleElement a = null!, b = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); });
        var sink = new RecordingAudioSink(level.Runtime);
        // The sink has to be in place before the drag, because the stretch loop begins while the
        // finger is moving.
        AudioService.Get(level.Runtime).Sink = sink;
        level.DragBetween(a.SceneObject, b.SceneObject);
        Assert.Contains(sink.Events, e => e.Kind == "loop" && e.Name == Sounds.DragStretch);
        // The loop was started during the drag, as the event shows, and must have stopped by the
        // release.
        Assert.Empty(sink.Loops);
        level.UntilJudged();
        // One snap for the whole rope, not one for each end.
        Assert.Equal(1, sink.Count(Sounds.RopeSnap));
    }

    [Fact]
    public void Release_on_the_start_object_abandons_the_drag_and_the_object_blinks_again()
    {
        ObstacleElement a = null!, b = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); });
        var renderer = a.GetComponent<MeshRenderer>()!;
        // Out over empty space and back onto A: no second object was passed.
        level.Drag(Left, Left + new Vector3(0.3f, 0, 0), Left + new Vector3(0.6f, -0.4f, 0), Left + new Vector3(0.05f, 0.05f, 0));
        // The finger went 0.3 to the right, just past A's edge at 0.2, then further out, and came
        // back to 0.05 from the centre. With no second object met, the right to draw must not be
        // used up.
        Assert.True(level.Input.canDraw);
        Assert.Empty(level.Input.points);
        Assert.False(level.Line.Enabled);
        Assert.Same(RopeLevel.Outline, renderer.material);     // the blink starts on its highlighted half
        // After 0.55 seconds the blink has moved on to its plain half, which shows it is running
        // and not merely stuck on the highlight.
        level.Seconds(0.55);
        Assert.Same(RopeLevel.Normal, renderer.material);
        level.Frames(30);
        Assert.Empty(level.Input.ropeList);
        Assert.Null(a.currentRopeConnector);
        // An abandoned drag leaves no end or hit list line, so these lines can be read as signs of
        // a tied rope.
        Assert.DoesNotContain(level.Log, l => l.StartsWith("drag end") || l.StartsWith("hitlist"));

        // The next drag may still make the rope.
        level.DragBetween(a.SceneObject, b.SceneObject);
        level.UntilJudged();
        Assert.Same(b, level.Rope("Rope_1").GetComponent<RopeElement>()!.endConnector);
    }

    [Fact]
    public void A_third_object_passed_over_is_never_recorded()
    {
        ObstacleElement a = null!, b = null!, c = null!;
        using var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left);
            // B stands exactly halfway on the straight line from A to C.
            b = l.Obstacle("B", new Vector3(0, 2, 0));
            c = l.Obstacle("C", Right);
        });
        // Sixteen steps over 3 units lie about 0.19 apart, less than B's width of 0.4, so the
        // finger cannot jump over B between two steps.
        level.DragBetween(a.SceneObject, c.SceneObject, steps: 16);
        Assert.Equal(2, level.Input.hitList.Count);
        Assert.Same(b.SceneObject, level.Input.hitList[1].SceneObject);
        Assert.DoesNotContain(level.Log, l => l.Contains("C/BoxCollider"));
        level.UntilJudged();
        var element = level.Rope("Rope_1").GetComponent<RopeElement>()!;
        // The rope ends on B although the finger was released over C: the first other object met
        // wins.
        Assert.Same(b, element.endConnector);
        Assert.Null(c.currentRopeConnector);
    }

    [Fact]
    public void Eleven_sampled_points_give_hook_start_hook4_hook8_and_hook_end()
    {
        ObstacleElement a = null!, b = null!;
        using var level = new RopeLevel(l => { a = l.Obstacle("A", Left); b = l.Obstacle("B", Right); });
        // Down on A, the move that starts the drag, nine moves 0.15 apart (each one a sample), then onto B.
        var path = new List<Vector3> { Left, Left + new Vector3(0.1f, 0, 0) };
        // These x values run from -1.25 to -0.05, clear of A, whose edge is at -1.3, and of B,
        // whose edge is at 1.3. No sample falls on a box by accident.
        for (int i = 1; i <= 9; i++) path.Add(new Vector3(-1.4f + 0.15f * i, 2.05f, 0));
        path.Add(Right);
        level.Drag(path.ToArray());
        var points = level.Input.points;
        // The touch on A, the nine moves and the hit on B make 11 points, with indices 0 to 10.
        Assert.Equal(11, points.Count);
        level.UntilJudged();

        var rope = level.Rope("Rope_1");
        Assert.Equal(new[] { "Hook start", "Hook4", "Hook8", "Hook end" }, PathNames(rope));
        var cps = rope.ropeBlueprint!.path.Points;
        // Every fourth sample becomes an inner control point, here 4 and 8, and the last sample,
        // 10, becomes the end.
        Assert.Equal(points[4], cps[1].position);
        Assert.Equal(points[8], cps[2].position);
        Assert.Equal(points[10], cps[3].position);
        // The start sits at the touched point, at the depth of the drag plane (B's and A's front faces).
        Assert.True(Vector3.Distance(points[0], cps[0].position) < 1e-4f, $"{points[0]} vs {cps[0].position}");
        Assert.Equal(-0.2f, cps[0].position.Z, 3);
        Assert.All(cps, p => Assert.Equal(RopeControlPoint.DefaultFilter, p.filter));
    }

    [Fact]
    public void A_short_drag_gives_just_the_two_ends()
    {
        ObstacleElement a = null!, b = null!;
        // The centres are 0.6 apart, which leaves a gap of only 0.2 between the boxes.
        using var level = new RopeLevel(l => { a = l.Obstacle("A", new Vector3(-0.3f, 2, 0)); b = l.Obstacle("B", new Vector3(0.3f, 2, 0)); });
        level.DragBetween(a.SceneObject, b.SceneObject, steps: 4);
        // With at most 5 samples, index 4 can only be the last one, and that becomes the end hook.
        // No inner hook is left over.
        Assert.InRange(level.Input.points.Count, 2, 5);
        level.UntilJudged();
        Assert.Equal(new[] { "Hook start", "Hook end" }, PathNames(level.Rope("Rope_1")));
    }

    [Fact]
    public void An_anchor_point_puts_the_rope_end_at_the_anchor()
    {
        ObstacleElement a = null!, b = null!;
        Transform anchor = null!;
        using var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left);
            b = l.Obstacle("B", Right);
            var marker = new SceneObject(l.Runtime, "B anchor");
            marker.SetParent(b.SceneObject);
            // The position is set after the parent, so it is the final world position, whatever
            // SetParent does to the transform.
            marker.Transform.Position = Right + new Vector3(0.1f, 0.2f, -0.2f);
            anchor = marker.Transform;
            b.anchorPoint = anchor;
        });
        // Released low on B, far from its anchor.
        level.DragBetween(a.SceneObject, b.SceneObject, release: Right + new Vector3(0, -0.15f, 0));
        level.UntilJudged();
        var rope = level.Rope("Rope_1");
        // The anchor at (1.6, 2.2) replaces the touched point near y 1.85, and it does so exactly,
        // since the anchor's own position is used.
        Assert.Equal(anchor.Position, rope.ropeBlueprint!.path.Points[^1].position);
        // The frames let the solver run, so the next check shows the last particle staying pinned
        // to the anchor and not just starting there.
        level.Frames(10);
        Assert.True(Vector3.Distance(anchor.Position, rope.GetParticlePosition(rope.particleCount - 1)) < 1e-3f);
        Assert.Equal(anchor.Position, b.currentRopeConnector!.Transform.Position);
    }

    [Fact]
    public void Ropes_are_numbered_in_order_and_a_reset_does_not_reuse_a_number()
    {
        ObstacleElement a = null!, b = null!, c = null!;
        using var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left);
            b = l.Obstacle("B", Right);
            c = l.Obstacle("C", new Vector3(0, 0.8f, 0));
        }, setup: l => l.Input.canConnectMore = true);
        level.DragBetween(a.SceneObject, b.SceneObject);
        level.UntilJudged(1);
        level.DragBetween(b.SceneObject, c.SceneObject);
        level.UntilJudged(2);
        Assert.Equal(new[] { "Rope_1", "Rope_2" }, level.Input.ropeList.Select(r => r.SceneObject.Name));

        var second = level.Rope("Rope_2");
        var marker = c.currentRopeConnector!;
        level.Input.ResetRope();
        // Either outcome will do at this moment: the marker may be gone already or only switched
        // off.
        Assert.True(marker.IsDestroyed || !marker.ActiveSelf);
        // The rope object is checked a frame later, which leaves time for its destruction to take
        // effect.
        level.Frames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Null(level.Runtime.FindObject("Rope_2"));
        Assert.True(level.Input.canDraw);

        level.DragBetween(c.SceneObject, a.SceneObject);
        // The wait is for 3 although only two ropes will remain, because the removed Rope_2 still
        // counts.
        level.UntilJudged(3);
        Assert.Equal(new[] { "Rope_1", "Rope_3" }, level.Input.ropeList.Select(r => r.SceneObject.Name));
        // ropeCount counts the ropes made, not the ropes left: it stands at 3 while ropeList holds
        // two. Names are taken from it, so Rope_2 cannot come back.
        Assert.Equal(3, level.Input.ropeCount);
    }

    [Fact]
    public void A_rope_keeps_its_own_objects_when_a_new_drag_begins_before_its_blueprint_is_ready()
    {
        ObstacleElement a = null!, b = null!, c = null!, d = null!;
        using var level = new RopeLevel(l =>
        {
            a = l.Obstacle("A", Left);
            b = l.Obstacle("B", Right);
            c = l.Obstacle("C", new Vector3(-1.5f, 0.6f, 0));
            d = l.Obstacle("D", new Vector3(1.5f, 0.6f, 0));
        }, setup: l => l.Input.canConnectMore = true);
        level.DragBetween(a.SceneObject, b.SceneObject);
        var first = level.Rope("Rope_1");
        Assert.False(first.isLoaded);     // still waiting for its blueprint while the next drag begins
        // The second drag overwrites the shared input state while Rope_1 is still loading. If the
        // rope read its ends from there later, it would be tied to C and D.
        level.DragBetween(c.SceneObject, d.SceneObject);
        level.UntilJudged(2);

        var e1 = first.GetComponent<RopeElement>()!;
        var e2 = level.Rope("Rope_2").GetComponent<RopeElement>()!;
        Assert.Same(a, e1.startConnector);
        Assert.Same(b, e1.endConnector);
        Assert.Same(c, e2.startConnector);
        Assert.Same(d, e2.endConnector);
        level.Frames(30);
        // Rope_1 hangs between A and B, Rope_2 between C and D.
        Assert.InRange(first.GetParticlePosition(0).Y, 1.75f, 2.25f);
        // The bands are 0.25 either side of the obstacle's centre, half a box plus 0.05 of slack.
        // The heights 2 and 0.6 are far enough apart that swapped ropes cannot pass.
        Assert.InRange(first.GetParticlePosition(first.particleCount - 1).X, 1.25f, 1.75f);
        var second = level.Rope("Rope_2");
        Assert.InRange(second.GetParticlePosition(0).Y, 0.35f, 0.85f);
        Assert.InRange(second.GetParticlePosition(second.particleCount - 1).X, 1.25f, 1.75f);
        // One object from each drag is checked, so the second drag must not have cleared the
        // marker that the first one left on B.
        Assert.NotNull(b.currentRopeConnector);
        Assert.NotNull(c.currentRopeConnector);
    }
}
