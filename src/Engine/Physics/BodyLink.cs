using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Heartstrings.Engine;

enum LinkKind { Rigidbody, Scenery, Trigger }

/// <summary>A body made outside the component layer (a ragdoll limb), kept in <c>RigidBody.Tag</c>: it decides its own pairs.</summary>
interface IForeignBody
{
    bool Collides(RigidBodyShape other);
    /// <summary>What the body is part of: parts of one figure never touch each other.</summary>
    object Figure { get; }
    /// <summary>Touches nothing at all for now (the limbs of a living figure).</summary>
    bool TouchesNothing { get; }
    /// <summary>The layer it collides as.</summary>
    int Layer { get; }
}

/// <summary>One simulated body and the scene object it stands for.</summary>
sealed class BodyLink
{
    public LinkKind Kind;
    public RigidBody Body = null!;
    public SceneObject Owner = null!;
    public Rigidbody? Rb;
    public Collider? Own;
    public readonly List<Collider> Colliders = new();
    /// <summary>Shapes to build again before the next step or query; set through <see cref="PhysicsWorld.MarkShapes"/>.</summary>
    public bool ShapesDirty;
    /// <summary>Creation order: queued work runs in it, as a pass over every link would.</summary>
    public long Order;
    public bool Removed;
    /// <summary>Waiting in the list of links whose transform moved or that are being driven.</summary>
    public bool InSync;
    /// <summary>The owner sits under another rigid body's object, so its pose is written after that one's.</summary>
    public bool Nested;
    public int Depth;
    public int Version = -1;
    /// <summary>The pose last written to the owner's transform, and the transform's version just after: while both
    /// still hold, a body that has not moved is not written again.</summary>
    public Vector3 WrittenPos;
    public Quaternion WrittenRot;
    public int WrittenVersion = -1;
    /// <summary>For the filters, which run for every candidate pair every step: the one collider of a body that has
    /// one (nearly all have), with its layer, trigger flag and rigid body at hand. Null when it has more or none.</summary>
    public Collider? Sole;
    public int SoleLayer;
    public bool SoleTrigger;
    public Rigidbody? SoleAttached;

    public void RefreshSole()
    {
        var c = Colliders.Count == 1 ? Colliders[0] : null;
        Sole = c;
        SoleLayer = c?.SceneObject.Layer ?? 0;
        SoleTrigger = c?.BuiltTrigger ?? false;
        SoleAttached = c?.Attached;
    }
    public Vector3 Scale;
    /// <summary>Centre of mass (the body origin) relative to the owner's origin, in the owner's rotated, scaled frame.</summary>
    public Vector3 Com;
    public bool Driving;
    public Vector3 TargetPos;
    public Quaternion TargetRot = Quaternion.Identity;
    public Vector3 GoodPos;
    public Quaternion GoodRot = Quaternion.Identity;
    public bool Frozen, FreezeLogged;
    /// <summary>Frozen below the kill height: out of the world, it touches nothing more (else whatever falls after it
    /// would pile up on it down there).</summary>
    public bool Fell;
    public Action<Arbiter> OnBegin = null!;
}
