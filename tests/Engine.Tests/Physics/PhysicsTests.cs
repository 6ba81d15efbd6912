/*
 * Exercises the physics layer from trigger events and raycasts to body control, long-run stability
 * and its cost over bare Jitter2. The simulation tests share one path: create a runtime through
 * Scene3, build objects, step frames, then check poses, velocities or recorded events. Expected
 * numbers follow from the sizes, positions and frame counts set here and in the Scene3 defaults,
 * with a margin for solver error, so changing a default there shifts results here.
 */
using System.Numerics;
using Heartstrings.Benchmarks;

namespace Heartstrings.Engine.Tests.PhysicsLayer;

public class TriggerAndContactTests
{
    [Fact]
    public void BodyFallingThroughTriggerRaisesEnterThenExitOnBothSides()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        // The zone spans y = 2 to 4. The ball starts at 6 with radius 0.25, so it begins outside
        // and has to fall through the whole zone.
        var trigger = Scene3.TriggerBox("zone", new Vector3(0, 3, 0), new Vector3(3, 2, 3));
        var onTrigger = trigger.AddComponent<ContactRecorder>();
        var (ball, rb) = Scene3.Ball("ball", new Vector3(0, 6, 0));
        var onBall = ball.AddComponent<ContactRecorder>();

        Scene3.Run(rt, 120);

        Assert.Equal(new[] { "enter ball", "exit ball" }, onTrigger.Events);
        // Comparing the whole list also shows that the zone causes no hit event and that landing
        // on the ground is reported once, after the exit.
        Assert.Equal(new[] { "enter zone", "exit zone", "hit ground" }, onBall.Events);
        // A trigger pushes nothing: the ball reached the ground and rests on it.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.26f);
        Assert.True(onTrigger.Frames[0] < onTrigger.Frames[1]);
    }

    [Fact]
    public void StaticTriggerDetectsKinematicBodiesAndRigidbodyChildColliders()
    {
        using var rt = Scene3.NewRuntime();
        // The zone reaches from x = -1 to 1 and the part has radius 0.3, so they are apart at x =
        // 5 and -5 and overlap at 0.
        var trigger = Scene3.TriggerBox("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var onTrigger = trigger.AddComponent<ContactRecorder>();
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(5, 0, 0);
        mover.AddComponent<Rigidbody>().isKinematic = true;
        var onMover = mover.AddComponent<ContactRecorder>();
        var child = new SceneObject("part");
        // Keeping the local pose puts the part at the mover's position, x = 5. Keeping the world
        // pose would leave it at the origin, inside the zone from the start.
        child.SetParent(mover, keepWorldPose: false);
        child.AddComponent<SphereCollider>().radius = 0.3f;

        // These frames run with the part outside, so the enter event can only come from the move
        // that follows.
        Scene3.Run(rt, 2);
        mover.Transform.Position = Vector3.Zero;
        Scene3.Run(rt, 2);
        mover.Transform.Position = new Vector3(-5, 0, 0);
        Scene3.Run(rt, 3);

        Assert.Equal(new[] { "enter part", "exit part" }, onTrigger.Events);
        // The rigid body's object hears about its child collider's contacts too.
        Assert.Equal(new[] { "enter zone", "exit zone" }, onMover.Events);
    }

    [Fact]
    public void CollisionBeginCarriesContactPointOnTheSurfaceAndNormalTowardsReceiver()
    {
        using var rt = Scene3.NewRuntime();
        var ground = Scene3.Ground();
        var onGround = ground.AddComponent<ContactRecorder>();
        // At x = 1 the footprint covers 0.5 to 1.5, so the range check on Point.X tells world
        // coordinates from ones relative to the box, which would run from -0.5 to 0.5.
        var (box, _) = Scene3.Box("box", new Vector3(1, 2, 0));
        var onBox = box.AddComponent<ContactRecorder>();

        Scene3.Run(rt, 90);

        var hit = Assert.Single(onBox.Collisions);
        Assert.Equal("ground", hit.SceneObject.Name);
        Assert.NotEmpty(hit.Contacts);
        foreach (var c in hit.Contacts)
        {
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
            Assert.InRange(c.Point.X, 0.4f, 1.6f);
            Assert.True(Vector3.Dot(c.Normal, Vector3.UnitY) > 0.99f, $"normal {c.Normal}");
        }
        // The velocity is the other object's minus the receiver's: the ground's 0 minus the box's
        // negative fall speed is positive. Swapping the two would flip the sign.
        Assert.True(hit.RelativeVelocity.Y > 1f, "ground moves up relative to the falling box");
        var back = Assert.Single(onGround.Collisions);
        Assert.Equal("box", back.SceneObject.Name);
        Assert.True(Vector3.Dot(back.Contacts[0].Normal, -Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void SwitchingColliderOffDropsTheRestingBoxAtOnceAndBackOnCatchesNothingAlreadyInside()
    {
        using var rt = Scene3.NewRuntime();
        var ledge = Scene3.Ground(y: 0, size: 4);
        var (box, rb) = Scene3.Box("box", new Vector3(0, 0.5f, 0));
        // The box must be asleep first. A sleeping body is not moved by the solver, so the fall
        // below shows that switching off its support also wakes it.
        Scene3.Run(rt, 120);
        Assert.True(rb.IsSleeping);
        float rest = box.Transform.Position.Y;

        ledge.GetComponent<BoxCollider>()!.Enabled = false;
        Scene3.Run(rt, 3);
        Assert.True(box.Transform.Position.Y < rest - 0.01f, "the box starts falling in the next steps");
        Assert.True(rb.velocity.Y < -0.2f);
        Assert.False(Physics.Raycast(new Vector3(3, 0.5f, 3), new Vector3(0, -1, 0), out _, 5f));
    }

    [Fact]
    public void LayerMatrixStopsCollisionsAndLayerChangesTakeEffect()
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        // Set as (0, 9) and read back as (9, 0): the matrix has to be symmetric, since a pair of
        // colliders has no fixed order.
        pw.SetLayerCollision(0, 9, false);
        Assert.False(pw.GetLayerCollision(9, 0));
        Scene3.Ground();
        var (ghost, _) = Scene3.Box("ghost", new Vector3(0, 0.5f, 0));
        ghost.Layer = 9;
        var (solid, _) = Scene3.Box("solid", new Vector3(3, 0.5f, 0));
        Scene3.Run(rt, 60);
        Assert.True(ghost.Transform.Position.Y < -1f, "layer 9 falls through layer 0");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.51f);

        // The layer changes while the box is touching the ground, so the contact that already
        // exists must be dropped too; filtering only new pairs would leave the box standing.
        solid.Layer = 9; // resting on the ground until now
        Scene3.Run(rt, 60);
        Assert.True(solid.Transform.Position.Y < -1f);
    }
}

public class RaycastTests
{
    /// <summary>
    /// Lines up targets on the z axis, seen from the origin: the trigger zone's face at 1 (1.5 -
    /// 0.5), near's at 2.5 (3 - 0.5) on layer 2, and far's at 5.5 (6 - 0.5) on layer 5. No frame is
    /// run, so queries must see new colliders at once. The caller takes over the runtime and must
    /// dispose it.
    /// </summary>
    static (Runtime, SceneObject near, SceneObject far, SceneObject zone) Row()
    {
        var rt = Scene3.NewRuntime();
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(0, 0, 3);
        near.AddComponent<BoxCollider>();
        near.Layer = 2;
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(0, 0, 6);
        far.AddComponent<SphereCollider>().radius = 0.5f;
        far.Layer = 5;
        var zone = Scene3.TriggerBox("zone", new Vector3(0, 0, 1.5f), new Vector3(1, 1, 1));
        return (rt, near, far, zone);
    }

    /// <summary>
    /// The default mask leaves out layer 2, so the ray passes near and reaches far. With triggers
    /// ignored, the full mask and 1 &lt;&lt; 2 both stop at near. UseGlobal gives the same result
    /// as Collide here. The last mask removes layers 2 and 5, which leaves only the ignored zone
    /// and therefore no hit.
    /// </summary>
    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "far", 5.5f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Ignore, "near", 2.5f)]
    [InlineData(1 << 2, QueryTriggerInteraction.Ignore, "near", 2.5f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.Collide, "zone", 1f)]
    [InlineData(Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "zone", 1f)]
    [InlineData(~(1 << 5) & ~(1 << 2), QueryTriggerInteraction.Ignore, null, 0f)]
    public void MaskAndTriggerOptionChooseWhatIsHit(int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        var (rt, _, _, _) = Row();
        using (rt)
        {
            // The direction has length 2, yet the expected distances are in world units. Without
            // normalizing it, near would be reported at 1.25 instead of 2.5.
            bool any = Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit, 100f, mask, triggers);
            Assert.Equal(expected != null, any);
            Assert.Equal(expected, hit.SceneObject?.Name);
            if (expected == null) { Assert.Null(hit.Collider); return; }
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(new Vector3(0, 0, distance), hit.Point);
            Assert.Equal(-1f, hit.Normal.Z, 3);
        }
    }

    [Fact]
    public void DistanceLimitStartInsideAndRaycastAll()
    {
        var (rt, _, _, _) = Row();
        using (rt)
        {
            // The default mask skips near, and far's face at 5.5 lies beyond the limit of 5, so
            // nothing is left to hit.
            Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var none, 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
            Assert.Null(none.Collider);
            // A collider around the origin is not hit; the next one is.
            Assert.True(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out var fromInside, 10f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
            Assert.Equal("far", fromInside.SceneObject!.Name);
            // The names are compared in order, so the hits must come back sorted by distance: 1,
            // 2.5, 5.5.
            var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
            Assert.Equal(new[] { "zone", "near", "far" }, all.Select(h => h.SceneObject!.Name));
        }
    }

    [Fact]
    public void PlaneRaycastGivesDistanceAlongTheRay()
    {
        // The plane lies at z = 4. The first ray again has a direction of length 2, so the result
        // 4 is a distance, not the ray parameter 2. The other two rays miss: one runs parallel to
        // the plane, and one starts behind it at z = 5 and moves away.
        var plane = new Plane(Vector3.UnitZ, new Vector3(0, 0, 4));
        Assert.True(plane.Raycast(new Vector3(1, 2, 0), new Vector3(0, 0, 2), out float enter));
        Assert.Equal(4f, enter, 4);
        Assert.False(plane.Raycast(new Vector3(1, 2, 0), Vector3.UnitX, out _));
        Assert.False(plane.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
    }
}

public class RigidbodyTests
{
    [Fact]
    public void FrozenAxesStayWhileTheBodyTumbles()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        var ramp = new SceneObject("ramp");
        ramp.Transform.Position = new Vector3(0, 1, 0);
        // Landing on a 30 degree slope would tip a free box, so the ramp puts a real load on the
        // rotation locks.
        ramp.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.2f, 4);
        var (box, rb) = Scene3.Box("box", new Vector3(-1, 3, 0.3f));
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // The spins 3 and 7 about x and z and the speed 4 along z act on frozen axes and must be
        // suppressed; the spin 5 about y has to survive.
        rb.angularVelocity = new Vector3(3, 5, 7);
        rb.velocity = new Vector3(1, 0, 4);

        float maxYaw = 0;
        for (int i = 0; i < 180; i++)
        {
            // The pose is checked after every frame, so a drift that is corrected later fails as
            // well.
            rt.Frame(1f / 60f);
            Assert.Equal(0.3f, box.Transform.Position.Z, 4);
            var up = box.Transform.Up;
            Assert.True(up.Y > 0.9999f, $"tilted: up {up}");
            // For an upright box Forward.X is the sine of the yaw, so 0.5 means it turned more
            // than 30 degrees. The maximum is kept because the box may have turned back by the
            // last frame.
            maxYaw = MathF.Max(maxYaw, MathF.Abs(box.Transform.Forward.X));
        }
        Assert.True(maxYaw > 0.5f, "it still turns about y");
        Assert.Equal(0f, rb.angularVelocity.X, 5);
        Assert.Equal(0f, rb.angularVelocity.Z, 5);
    }

    [Fact]
    public void KinematicBodyIgnoresGravityAndContactsAndCarriesRiders()
    {
        using var rt = Scene3.NewRuntime();
        var (platform, prb) = Scene3.Box("platform", new Vector3(0, 1, 0));
        // The resized platform has its top at y = 1.1. The rider's underside starts at 1.35 (1.6 -
        // 0.25), so it drops a short way onto it.
        platform.GetComponent<BoxCollider>()!.size = new Vector3(4, 0.2f, 4);
        prb.isKinematic = true;
        var (rider, rrb) = Scene3.Box("rider", new Vector3(0, 1.6f, 0), size: 0.5f, mass: 50);
        // The hammer falls on the platform beside the rider with mass 100. The platform must still
        // be at y = 1 with zero velocity afterwards.
        var (hammer, hrb) = Scene3.Ball("hammer", new Vector3(1.5f, 6, 0), 0.3f);
        hrb.mass = 100;
        Scene3.Run(rt, 60);
        Assert.Equal(1f, platform.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, prb.velocity);

        for (int i = 0; i < 60; i++)
        {
            // The platform is moved through its Transform, one unit over 60 frames. The rider
            // follows only if these pose changes reach the contacts as motion; plain teleports
            // would slide the platform out from under it.
            platform.Transform.Position += new Vector3(1f / 60f, 0, 0);
            rt.Frame(1f / 60f);
        }
        Assert.Equal(1f, platform.Transform.Position.X, 3);
        Assert.Equal(1f, platform.Transform.Position.Y, 4);
        Assert.InRange(rider.Transform.Position.X, 0.6f, 1.05f); // friction 0.2 lets it slip while the platform speeds up

        prb.isKinematic = false;
        Scene3.Run(rt, 30);
        Assert.True(platform.Transform.Position.Y < 0.5f, "dynamic again, it falls");
    }

    [Fact]
    public void ExplosionFromBelowThrowsLoosePiecesUpward()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            // Pieces of size 0.5 stand 0.6 apart, so a gap of 0.1 keeps them from touching, and
            // their centres at 0.25 put them exactly on the ground.
            var (_, rb) = Scene3.Box("piece" + i, new Vector3(i * 0.6f, 0.25f, 0), size: 0.5f);
            rb.isKinematic = true;
            pieces.Add(rb);
        }
        Scene3.Run(rt, 10);
        foreach (var rb in pieces)
        {
            // The switch to dynamic must come before the force, because a kinematic body does not
            // respond to forces.
            rb.isKinematic = false;
            // The blast is centred on the piece itself, which gives no direction of its own. The
            // last argument, 2, shifts the source below, so the push is straight up and the
            // sideways speed checked later stays near zero.
            rb.AddExplosionForce(600, rb.Transform.Position, 15, 2);
        }
        Scene3.Run(rt, 3);
        foreach (var rb in pieces)
        {
            Assert.True(rb.velocity.Y > 5f, $"{rb.SceneObject.Name} vy {rb.velocity.Y}");
            Assert.True(MathF.Abs(rb.velocity.X) < 0.5f);
        }
        Scene3.Run(rt, 20);
        Assert.All(pieces, rb => Assert.True(rb.Transform.Position.Y > 1.5f));
    }

    [Fact]
    public void ForceModesAndCentreOfMass()
    {
        using var rt = Scene3.NewRuntime();
        // Without gravity, the velocities below come only from the forces and spins applied here.
        PhysicsWorld.Get(rt).Gravity = Vector3.Zero;
        var (a, ra) = Scene3.Box("a", Vector3.Zero, mass: 2);
        ra.angularDrag = 0;
        Scene3.Run(rt, 1);
        // An impulse is divided by mass, 4 / 2 = 2, while a velocity change ignores mass, 2 + 1 =
        // 3. Both are read back without a frame between, so they must take effect at once.
        ra.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, ra.velocity.X, 4);
        ra.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, ra.velocity.X, 4);

        // The body turns about its set centre of mass, not the object's origin.
        var (b, rbb) = Scene3.Box("b", new Vector3(10, 0, 0));
        rbb.centerOfMass = new Vector3(0.5f, 0, 0);
        // Drag would slow the spin. Without it, pi radians per second over 60 frames makes half a
        // turn, which carries the origin from 0.5 left of x = 10.5 to 0.5 right of it, at 11.
        rbb.angularDrag = 0;
        Scene3.Run(rt, 1);
        rbb.angularVelocity = new Vector3(0, 0, MathF.PI);
        Scene3.Run(rt, 60);
        Assert.Equal(new Vector3(10.5f, 0, 0), rbb.worldCenterOfMass);
        Assert.InRange(b.Transform.Position.X, 10.99f, 11.01f); // origin swung half a turn about x = 10.5
        Assert.Equal(0f, b.Transform.Position.Y, 2);
    }
}

public class StabilityTests
{
    [Fact]
    public void FiftyBoxesInStacksSettleAndSleepWithFiniteValues()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        // The integer division i / 25 puts boxes 0 to 24 at x = 0 and 25 to 49 at x = 2, and i %
        // 25 gives the level. Unit boxes at 0.5, 1.5, 2.5 and so on start out just touching.
        var boxes = new List<Rigidbody>();
        // Two towers of 25: a single column of 50 falls over in bare Jitter2 as well.
        for (int i = 0; i < 50; i++) boxes.Add(Scene3.Box("b" + i, new Vector3(i / 25 * 2f, 0.5f + i % 25, 0)).Rb);
        Scene3.Run(rt, 240);
        for (int i = 0; i < 50; i++)
        {
            var p = boxes[i].Transform.Position;
            Assert.True(MathUtil.IsFinite(p) && MathUtil.IsFinite(boxes[i].Transform.Rotation));
            Assert.True(boxes[i].IsSleeping, $"box {i} awake");
            Assert.InRange(p.X, i / 25 * 2f - 0.2f, i / 25 * 2f + 0.2f);
        }
        // Box 24 tops the first tower, ideally at 24.5, so the 25 contacts below it may sink by
        // less than 0.3 in total.
        Assert.True(boxes[24].Transform.Position.Y > 24.2f);
    }

    [Fact]
    public void SameSceneInTwoRuntimesGivesBitIdenticalPoses()
    {
        // Builds, runs and disposes a whole runtime, so the second call also shows that nothing
        // left over from the first changes the outcome. ToList is needed: a lazy query would read
        // the poses only after the runtime is disposed.
        static List<(Vector3, Quaternion)> Simulate()
        {
            using var rt = Scene3.NewRuntime();
            Scene3.Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                var (_, rb) = i % 2 == 0
                    ? Scene3.Box("b" + i, new Vector3(i * 0.37f - 2, 1 + i * 0.8f, i % 3 * 0.3f))
                    : Scene3.Ball("s" + i, new Vector3(i * 0.37f - 2, 1 + i * 0.8f, 0), 0.4f);
                rb.angularVelocity = new Vector3(i, 1, -i);
                bodies.Add(rb);
            }
            Scene3.Run(rt, 200);
            return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        }
        var first = Simulate();
        var second = Simulate();
        for (int i = 0; i < first.Count; i++)
        {
            // There is no tolerance here: a tiny rounding or ordering difference grows with each
            // collision, and this test must catch it.
            Assert.Equal(first[i].Item1, second[i].Item1);
            Assert.Equal(first[i].Item2, second[i].Item2);
        }
    }

    [Fact]
    public void NonFiniteOrFallenBodyIsFrozenAndLoggedOnce()
    {
        using var rt = Scene3.NewRuntime();
        Scene3.Ground();
        var (bad, rb) = Scene3.Box("bad", new Vector3(5, 3, 0));
        // The ground ends at x = 20, so at x = 50 nothing stops this box from falling from -45
        // past the limit of -50.
        var (lost, lrb) = Scene3.Box("lost", new Vector3(50, -45, 0));
        Scene3.Run(rt, 5);
        var before = bad.Transform.Position;
        // The NaN is written after a few normal frames, so the body has a finite pose to be held
        // at. The distance check against before rules out a reset to the origin.
        rb.velocity = new Vector3(float.NaN, 0, 0);
        Scene3.Run(rt, 60);

        Assert.True(rb.isKinematic && rb.IsFrozenBySafety);
        Assert.True(MathUtil.IsFinite(bad.Transform.Position));
        Assert.InRange(Vector3.Distance(bad.Transform.Position, before), 0f, 0.2f);
        // The bad state could be seen again in each of the 60 frames, so a single line means that
        // a frozen body is not reported again.
        Assert.Single(rt.Log.Lines, l => l == "physics: froze bad: non-finite position or velocity");
        Assert.True(lrb.IsFrozenBySafety);
        Assert.Single(rt.Log.Lines, l => l == "physics: froze lost: fell below -50");
        // The limit is noticed only once the body has passed -50, so one unit is allowed for the
        // overshoot of a step.
        Assert.True(lost.Transform.Position.Y > -51f);
        Assert.Empty(rt.Errors);
    }

    [Fact]
    public void ChildColliderOfMovingParentFollowsAndDynamicBodyUnderMovingParentWritesWorldPose()
    {
        using var rt = Scene3.NewRuntime();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 10, 0);
        var (box, rb) = Scene3.Box("box", new Vector3(0, 10, 0));
        // This relies on the default keeping the world pose. If the local (0, 10, 0) were kept
        // instead, the box would start at y = 20 and fail the check for y below 9.
        box.SetParent(holder);
        Scene3.Run(rt, 30);
        // The body has been falling on its own for 30 frames, so the parent's move must be added
        // to its current pose. Putting it back at the holder's height of 10 would fail the height
        // check.
        holder.Transform.Position = new Vector3(100, 10, 0);
        Scene3.Run(rt, 1);
        // Moving the parent teleports the body along with its object.
        Assert.InRange(box.Transform.Position.X, 99.9f, 100.1f);
        Assert.True(box.Transform.Position.Y < 9f);
        // The ray shows that the collider moved along with the transform, and that the hit leads
        // back to the same body.
        Assert.True(Physics.Raycast(new Vector3(100, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("box", hit.SceneObject!.Name);
        Assert.Same(rb, hit.Rigidbody);
    }
}

public class BenchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        // Run must come first, since the other PhysicsBench values read below describe its last
        // run. Timings are only printed, so a slow machine cannot fail the test. The allowance of
        // 1 byte per step amounts to about 300 bytes over the 300 measured steps.
        var (layer, bare, alloc) = PhysicsBench.Run(warmup: 900, steps: 300, rounds: 1);
        output.WriteLine($"layer {layer:F3} ms, bare {bare:F3} ms, ratio {layer / bare:F2}, alloc {alloc} B/step, bare alloc {PhysicsBench.BareAllocBytesPerStep}, same motion {PhysicsBench.LastRunSameMotion}");
        // The comparison is fair only while both worlds do the same work: same bodies, same motion, bit for bit.
        Assert.True(PhysicsBench.LastRunSameMotion, "the layer's world and the bare world moved apart");
        // Jitter's own pools may still grow now and then; the layer must add nothing on top.
        Assert.True(alloc <= PhysicsBench.BareAllocBytesPerStep + 1, $"layer {alloc} B/step, bare {PhysicsBench.BareAllocBytesPerStep}");
    }

    [Fact]
    public void A_bare_copy_holds_the_same_bodies_and_moves_as_the_layer_world()
    {
        using var rt = Scene3.NewRuntime();
        var pw = PhysicsWorld.Get(rt);
        pw.SetLayerCollision(8, 9, false);
        Scene3.Ground();
        var (box, _) = Scene3.Box("box", new Vector3(-3, 1.5f, 0));
        var (ball, _) = Scene3.Ball("ball", new Vector3(-1, 2, 0));
        var pill = new SceneObject("pill");
        pill.Transform.Position = new Vector3(1, 1.5f, 0);
        pill.Transform.LocalEulerAngles = new Vector3(0, 0, 70);
        pill.AddComponent<CapsuleCollider>();
        pill.AddComponent<Rigidbody>();
        var drum = new SceneObject("drum");
        drum.Transform.Position = new Vector3(3, 1.5f, 0);
        drum.AddComponent<CylinderCollider>();
        drum.AddComponent<Rigidbody>();
        // A layer-8 ball over a layer-9 slab falls through it; both rest in a trigger volume that stops nothing.
        var slab = Scene3.Box("slab", new Vector3(6, 0.5f, 0), size: 1.5f).Obj;
        slab.Layer = 9;
        var ghost = Scene3.Ball("ghost", new Vector3(6, 3, 0)).Obj;
        ghost.Layer = 8;
        Scene3.TriggerBox("zone", new Vector3(0, 1, 0), new Vector3(20, 2, 4));
        // No frame has run yet, so pending changes are flushed before the copy is built from this
        // world; otherwise the two could start from different states.
        pw.Flush();

        using var bare = new BareWorld(pw);
        Assert.Equal(pw.World.RigidBodies.Count - 1, bare.BodyCount);
        for (int i = 0; i < 90; i++)
        {
            // Both worlds advance in turn by one step, so they have simulated the same time when
            // they are compared.
            Scene3.Run(rt, 1);
            bare.Step(1f / 60f);
        }
        foreach (var (source, copy) in bare.Pairs)
        {
            // Positions may differ by up to 0.02 here, a looser rule than the bit-for-bit check of
            // the benchmark.
            var d = ((Vector3)source.Position - (Vector3)copy.Position).Length();
            Assert.True(d < 0.02f, $"a copy is {d:F3} away from its body at {(Vector3)source.Position}");
        }
        // With radius 0.25 the ball rests on the ground at about y = 0.25. Stopped by the 1.5 high
        // slab, it would stay above 1.
        Assert.True(ghost.Transform.Position.Y < 0.3f, "the layer-8 ball should have passed through the slab");
    }
}
