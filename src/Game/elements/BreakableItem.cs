using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A fragile prop (a glass pane, a crate): the boy walking into it is frustrated; an obstacle hitting it breaks
/// it into pieces that fly up.</summary>
public class BreakableItem : Component
{
    const float ExplosionForce = 600f;
    const float ExplosionRadius = 15f;
    const float UpwardsModifier = 2f;

    public SceneObject? breakFX;
    public SceneObject? breakableObj;
    public List<SceneObject> hideObjects = new();

    protected override void Awake() => breakableObj?.SetActive(false);

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.Collider);

    void Touched(Collider other)
    {
        var o = other.SceneObject;
        if (o.CompareTag("Player"))
        {
            gameManager.instance?.ShowFrustration();
            return;
        }
        if (!o.CompareTag("Obstacle")) return;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        foreach (var h in hideObjects)
            if (h != null && h.IsAlive) h.SetActive(false);
        ShowBreakItem();
    }

    /// <summary>The break itself: a fresh copy of the effect above the item, the pieces shown and thrown upward.</summary>
    public void ShowBreakItem()
    {
        Sfx.Play(Sounds.GlassBreak);
        if (breakFX != null && breakFX.IsAlive)
        {
            var fx = SceneObjects.Instantiate(breakFX, Transform.Position + Vector3.UnitY, breakFX.Transform.Rotation);
            fx.SetActive(true);
        }
        if (breakableObj == null || !breakableObj.IsAlive) return;
        var colliders = breakableObj.GetComponentsInChildren<Collider>(includeInactive: true);
        // Shown before the push: hidden pieces have no body in the simulation, and a push on them would be lost.
        breakableObj.SetActive(true);
        string count = colliders.Count.ToString(CultureInfo.InvariantCulture);
        foreach (var c in colliders)
        {
            var body = c.GetComponent<Rigidbody>();
            Log.Write((body != null ? body.SceneObject.Name : "") + "break" + count);
            if (body == null) continue;
            body.isKinematic = false;
            body.AddExplosionForce(ExplosionForce, body.Transform.Position, ExplosionRadius, UpwardsModifier);
        }
    }
}
