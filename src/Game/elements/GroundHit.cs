using Heartstrings.Engine;

/// <summary>Shows an impact effect where an "Environment" body hits this object, from a small pool of effects.</summary>
public class GroundHit : Component
{
    const float ShowFor = 0.7f;

    public List<SceneObject> hitFX = new();
    SceneObject? currentFx;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.SceneObject.CompareTag("Environment")) return;
        float speed = collision.RelativeVelocity.Length();
        if (speed > 1.5f) Sfx.Play(Sounds.Impact, Math.Clamp(speed / 6f, 0.2f, 1f), Math.Clamp(1.15f - speed / 20f, 0.8f, 1.1f));
        foreach (var fx in hitFX)
            if (fx != null && fx.IsAlive && !fx.ActiveSelf)
            {
                currentFx = fx;
                break;
            }
        if (currentFx == null || !currentFx.IsAlive) return;
        var shown = currentFx;
        if (collision.Contacts.Count > 0) shown.Transform.Position = collision.Contacts[0].Point;
        // Shown again from the start even when the pool ran out and it was still showing.
        if (shown.ActiveSelf) shown.SetActive(false);
        shown.SetActive(true);
        Invoke(ShowFor, () => { if (shown.IsAlive) shown.SetActive(false); });
    }
}
