using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Heartstrings.Engine;

/// <summary>Base of every collider. Its shape joins the nearest rigid body on its object or a parent; without one it is
/// static scenery. Field changes (size, centre, trigger flag) are picked up before the next physics step or ray cast.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool isTrigger;
    /// <summary>Centre of the shape in the object's own space (scaled with the object).</summary>
    public Vector3 center;

    // Physics bookkeeping (owned by PhysicsWorld).
    internal PhysicsWorld? World;
    internal BodyLink? Link;          // the body this collider's shape lives on
    internal BodyLink? OwnLink;       // its own body when it is scenery or a trigger
    internal Rigidbody? Attached;     // the rigid body events are also sent to
    internal RigidBodyShape? Shape;
    internal bool BuiltTrigger;
    Vector3 builtCenter;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>The world box around the shape as the physics world last placed it; false while the collider is not
    /// in the world (switched off, or not yet stepped).</summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        if (Shape is not { RigidBody: not null } shape) { min = max = default; return false; }
        var box = shape.WorldBoundingBox;
        min = box.Min;
        max = box.Max;
        return true;
    }

    protected internal override void OnEnable() => PhysicsWorld.Get(Runtime).Register(this);
    protected internal override void OnDisable() => World?.Unregister(this);
    protected internal override void OnDestroy() => World?.Unregister(this);

    /// <summary>Builds the raw shape, centred on the shape's own origin, for the object's world scale; null when degenerate.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale);
    /// <summary>Extra rotation of the shape (the axis of capsules and cylinders).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;
    protected abstract bool ShapeFieldsChanged();
    protected abstract void RememberShapeFields();

    internal bool FieldsChanged() => center != builtCenter || ShapeFieldsChanged();
    internal void RememberFields()
    {
        builtCenter = center;
        RememberShapeFields();
    }

    /// <summary>Smallest size a shape is built with, so a zero scale cannot make a degenerate body.</summary>
    internal const float MinExtent = 1e-4f;
    internal static float Safe(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinExtent) : MinExtent;
    internal static Vector3 Abs(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}
