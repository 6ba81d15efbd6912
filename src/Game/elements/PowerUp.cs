using Heartstrings.Engine;

/// <summary>A simple pick-up: the boy touching it leaves a copy of its effect in its place and takes it away.</summary>
public class PowerUp : Component
{
    public SceneObject? pickupEffect;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        if (pickupEffect != null) SceneObjects.Instantiate(pickupEffect, Transform.Position, Transform.Rotation);
        SceneObject.Destroy();
    }
}
