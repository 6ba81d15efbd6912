using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The ground that stops things for good: layer-6 bodies and an obstacle's connected object freeze on touching it.</summary>
public class GroundPlane : Component
{
    const int FreezingLayer = 6;

    protected override void OnCollisionEnter(Collision collision)
    {
        var o = collision.SceneObject;
        if (o.Layer == FreezingLayer)
        {
            var body = o.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
        }
        var connected = o.GetComponent<ObstacleElement>()?.connectedObject;
        if (connected != null && connected.IsAlive)
        {
            var body = connected.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = true;
        }
    }
}
