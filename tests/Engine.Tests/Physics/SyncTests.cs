/*
 * Exercises the tie between scene objects and physics bodies: changes to objects must reach the
 * bodies, simulated poses must come back, and resting bodies must cost no work. Each test builds
 * its own runtime, usually lets the scene settle, changes something, and steps again before
 * asserting, because changes are taken over during a step. The random test relies on CheckBodies
 * after each frame, which gets its failure text from Describe. The last class runs the benchmark
 * scenes and compares the engine's world with a bare copy.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Heartstrings.Benchmarks;

namespace Heartstrings.Engine.Tests.PhysicsLayer;

/// <summary>What a step costs: only bodies that moved, were moved, or are being driven are looked at.</summary>
public class SyncTests
{
    [Fact]
    public void Resting_bodies_cost_no_sync_and_wake_when_touched()
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        Scene3.Ground(size: 60);
        var boxes = new List<Rigidbody>();
        // Lays out ten rows of twenty, 1.5 apart, so no box touches its neighbour and waking one
        // cannot spread by contact. X runs from -15 to 13.5 and Z from -8 to 5.5, well clear of
        // the lift at z = 20.
        for (int i = 0; i < 200; i++) boxes.Add(Scene3.Box("b" + i, new Vector3(i % 20 * 1.5f - 15, 0.5f, i / 20 * 1.5f - 8)).Rb);
        var lift = new SceneObject("lift");
        lift.Transform.Position = new Vector3(0, 3, 20);
        lift.AddComponent<BoxCollider>().size = new Vector3(2, 0.2f, 2);
        lift.AddComponent<Rigidbody>().isKinematic = true;
        Scene3.Run(rt, 150);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));

        // A kinematic body moved each frame is driven; two hundred sleepers are neither synced nor written.
        for (int i = 0; i < 10; i++)
        {
            lift.Transform.Position += new Vector3(0, 0.01f, 0);
            Scene3.Run(rt, 1);
            Assert.Equal(1, pw.LastSynced);
            Assert.Equal(0, pw.LastWritten);
        }
        // The lift is no longer moved here, so within these frames its driving has to end and the
        // sync count has to fall to zero.
        Scene3.Run(rt, 3);
        Assert.Equal(0, pw.LastSynced);

        // Pushing one wakes it alone, and its pose reaches the transform.
        boxes[42].velocity = new Vector3(0, 3, 0);
        Scene3.Run(rt, 1);
        Assert.Equal(1, pw.LastWritten);
        // At 3 units per second a frame of 1/60 s raises the box by a little under 0.05, from 0.5
        // to about 0.547. The limit of 0.52 therefore tells a pose that was written back from one
        // left at rest.
        Assert.True(boxes[42].Transform.Position.Y > 0.52f);
        // Box 42 is column 2 of row 2, so 41 and 43 are its nearest neighbours in that row.
        Assert.True(boxes[41].IsSleeping && boxes[43].IsSleeping);
    }

    /// <summary>Moves that reach a body through its own object, a far ancestor, or the top of a new tree after
    /// re-parenting (and the old tree, which no longer carries it).</summary>
    public static TheoryData<string> Moves => new() { "own object", "grandparent", "new grandparent", "old grandparent" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_sleeping_body_follows_whatever_moves_its_object(string move)
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground(size: 100);
        var top = new SceneObject("top");
        var middle = new SceneObject("middle");
        middle.SetParent(top);
        var otherTop = new SceneObject("other top");
        var other = new SceneObject("other");
        other.SetParent(otherTop);
        var (box, rb) = Scene3.Box("box", new Vector3(0, 0.5f, 0));
        box.SetParent(middle);
        Scene3.Run(rt, 120);
        Assert.True(rb.IsSleeping);
        // Both re-parenting cases step once between the change of parent and the shift, so the new
        // chain is taken over first. A body still tied to its old ancestors would then follow
        // `top`, and one not tied to the new ones would stay behind when `otherTop` moves.
        if (move is "new grandparent" or "old grandparent")
        {
            box.SetParent(other);
            Scene3.Run(rt, 1);
        }

        var shift = new Vector3(30, 0, 0);
        switch (move)
        {
            case "own object": box.Transform.Position += shift; break;
            case "grandparent": top.Transform.Position += shift; break;
            case "new grandparent": otherTop.Transform.Position += shift; break;
            case "old grandparent": top.Transform.Position += shift; break;
        }
        Scene3.Run(rt, 2);

        // Moving the old grandparent must leave the box at 0, since it no longer hangs beneath it;
        // in the other three cases the whole shift of 30 arrives.
        float expected = move == "old grandparent" ? 0 : 30;
        Assert.Equal(expected, box.Transform.Position.X, 2);
        Assert.Equal(expected, rb.worldCenterOfMass.X, 2);
        // Checks the collision shape as well as the pose: the ray down from y = 5 meets the box
        // before the ground only if the shape went along with the body.
        Assert.True(Physics.Raycast(new Vector3(expected, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void A_collider_moved_on_its_body_is_rebuilt_there()
    {
        using var rt = Scene3.NewRuntime();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 5, 0);
        // Without gravity the body stays at y = 5, so the only thing that changes place is the
        // arm.
        body.AddComponent<Rigidbody>().useGravity = false;
        var arm = new SceneObject("arm");
        arm.SetParent(body, keepWorldPose: false);
        arm.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        Scene3.Run(rt, 2);
        arm.Transform.LocalPosition = new Vector3(3, 0, 0);
        Scene3.Run(rt, 1);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("arm", hit.SceneObject!.Name);
        // The scene has no ground, so a ray that hits nothing at x = 0 shows that no shape was
        // left behind at the arm's old place.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_trigger_riding_on_a_falling_body_goes_down_with_it()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        Scene3.Box("crate", new Vector3(0, 0.25f, 0), size: 0.5f);
        var (ball, _) = Scene3.Ball("ball", new Vector3(1.2f, 5, 0), 0.3f);
        var sensor = new SceneObject("sensor");
        sensor.SetParent(ball, keepWorldPose: false);
        // With a radius of 1.2 the zone reaches both the ground and the crate once the ball lies
        // at about y = 0.3: the crate's near face is 0.95 away on X. The ball itself, 0.3 in
        // radius, stays clear of the crate. The exact event list below also rules out a report of
        // the ball that carries the sensor.
        var zone = sensor.AddComponent<SphereCollider>();
        zone.radius = 1.2f;
        zone.isTrigger = true;
        var heard = sensor.AddComponent<ContactRecorder>();
        Scene3.Run(rt, 90);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
        Assert.Equal(new[] { "enter ground", "enter crate" }, heard.Events);
    }

    [Fact]
    public void A_sleeping_trigger_still_sees_bodies_come_and_go()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        var zone = Scene3.TriggerBox("zone", new Vector3(0, 1.5f, 0), new Vector3(8, 3, 4));
        var heard = zone.AddComponent<ContactRecorder>();
        var (resting, restingRb) = Scene3.Box("resting", new Vector3(3, 0.5f, 0));
        Scene3.Run(rt, 150);
        Assert.False(zone.GetComponent<Collider>()!.Link!.Body.IsActive);
        Assert.True(restingRb.IsSleeping);
        // What sleeps inside a sleeping zone has not left it.
        Assert.Equal(new[] { "enter resting" }, heard.Events);

        // The ball starts above the zone, whose top is at y = 3, and falls in 5 units away from
        // the resting box. Setting its position to x = -20 then takes it out in one jump, so the
        // exit has to be noticed without a gradual crossing of the edge.
        var (ball, _) = Scene3.Ball("ball", new Vector3(-2, 8, 0));
        Scene3.Run(rt, 90);
        ball.Transform.Position = new Vector3(-20, 1, 0);
        Scene3.Run(rt, 3);
        Assert.Equal(new[] { "enter resting", "enter ball", "exit ball" }, heard.Events);
        Assert.True(resting.Transform.Position.Y < 0.6f);
    }

    [Fact]
    public void A_heap_of_overlapping_scenery_makes_no_candidate_pairs_and_still_stops_a_falling_box()
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        // The fixed seed gives the same heap on each run. Offsets stay below 0.3 on each axis
        // while the pieces are 0.5 wide, so any two overlap by at least 0.2.
        var rnd = new System.Random(3);
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject("heap" + i);
            o.Transform.Position = new Vector3((float)rnd.NextDouble() * 0.3f, (float)rnd.NextDouble() * 0.3f, (float)rnd.NextDouble() * 0.3f);
            o.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        }
        var (box, _) = Scene3.Box("box", new Vector3(0.15f, 6, 0.15f), size: 0.4f);
        Scene3.Run(rt, 1);
        // Every two pieces overlap: kept as candidates they would be 79,800 pairs, looked at every step.
        Assert.Equal(0, pw.World.DynamicTree.HashSetInfo.Count);

        Scene3.Run(rt, 150);
        // The tops of the pieces lie between 0.25 and 0.55, and half the falling box adds 0.2, so
        // it cannot rest flat above 0.75. A box that fell through would be far below this range.
        Assert.InRange(box.Transform.Position.Y, 0.65f, 0.8f);
        // The heap adds no pairs among its own pieces, so the one falling box can form at most one
        // pair with each of the 400.
        Assert.True(pw.World.DynamicTree.HashSetInfo.Count <= 400);
    }

    [Fact]
    public void Moving_scenery_still_carries_what_rests_on_it()
    {
        // Scenery never pairs with scenery, but scenery that is moved drives bodies standing on it like before.
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        var deck = new SceneObject("deck");
        deck.Transform.Position = new Vector3(0, 1, 0);
        deck.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 4);
        var (crate, _) = Scene3.Box("crate", new Vector3(0, 1.4f, 0), size: 0.5f);
        Scene3.Run(rt, 90);
        // The deck travels 60 × 0.02 = 1.2 in all. That is the upper bound for the crate below,
        // and the lower bound asks that it was carried at least half the way.
        for (int i = 0; i < 60; i++)
        {
            deck.Transform.Position += new Vector3(0.02f, 0, 0);
            Scene3.Run(rt, 1);
        }
        Assert.InRange(crate.Transform.Position.X, 0.6f, 1.2f); // carried, slipping a little as the deck sets off
        // The deck's top is at 1.1 and the crate's half height is 0.25, so it rests at 1.35; this
        // range means it is still on the deck and not on the ground.
        Assert.InRange(crate.Transform.Position.Y, 1.3f, 1.4f);
    }

    [Fact]
    public void A_body_frozen_below_the_kill_height_is_no_floor_for_the_next()
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        pw.KillHeight = -3;
        // There is no ground, and both boxes fall along the same line. The first starts 0.4 above
        // the kill height and freezes soon after crossing it. If it still collided, the second
        // would come to rest about one box height above it, near -2, and never cross the line
        // itself.
        var (first, firstRb) = Scene3.Box("first", new Vector3(0, -2.6f, 0));
        var (second, secondRb) = Scene3.Box("second", new Vector3(0, 1, 0));
        Scene3.Run(rt, 150);
        Assert.True(firstRb.IsFrozenBySafety && secondRb.IsFrozenBySafety);
        // Both stopped where they crossed the line, the second not on top of the first.
        Assert.InRange(first.Transform.Position.Y, -3.5f, -3f);
        Assert.InRange(second.Transform.Position.Y, -3.5f, -3f);
        // Exactly one line for each box: a body that stays frozen below the height is not reported
        // again on later frames.
        Assert.Equal(2, rt.Log.Lines.Count(l => l.EndsWith(": fell below -3")));
    }

    /// <summary>Random moves, turns, re-parentings, scale, layer, shape, trigger and kinematic changes, switches and
    /// removals, made between frames: after every step each body stands where its object says (or its object where the
    /// body says), so no change went unheard.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Bodies_keep_up_with_whatever_is_done_to_their_objects(int seed)
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        // The seed fixes the whole sequence of objects and operations, so a failing case can be
        // replayed. Adding, removing or reordering a draw from `rnd` changes everything that
        // follows it.
        var rnd = new System.Random(seed);
        Scene3.Ground(size: 200);
        var objects = new List<SceneObject>();
        SceneObject Make(int i)
        {
            var o = new SceneObject("o" + i);
            o.Transform.Position = new Vector3(rnd.Next(-8, 9), rnd.Next(1, 6), rnd.Next(-8, 9));
            // Kind 0 is a plain object without a collider, 1 a box that gets a rigidbody half the
            // time, 2 a box with an added sphere trigger and no rigidbody, and 3 a box that has
            // one in each case. About a third of the rigidbodies start kinematic.
            int kind = rnd.Next(4);
            if (kind > 0) o.AddComponent<BoxCollider>().size = new Vector3(0.5f + (float)rnd.NextDouble());
            if (kind == 2) o.AddComponent<SphereCollider>().isTrigger = true;
            if (kind == 3 || kind == 1 && rnd.Next(2) == 0) o.AddComponent<Rigidbody>().isKinematic = rnd.Next(3) == 0;
            objects.Add(o);
            return o;
        }
        for (int i = 0; i < 40; i++) Make(i);
        for (int frame = 0; frame < 300; frame++)
        {
            // Makes zero to three changes before a step, so several can pile up on one object and
            // some frames pass with none.
            for (int op = rnd.Next(4); op > 0; op--)
            {
                var o = objects[rnd.Next(objects.Count)];
                // Destroyed objects stay in the list, which keeps the names from
                // Make(objects.Count) unique; picks that land on one are skipped.
                if (o.IsDestroyed) continue;
                var t = o.Transform;
                switch (rnd.Next(11))
                {
                    case 0: t.Position += new Vector3(rnd.Next(-3, 4), rnd.Next(0, 2), rnd.Next(-3, 4)); break;
                    case 1: t.RotateWorld(new Vector3(0, 1, 1), rnd.Next(-90, 91)); break;
                    case 2:
                        var p = objects[rnd.Next(objects.Count)];
                        bool loop = false;
                        // Walks up from the wanted parent, itself included, and refuses the move
                        // if it meets `o`, since that would close the hierarchy into a ring. For
                        // example, an object cannot go under its own grandchild, nor under itself.
                        for (var a = p; a != null; a = a.Parent) loop |= a == o;
                        if (!loop && !p.IsDestroyed) o.SetParent(rnd.Next(4) == 0 ? null : p);
                        break;
                    case 3: if (o.GetComponent<Rigidbody>() is { } rb) rb.isKinematic = !rb.isKinematic; break;
                    case 4: if (o.GetComponent<Collider>() is { } c) c.Enabled = !c.Enabled; break;
                    case 5: if (o.GetComponent<BoxCollider>() is { } b) b.isTrigger = !b.isTrigger; break;
                    case 6: if (o.GetComponent<BoxCollider>() is { } box) { box.size = new Vector3(0.3f + (float)rnd.NextDouble()); box.center = new Vector3(0, (float)rnd.NextDouble() * 0.3f, 0); } break;
                    case 7: o.Layer = rnd.Next(2) == 0 ? 0 : 9; break;
                    case 8: t.LocalScale = new Vector3(0.5f + (float)rnd.NextDouble()); break;
                    case 9: if (rnd.Next(5) == 0) o.Destroy(); else Make(objects.Count); break;
                    default: o.SetActive(!o.ActiveSelf); break;
                }
            }
            Scene3.Run(rt, 1);
            CheckBodies(rt, strict: false);
        }
        // Held still, everything has caught up: driven bodies arrived, triggers (a step behind what they ride on) too.
        foreach (var rb in rt.FindAll<Rigidbody>()) rb.isKinematic = true;
        Scene3.Run(rt, 10);
        CheckBodies(rt, strict: true);
        Assert.Empty(rt.Errors);
    }

    /// <summary>Every body against its object: dynamic ones after each step; driven ones, triggers and sleepers under
    /// other bodies, which follow their objects a step later, once all is still.</summary>
    static void CheckBodies(Runtime rt, bool strict)
    {
        // Goes by collider, so a body with several of them is compared once for each.
        foreach (var c in rt.FindAll<Collider>())
        {
            // Leaves out colliders without a live body: no link, a frozen or removed one, or no
            // world. A frozen body is meant to stop following.
            if (c.Link is not { Frozen: false } link || link.Removed || c.World == null) continue;
            var t = link.Owner.Transform;
            // The body's position is its centre of mass, so the object's origin has to be offset
            // by the turned `Com` before comparing. With the object at (1, 0, 0), turned 90° about
            // Z, and Com (0, 0.2, 0), the target is (0.8, 0, 0). Scale is not applied here, so
            // `Com` must already include it.
            var target = t.Position + Vector3.Transform(link.Com, t.Rotation);
            var at = (Vector3)link.Body.Position;
            // A sleeping body under another body's object is carried along a step after that one moved.
            bool lags = link.Kind == LinkKind.Scenery || link.Kind == LinkKind.Trigger || link.Rb is { isKinematic: true }
                || link.Nested && !link.Body.IsActive;
            // While changes are still coming in, only bodies due to match in the same step are
            // held to it; the strict call after the still frames checks the lagging ones too.
            if (lags && !strict) continue;
            Assert.False(link.Driving, $"{link.Owner.Name} is still being driven: body {(Vector3)link.Body.Position} {(Quaternion)link.Body.Orientation} target {link.TargetPos} {link.TargetRot} v {(Vector3)link.Body.Velocity} w {(Vector3)link.Body.AngularVelocity}; {Describe(link)}");
            Assert.True(Vector3.Distance(target, at) < 2e-3f, $"{link.Owner.Name} ({link.Kind}): body at {at}, object says {target}; {Describe(link)}");
        }
    }

    static string Describe(BodyLink link)
    {
        // The text is built for each checked body, even when the assertion holds, because
        // arguments are evaluated first. It must therefore only read state.
        var sb = new System.Text.StringBuilder();
        sb.Append($"nested {link.Nested} active {link.Body.IsActive} motion {link.Body.MotionType} kin {link.Rb?.isKinematic} colliders {link.Colliders.Count} com {link.Com} scale {link.Scale} lossy {link.Owner.Transform.LossyScale}; chain:");
        // Lists the ancestors from the nearest upwards with their components; a rigidbody is
        // marked K when kinematic and D when dynamic, as in `RigidbodyK`.
        for (var o = link.Owner.Parent; o != null; o = o.Parent) sb.Append($" {o.Name}[{string.Join(",", o.Components.Select(c => c.GetType().Name + (c is Rigidbody r ? (r.isKinematic ? "K" : "D") : "")))}] rot {o.Transform.LocalRotation} scale {o.Transform.LocalScale}");
        return sb.ToString();
    }

    /// <summary>The pairs the tree holds and hands on to the filters.</summary>
    internal static List<(RigidBody, RigidBody)> CandidatePairs(PhysicsWorld pw)
    {
        var pairs = new List<(RigidBody, RigidBody)>();
        // The overlaps come per shape, so two bodies with several shapes can appear more than
        // once. Entries in the tree that are not rigid body shapes are passed over.
        pw.World.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            if (a is RigidBodyShape sa && b is RigidBodyShape sb) pairs.Add((sa.RigidBody, sb.RigidBody));
        });
        return pairs;
    }
}

public class LargeSceneBenchTests
{
    [Fact]
    public void The_large_scene_holds_what_its_figure_says_and_its_bare_copy_sleeps_alike()
    {
        using var rt = LargeSceneBench.BuildScene();
        rt.MakeCurrent();
        Scene3.Run(rt, 150);
        var pw = PhysicsWorld.Get(rt);
        var bodies = rt.FindAll<Rigidbody>();
        Assert.Equal(LargeSceneBench.Resting + LargeSceneBench.Moving, bodies.Count);
        Assert.Equal(LargeSceneBench.Ropes, rt.FindAll<RopeActor>().Count);
        // An exact count works both ways: all the resting bodies must have fallen asleep, and none
        // of the moving ones may have.
        Assert.Equal(LargeSceneBench.Resting, bodies.Count(b => b.IsSleeping));

        // The copy is taken only after the engine's world has settled. It then steps on its own
        // while the engine's stands still, and must end with the same number of active bodies.
        using var bare = new BareWorld(pw);
        for (int i = 0; i < 30; i++) bare.Step(1f / 60f);
        Assert.Equal(pw.World.RigidBodies.ActiveCount, bare.World.RigidBodies.ActiveCount);
    }

    [Fact]
    public void The_static_heap_scene_loads_through_the_content_reader()
    {
        var figures = LargeSceneBench.StaticHeapMs(count: 200, seconds: 0.5f);
        Assert.NotNull(figures);
        // The total takes in the loading time, so it can never be the smaller of the two.
        Assert.True(figures.Value.TotalMs >= figures.Value.LoadMs);
    }
}
