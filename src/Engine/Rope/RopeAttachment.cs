using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

public enum AttachmentType
{
    /// <summary>The particles are held at the target and follow it; the rope puts no force on it.</summary>
    Static,
    /// <summary>The particles and the target's rigid body pull on each other.</summary>
    Dynamic,
}

/// <summary>Binds a particle group of the rope on this object to a target object, at the place the particles are
/// when the binding is made. May change from static to dynamic (or back) at any time.</summary>
public sealed class RopeAttachment : Component
{
    public Transform? target;
    public ParticleGroup? particleGroup;
    public AttachmentType attachmentType = AttachmentType.Static;
    /// <summary>Softness of a dynamic binding (0 = rigid).</summary>
    public float compliance;
    /// <summary>The binding breaks when its force passes this many newtons (infinite: never).</summary>
    public float breakThreshold = float.PositiveInfinity;
    /// <summary>Particles this many places along the rope from the bound ones ignore the target's colliders, so the
    /// rope leaves a surface it is tied to without fighting it.</summary>
    public int ignoreCollisionSpan = 3;

    // Largest velocity change (m/s) one rigid-body substep of rope pull may give a body.
    const float MaxSpeedChange = 1.5f;
    RopeActor? actor;
    bool bound, broken, wasDynamic, released;
    Transform? boundTarget;
    ParticleGroup? boundGroup;
    RigidBody? body;
    Vector3[] local = Array.Empty<Vector3>();    // particle positions in the body's (or target's) frame
    int minIndex = int.MaxValue, maxIndex = -1;
    // per substep
    Vector3[] anchor = Array.Empty<Vector3>();
    Vector3 impulse, total;
    Vector3 impulsePoint;
    float bodyW;

    public bool isBound => bound;
    public bool isBroken => broken;

    protected internal override void OnEnable()
    {
        actor = GetComponent<RopeActor>();
        actor?.AddAttachment(this);
    }

    protected internal override void OnDisable()
    {
        actor?.RemoveAttachment(this);
        Unbind();
    }

    protected internal override void OnDestroy() => OnDisable();

    internal void Unbind() { bound = false; body = null; wasDynamic = false; }

    /// <summary>Whether this binding turned dynamic since the last call (its end of the rope was let go).</summary>
    internal bool TakeReleased()
    {
        bool r = released;
        released = false;
        return r;
    }

    bool Dynamic => attachmentType == AttachmentType.Dynamic && body != null && body.MotionType == MotionType.Dynamic;

    /// <summary>Once per physics step: (re)bind when target or group changed, find the target's body.</summary>
    internal void Prepare(RopeActor a)
    {
        if (broken || !IsActiveAndEnabled) { bound = false; return; }
        if (target == null || particleGroup == null || a.Count == 0 || target.SceneObject.IsDestroyed) { bound = false; return; }
        bool dyn = Dynamic;
        if (bound && dyn && !wasDynamic) released = true;
        wasDynamic = bound && dyn;
        if (bound && boundTarget == target && boundGroup == particleGroup && (body == null || body.IsValid)) return;
        boundTarget = target;
        boundGroup = particleGroup;
        body = FindBody(target.SceneObject);
        var idx = particleGroup.particleIndices;
        if (local.Length != idx.Length) { local = new Vector3[idx.Length]; anchor = new Vector3[idx.Length]; }
        minIndex = int.MaxValue; maxIndex = -1;
        for (int k = 0; k < idx.Length; k++)
        {
            int i = idx[k];
            if (i < 0 || i >= a.Count) { bound = false; return; }
            minIndex = Math.Min(minIndex, i);
            maxIndex = Math.Max(maxIndex, i);
            local[k] = ToLocal(a.X[i]);
        }
        bound = true;
    }

    static RigidBody? FindBody(SceneObject o)
    {
        var rb = o.GetComponentInParent<Rigidbody>();
        if (rb != null)
        {
            rb.World?.Flush();
            if (rb.Link != null) return rb.Link.Body;
        }
        var c = o.GetComponent<Collider>();
        if (c != null)
        {
            c.World?.Flush();
            return c.Link?.Body;
        }
        return null;
    }

    Vector3 ToLocal(Vector3 world)
    {
        if (body != null)
            return Vector3.Transform(world - (Vector3)body.Position, Quaternion.Conjugate(body.Orientation));
        return target!.InverseTransformPoint(world);
    }

    Vector3 ToWorld(Vector3 l)
    {
        if (body != null) return (Vector3)body.Position + Vector3.Transform(l, (Quaternion)body.Orientation);
        return target!.TransformPoint(l);
    }

    internal bool Ignores(int particle, RigidBody b) =>
        bound && body == b && particle >= minIndex - ignoreCollisionSpan && particle <= maxIndex + ignoreCollisionSpan;

    /// <summary>Start of a rigid-body substep: a dynamic binding reads where the body's points are now. Until the
    /// substep ends they move only by the rope's corrections (the body itself moves in the next rigid-body substep).</summary>
    internal void BeginBodyStep()
    {
        total = Vector3.Zero;
        if (!bound || !Dynamic) return;
        var idx = particleGroup!.particleIndices;
        for (int k = 0; k < idx.Length; k++) anchor[k] = ToWorld(local[k]);
        bodyW = 1f / body!.Mass;
    }

    /// <summary>Start of a rope substep: static bindings pin their particles to the target where it is now.</summary>
    internal void Hold(RopeActor a)
    {
        if (!bound) return;
        impulse = Vector3.Zero;
        if (Dynamic) return;
        var idx = particleGroup!.particleIndices;
        for (int k = 0; k < idx.Length; k++)
        {
            int i = idx[k];
            a.X[i] = ToWorld(local[k]);
            a.W[i] = 0f;
        }
    }

    /// <summary>A dynamic binding: particle and body point meet, sharing the correction by their inverse masses.</summary>
    internal void Solve(RopeActor a)
    {
        if (!bound || !Dynamic) return;
        var idx = particleGroup!.particleIndices;
        var b = body!;
        var invI = b.InverseInertia;
        for (int k = 0; k < idx.Length; k++)
        {
            int i = idx[k];
            var d = a.X[i] - anchor[k];
            float len = d.Length();
            if (len < 1e-9f) continue;
            var n = d / len;
            var r = anchor[k] - (Vector3)b.Position;
            var rn = Vector3.Cross(r, n);
            float wb = bodyW + Vector3.Dot(rn, (Vector3)JVector.Transform(rn, invI));
            float ws = a.W[i] + wb + compliance;
            if (ws <= 0) continue;
            float dl = -len / ws;
            a.X[i] += n * (dl * a.W[i]);
            // The body's point moves the other way; its share is applied to the body after the substep.
            anchor[k] -= n * (dl * wb);
            impulse -= n * dl;
            impulsePoint = anchor[k];
        }
    }

    /// <summary>A static binding holds particle <paramref name="index"/> still this substep.</summary>
    internal bool IsHolding(out int index)
    {
        index = minIndex;
        return bound && !Dynamic;
    }

    /// <summary>A dynamic binding's body point stays within the rope's length of a held particle.</summary>
    internal void Tether(Vector3 heldPoint, float rest, int heldIndex)
    {
        if (!bound || !Dynamic) return;
        var idx = particleGroup!.particleIndices;
        var b = body!;
        var invI = b.InverseInertia;
        for (int k = 0; k < idx.Length; k++)
        {
            float limit = rest * Math.Abs(idx[k] - heldIndex);
            var d = anchor[k] - heldPoint;
            float len = d.Length();
            if (len <= limit || len < 1e-9f) continue;
            var n = d / len;
            var r = anchor[k] - (Vector3)b.Position;
            var rn = Vector3.Cross(r, n);
            float wb = bodyW + Vector3.Dot(rn, (Vector3)JVector.Transform(rn, invI));
            if (wb <= 0) continue;
            float dl = (len - limit) / wb;
            anchor[k] -= n * (len - limit);
            impulse -= n * dl;
            impulsePoint = anchor[k];
        }
    }

    /// <summary>End of a rope substep: the binding breaks when it pulled harder than its threshold; what it took
    /// from the body adds up for the end of the rigid-body substep.</summary>
    internal void Apply(float invH)
    {
        if (!bound || !Dynamic) return;
        var p = impulse;        // positional impulse (kg·m)
        if (p.LengthSquared() < 1e-18f) return;
        var force = p.Length() * invH * invH;
        if (float.IsFinite(breakThreshold) && force > breakThreshold) { broken = true; bound = false; total = Vector3.Zero; return; }
        total += p;
    }

    /// <summary>End of a rigid-body substep: the body gets the rope's pull as a velocity change only, so it travels the
    /// correction during the next substep and its contacts can stop it (a position written here would carry it
    /// through a wall). The change is capped so one violent snap cannot fling the body.</summary>
    internal void EndBodyStep(float dt)
    {
        if (!bound || !Dynamic || dt <= 0) return;
        var b = body!;
        var p = total;
        total = Vector3.Zero;
        if (p.LengthSquared() < 1e-18f || !MathUtil.IsFinite(p)) return;
        var j = p * (1f / dt);
        float dv = j.Length() * bodyW;
        if (dv > MaxSpeedChange) j *= MaxSpeedChange / dv;
        b.ApplyImpulse(j, impulsePoint);
    }
}
