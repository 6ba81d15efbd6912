using Heartstrings.Engine;

/// <summary>A burning area: a bucket of water dropped into it puts the fire out a second later, the flames vanish and
/// the burnt objects turn grey.</summary>
public class FireArea : Component
{
    const float PutOutAfter = 1f;

    public SceneObject? waterFX;
    public List<SceneObject> fireObjs = new();
    public List<SceneObject> burnedObjs = new();
    public Material? greyMat;
    public bool isBurning;

    readonly Action putOut;

    public FireArea() => putOut = PutOut;

    protected override void Start() => isBurning = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Bucket")) return;
        // No guard: every bucket shows the water again and puts the fire out once more.
        waterFX?.SetActive(true);
        Invoke(PutOutAfter, putOut);
    }

    void PutOut()
    {
        if (isBurning) Sfx.Play(Sounds.FireOut);
        isBurning = false;
        foreach (var o in fireObjs)
            if (o != null && o.IsAlive) o.SetActive(false);
        if (greyMat != null)
            foreach (var o in burnedObjs)
            {
                if (o == null || !o.IsAlive) continue;
                foreach (var r in o.GetComponents<MeshRenderer>()) r.material = greyMat;
            }
        waterFX?.SetActive(false);
    }
}
