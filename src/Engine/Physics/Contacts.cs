using System.Numerics;

namespace Heartstrings.Engine;

public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <summary>World point midway between the two touching surfaces.</summary>
    public Vector3 Point { get; }
    /// <summary>Points from the other body towards the receiver.</summary>
    public Vector3 Normal { get; }
}

/// <summary>What a collision begin tells the components of each body.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other body's collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    /// <summary>Velocity of the other body relative to the receiver, when the contact began.</summary>
    public Vector3 RelativeVelocity { get; }
}
