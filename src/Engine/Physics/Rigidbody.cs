using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step.</summary>
    Force,
    /// <summary>An acceleration, acting over the next physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum, at once.</summary>
    Impulse,
    /// <summary>A change of velocity, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>A simulated body. Colliders on its object and on children without a rigid body of their own make its shape.
/// The settings below are plain fields so scene files can set them; a change made at run time takes effect before the
/// next physics step or ray cast. Velocities read and write the simulated body directly.</summary>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Linear drag per second (0 = none).</summary>
    public float drag;
    /// <summary>Angular drag per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>A kinematic body ignores forces and contacts and follows its transform, pushing dynamic bodies aside.</summary>
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    /// <summary>Enables continuous collision detection for fast small bodies.</summary>
    public bool continuousCollision;

    internal PhysicsWorld? World;
    internal BodyLink? Link;
    // What the simulated body was last given, to spot field changes cheaply.
    internal float AppliedMass = float.NaN, AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;
    internal bool AppliedGravity, AppliedKinematic, AppliedCcd, SettingsApplied;
    internal RigidbodyConstraints AppliedConstraints;
    internal bool CenterOfMassSet;
    /// <summary>A setting differs from what the simulated body was given (NaN drag stays stale, and is harmless).</summary>
    internal bool SettingsStale =>
        !SettingsApplied || isKinematic != AppliedKinematic || useGravity != AppliedGravity || constraints != AppliedConstraints
        || mass != AppliedMass || drag != AppliedDrag || angularDrag != AppliedAngularDrag || continuousCollision != AppliedCcd;
    internal Vector3 CenterOfMassLocal;
    Vector3 pendingVelocity, pendingAngularVelocity;

    protected internal override void OnEnable() => PhysicsWorld.Get(Runtime).Register(this);
    protected internal override void OnDisable() => World?.Unregister(this);
    protected internal override void OnDestroy() => World?.Unregister(this);

    RigidBody? Body
    {
        get
        {
            if (Link == null) World?.Flush();
            // Settings written since the last step (isKinematic, mass...) hold before a force or velocity is applied.
            if (Link != null) World!.ApplySettings(Link);
            return Link?.Body;
        }
    }

    public Vector3 velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (Body is { } b && b.MotionType == MotionType.Dynamic) b.Velocity = value;
        }
    }

    public Vector3 angularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : pendingAngularVelocity;
        set
        {
            pendingAngularVelocity = value;
            if (Body is { } b && b.MotionType == MotionType.Dynamic) b.AngularVelocity = value;
        }
    }

    /// <summary>Velocity given before the body existed, applied when it is made.</summary>
    internal (Vector3 Linear, Vector3 Angular) PendingVelocity => (pendingVelocity, pendingAngularVelocity);

    /// <summary>Centre of mass in the object's own space. Unless set, it is the centre of the colliders' volume.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (CenterOfMassSet) return CenterOfMassLocal;
            var link = Body == null ? null : Link;
            if (link == null) return Vector3.Zero;
            var s = Transform.LossyScale;
            return new Vector3(Div(link.Com.X, s.X), Div(link.Com.Y, s.Y), Div(link.Com.Z, s.Z));
        }
        set
        {
            if (CenterOfMassSet && value == CenterOfMassLocal) return;
            CenterOfMassSet = true;
            CenterOfMassLocal = value;
            if (Link != null) World?.MarkShapes(Link);
        }
    }

    /// <summary>Goes back to the centre of the colliders' volume.</summary>
    public void ResetCenterOfMass()
    {
        if (!CenterOfMassSet) return;
        CenterOfMassSet = false;
        if (Link != null) World?.MarkShapes(Link);
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass => Body is { } b ? (Vector3)b.Position : Transform.Position;

    public bool IsSleeping => Body is { } b && !b.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Set when the safety check stopped this body (non-finite values or below the kill height).</summary>
    public bool IsFrozenBySafety => Link?.Frozen == true;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force); break;
            case ForceMode.Acceleration: b.AddForce(force * b.Mass); break;
            case ForceMode.Impulse: b.ApplyImpulse(force); break;
            default: b.Velocity += (JVector)force; break;
        }
    }

    /// <summary>A force applied at a world point, turning the body as well.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force, position); break;
            case ForceMode.Acceleration: b.AddForce(force * b.Mass, position); break;
            case ForceMode.Impulse: b.ApplyImpulse(force, position); break;
            default: b.ApplyImpulse(force * b.Mass, position); break;
        }
    }

    /// <summary>A torque in world space.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        if (mode == ForceMode.Force) { b.Torque += (JVector)torque; b.SetActivationState(true); return; }
        Vector3 dw = mode switch
        {
            ForceMode.Impulse => JVector.Transform(torque, b.InverseInertia),
            ForceMode.Acceleration => torque * Runtime.Clock.FixedDeltaTime,
            _ => torque,
        };
        b.AngularVelocity += (JVector)dw;
    }

    /// <summary>Pushes the body away from <paramref name="explosionPosition"/>: full strength at the centre falling to
    /// nothing at <paramref name="explosionRadius"/>. The push is aimed from a point <paramref name="upwardsModifier"/> below the
    /// centre, which throws bodies upward. As a force it acts for one physics step.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
                                  float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        Vector3 com = b.Position;
        float dist = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0 && dist > explosionRadius) return;
        float falloff = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = com - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves a kinematic body's object; the body is driven there during the next step so riders are carried.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    public Vector3 position => Body is { } b ? (Vector3)b.Position - Vector3.Transform(Link!.Com, (Quaternion)b.Orientation) : Transform.Position;
    public Quaternion rotation => Body is { } b ? (Quaternion)b.Orientation : Transform.Rotation;

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
