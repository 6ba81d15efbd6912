using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Base of every collider; the physics layer gives it a shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool isTrigger;
}

public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal)
    {
        Point = point;
        Normal = normal;
    }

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
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Hooked into the frame loop by the physics layer.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the simulation one step and raises contact callbacks.</summary>
    void Step(float dt);
}
