/*
 * Builds small physics scenes and records the contact callbacks that objects in them receive. The
 * builders take no runtime argument, so a test calls NewRuntime before it creates any object. Run
 * then advances the frames in which bodies move and callbacks arrive, and a ContactRecorder added
 * to an object collects them for the test to read afterwards.
 */
using System.Numerics;

namespace Heartstrings.Engine.Tests.PhysicsLayer;

/// <summary>Small builders for physics scenes.</summary>
static class Scene3
{
    public static Runtime NewRuntime() => new(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    public static SceneObject Ground(float y = 0, float size = 40)
    {
        var g = new SceneObject("ground");
        // y is the height of the top surface: the box is 1 thick, so y = 0 puts its centre at
        // -0.5.
        g.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1, size);
        return g;
    }

    public static (SceneObject Obj, Rigidbody Rb) Box(string name, Vector3 pos, float size = 1, float mass = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return (o, rb);
    }

    public static (SceneObject Obj, Rigidbody Rb) Ball(string name, Vector3 pos, float radius = 0.25f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().radius = radius;
        return (o, o.AddComponent<Rigidbody>());
    }

    public static SceneObject TriggerBox(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return o;
    }

    public static void Run(Runtime rt, int frames) => rt.Frames(frames);
}

/// <summary>Records the contact callbacks its object receives.</summary>
sealed class ContactRecorder : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Parallel to Events: Add appends to both, so Frames[i] is the frame in which Events[i]
    /// arrived.
    /// </summary>
    public readonly List<long> Frames = new();

    protected internal override void OnTriggerEnter(Collider other) => Add("enter " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Add("exit " + other.SceneObject.Name);
    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Tests read the collision after the callback has returned, so its contacts must stay
        // valid beyond the call.
        Collisions.Add(collision);
        Add("hit " + collision.SceneObject.Name);
    }

    void Add(string e)
    {
        Events.Add(e);
        Frames.Add(Runtime.Clock.FrameCount);
    }
}
