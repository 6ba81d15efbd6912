using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A trigger volume of the level. As a checkpoint (<see cref="stopPhysics"/> off) it stops the boy, may drop
/// <see cref="obstacle"/> and lets physics go again; as a stop trigger it freezes the first falling "Environment" prop.
/// Either way it fires once.</summary>
public class PhysicsTrigger : Component
{
    public bool stopPhysics;
    public bool allowGravity;
    public SceneObject? obstacle;

    protected override void OnTriggerEnter(Collider other)
    {
        var entering = other.SceneObject;
        if (entering.CompareTag("Player") && !stopPhysics)
        {
            SwitchOff();
            var manager = gameManager.instance;
            manager?.StopWalkAndWait();
            if (allowGravity && obstacle != null && obstacle.IsAlive)
            {
                var body = obstacle.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.useGravity = true;
                    body.isKinematic = false;
                }
                obstacle.GetComponent<LiftElement>()?.StartGroundCheck();
            }
            UIController.instance?.inputController?.AllowPhysics();
        }
        if (entering.CompareTag("Environment"))
        {
            Log.Write("====" + entering.Name);
            var body = entering.GetComponent<Rigidbody>();
            if (body != null && stopPhysics)
            {
                SwitchOff();
                body.isKinematic = true;
            }
        }
    }

    void SwitchOff()
    {
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
    }
}
