/*
 * Turns the colliders and settings of a BodyLink into the state of its Jitter2 body. Rebuild drops
 * the old shapes, measures the new ones to find the centre of mass, places the body there, then
 * adds each shape relative to that point. ApplyMass runs last, because inertia is computed from
 * the shapes already on the body. ApplySettings copies Rigidbody fields separately, writing only
 * those that differ from the Applied values; Step and the accessors of Rigidbody both reach it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

// A body's shapes, mass and settings, built from its colliders and its Rigidbody.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch list filled and emptied within one Rebuild, kept to avoid allocating a new one each
    /// time.
    /// </summary>
    readonly List<BuildItem> build = new();

    struct BuildItem
    {
        /// <summary>
        /// Positions here are relative to the owner, in its rotated axes but with scale already
        /// applied.
        /// </summary>
        public Collider Collider;
        public RigidBodyShape Raw;
        public Vector3 RelPos, Centroid;
        public Quaternion RelRot;
        public float Mass;
    }

    void Rebuild(BodyLink link)
    {
        link.ShapesDirty = false;
        var body = link.Body;
        foreach (var c in link.Colliders)
        {
            if (c.Shape == null) continue;
            // Freezing a fallen body takes its shapes off early, hence the ownership test.
            // Preserve skips recomputing mass for each shape.
            if (c.Shape.RigidBody == body) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            ForgetShape(c);
        }
        var t = link.Owner.Transform;
        var ownerPos = t.Position;
        var ownerRot = t.Rotation;
        var scale = t.LossyScale;
        var inv = Quaternion.Conjugate(ownerRot);
        build.Clear();
        float totalMass = 0;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in link.Colliders)
        {
            c.RememberFields();
            bool onOwner = c.SceneObject == link.Owner;
            var raw = c.BuildShape(onOwner ? scale : c.Transform.LossyScale);
            if (raw == null) continue;
            // With the owner at (10,0,0) turned 90 degrees about Y, a child point at (10,0,-2)
            // becomes (2,0,0).
            var relPos = onOwner ? c.center * scale : Vector3.Transform(c.Transform.TransformPoint(c.center) - ownerPos, inv);
            var relRot = onOwner ? c.AxisRotation : inv * c.Transform.Rotation * c.AxisRotation;
            raw.CalculateMassInertia(out _, out JVector com, out float m);
            var centroid = relPos + Vector3.Transform(com, relRot);
            build.Add(new BuildItem { Collider = c, Raw = raw, RelPos = relPos, RelRot = relRot, Mass = m, Centroid = centroid });
            totalMass += m;
            weighted += centroid * m;
        }
        Vector3 origin = Vector3.Zero;
        if (link.Kind == LinkKind.Rigidbody)
        {
            var rb = link.Rb!;
            // An explicit centre wins; otherwise it is the mass-weighted mean: masses 1 at x=0 and
            // 3 at x=4 give 12/4 = 3. Without mass the origin stays zero, which avoids dividing by
            // zero.
            if (rb.CenterOfMassSet) origin = rb.CenterOfMassLocal * scale;
            else if (totalMass > 0) origin = weighted / totalMass;
        }
        // Placed before its shapes go in: each shape then enters the tree once, where it belongs, instead of being
        // put in at the old place and moved (every move looks at everything it overlaps, twice).
        body.Position = ownerPos + Vector3.Transform(origin, ownerRot);
        body.Orientation = ownerRot;
        foreach (var item in build)
        {
            var offset = item.RelPos - origin;
            // W near 1 or -1 both mean no rotation. ChildMoved relies on this choice: an unwrapped
            // shape must still sit at the body's centre.
            bool plain = offset.LengthSquared() < 1e-14f && MathF.Abs(item.RelRot.W) > 0.9999999f;
            RigidBodyShape shape = plain ? item.Raw : new TransformedShape(item.Raw, offset, JMatrix.CreateFromQuaternion(item.RelRot));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // Keyed by the shape actually added, which may be the wrapper and not Raw.
            shapeColliders[shape.ShapeId] = item.Collider;
            item.Collider.Shape = shape;
        }
        build.Clear();
        link.Com = origin;
        link.Scale = scale;
        link.RefreshSole();
        if (link.Kind == LinkKind.Rigidbody) ApplyMass(link);
        link.GoodPos = body.Position;
        link.GoodRot = ownerRot;
        // Target equals pose, so a link still being driven counts as arrived at its next sync.
        link.TargetPos = body.Position;
        link.TargetRot = ownerRot;
        link.Version = t.Version;
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    static void ApplyMass(BodyLink link)
    {
        var rb = link.Rb!;
        // Zero, negative, NaN and infinite masses all become 0.0001.
        float m = float.IsFinite(rb.mass) && rb.mass > 1e-4f ? rb.mass : 1e-4f;
        // With no shapes to measure, the inertia is that of a solid unit cube, m/6 per axis: mass
        // 3 gives 0.5.
        if (link.Body.Shapes.Count > 0) link.Body.SetMassInertia(m);
        else link.Body.SetMassInertia(new JSymmetricMatrix(m / 6f, 0, 0, m / 6f, 0, m / 6f), m);
        // Stores the raw field, not the clamped mass, or a mass of 0 would look changed on every
        // check.
        rb.AppliedMass = rb.mass;
    }

    internal void ApplySettings(BodyLink link)
    {
        var rb = link.Rb!;
        var b = link.Body;
        // Keeps a safety-frozen body stopped even if isKinematic is cleared later.
        if (link.Frozen) return;
        bool first = !rb.SettingsApplied;
        bool changed = false;
        if (first || rb.isKinematic != rb.AppliedKinematic)
        {
            if (rb.isKinematic)
            {
                b.MotionType = MotionType.Kinematic;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                link.TargetPos = b.Position;
                link.TargetRot = b.Orientation;
            }
            else b.MotionType = MotionType.Dynamic;
            // Cancels any unfinished drive; the next transform move starts a new one.
            link.Driving = false;
            rb.AppliedKinematic = rb.isKinematic;
            changed = true;
        }
        if (first || rb.useGravity != rb.AppliedGravity)
        {
            b.AffectedByGravity = rb.useGravity;
            rb.AppliedGravity = rb.useGravity;
            changed = true;
        }
        if (first || rb.constraints != rb.AppliedConstraints)
        {
            b.AllowedMotion = ToMotion(rb.constraints);
            rb.AppliedConstraints = rb.constraints;
            changed = true;
        }
        // Drag and continuous collision changes do not wake a sleeping body, unlike the other
        // settings.
        if (first || rb.drag != rb.AppliedDrag || rb.angularDrag != rb.AppliedAngularDrag)
        {
            float dt = runtime.Clock.FixedDeltaTime;
            b.Damping = (PerStep(rb.drag, dt), PerStep(rb.angularDrag, dt));
            rb.AppliedDrag = rb.drag;
            rb.AppliedAngularDrag = rb.angularDrag;
        }
        if (first || rb.continuousCollision != rb.AppliedCcd)
        {
            b.EnableCcd = rb.continuousCollision;
            rb.AppliedCcd = rb.continuousCollision;
        }
        if (!first && rb.mass != rb.AppliedMass) { ApplyMass(link); changed = true; }
        rb.SettingsApplied = true;
        if (changed && !first) b.SetActivationState(true);
    }

    /// <summary>Drag per second as the per-step velocity factor Jitter uses.</summary>
    static float PerStep(float drag, float dt)
    {
        if (!float.IsFinite(drag) || drag <= 0) return 0f;
        // Removing d/(1+d) leaves v/(1+d), so strong drag slows a body without reversing it: drag
        // 50 at a 0.02 step gives d = 1 and halves the velocity.
        float d = drag * dt;
        return Math.Clamp(d / (1f + d), 0f, 1f);
    }

    static MotionAxes ToMotion(RigidbodyConstraints c)
    {
        // Starts with every axis free and clears one per flag, so combined values such as
        // FreezeRotation need no case of their own.
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
