using System.Numerics;
using Jitter2.Dynamics;

namespace Heartstrings.Engine;

/// <summary>A simulated rope: a chain of particles from a blueprint, held together by distance and bend constraints
/// (position based, many small substeps), colliding with the scene's colliders and with itself. Particles are in world
/// space whatever the object's transform.</summary>
public sealed partial class RopeActor : Component
{
    /// <summary>Factor on the rest length of every segment: below 1 the rope pulls itself shorter.</summary>
    public float stretchingScale = 1f;
    /// <summary>Stretch softness (0 = inextensible).</summary>
    public float stretchCompliance;
    /// <summary>Bend softness: 0 stiff as a wire, around 1 a slack rope.</summary>
    public float bendCompliance = 1f;
    /// <summary>Also test the middle of each segment against colliders, so thin edges cannot slip between particles.</summary>
    public bool surfaceCollisions;
    public bool selfCollisions;
    /// <summary>Particles collide with colliders (layers per the physics layer matrix against this object's layer).</summary>
    public bool collisions = true;

    RopeBlueprint? blueprint;
    internal RopeSolver? Solver;
    int loadedVersion = -1;
    int blueprintVersion;

    // particles
    internal int Count;
    internal Vector3[] X = Array.Empty<Vector3>();
    internal Vector3[] Prev = Array.Empty<Vector3>();
    internal Vector3[] V = Array.Empty<Vector3>();
    internal float[] W = Array.Empty<float>();        // inverse mass this substep (0 = held)
    internal float[] W0 = Array.Empty<float>();       // inverse mass of the particle itself
    internal float[] R = Array.Empty<float>();
    float spacing;
    // The scale the segments are solved at this step. A rope much longer than it wants to be (told to shrink, or
    // stretched between two held ends and then let go) tightens at a limited rate instead of snapping: a snap flings
    // particles through thin walls and the body on the end into the air.
    float scaleNow = 1f;
    const float ScaleRate = 0.8f;   // rest lengths per second
    bool warnedNoSolver, warnedNonFinite;

    internal readonly List<RopeAttachment> Attachments = new();
    static readonly Comparison<RopeAttachment> attachOrder = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    /// <summary>The blueprint the particles come from; setting it (re)builds the particles.</summary>
    public RopeBlueprint? ropeBlueprint
    {
        get => blueprint;
        set
        {
            if (blueprint != null) blueprint.Generated -= OnGenerated;
            blueprint = value;
            if (blueprint != null) blueprint.Generated += OnGenerated;
            blueprintVersion++;
            LoadIfReady();
        }
    }

    public int particleCount => Count;
    /// <summary>Sum of the segments' rest lengths as generated (without the stretching scale).</summary>
    public float restLength => blueprint != null && Count > 1 ? spacing * (Count - 1) : 0f;
    /// <summary>Whether particles exist (the blueprint was generated and loaded).</summary>
    public bool isLoaded => Count > 0;

    public Vector3 GetParticlePosition(int i) => X[i];
    public Vector3 GetParticleVelocity(int i) => V[i];
    public float GetParticleRadius(int i) => R[i];

    /// <summary>Current length along the particles.</summary>
    public float CalculateLength()
    {
        float l = 0;
        for (int i = 1; i < Count; i++) l += Vector3.Distance(X[i - 1], X[i]);
        return l;
    }

    void OnGenerated(RopeBlueprint b) { blueprintVersion++; LoadIfReady(); }

    void LoadIfReady()
    {
        if (blueprint == null || !blueprint.IsGenerated) { Count = 0; return; }
        if (loadedVersion == blueprintVersion) return;
        loadedVersion = blueprintVersion;
        int n = blueprint.ParticleCount;
        Count = n;
        X = new Vector3[n]; Prev = new Vector3[n]; V = new Vector3[n];
        W = new float[n]; W0 = new float[n]; R = new float[n];
        Array.Copy(blueprint.Positions, X, n);
        Array.Copy(blueprint.Positions, Prev, n);
        Array.Copy(blueprint.InvMasses, W0, n);
        Array.Copy(blueprint.InvMasses, W, n);
        Array.Copy(blueprint.Radii, R, n);
        spacing = blueprint.Spacing;
        scaleNow = 1f;
        cPoint = new Vector3[n * MaxContacts]; cNormal = new Vector3[n * MaxContacts];
        cBody = new RigidBody?[n * MaxContacts]; cPush = new float[n * MaxContacts]; cCount = new int[n];
        int m = Math.Max(0, n - 1);
        mPoint = new Vector3[m]; mNormal = new Vector3[m]; mBody = new RigidBody?[m]; mPush = new float[m]; mHas = new bool[m];
        touched = new bool[n];
        near = new int[n * MaxNear]; nearCount = new int[n];
        cellNext = new int[n];
        pairA = new int[n * 4]; pairB = new int[n * 4];
        foreach (var a in Attachments) a.Unbind();
    }

    protected internal override void OnEnable()
    {
        Register();
        LoadIfReady();
    }

    protected internal override void OnDisable() => Unregister();
    protected internal override void OnDestroy() => Unregister();

    internal void Register()
    {
        if (Solver != null) return;
        Solver = GetComponentInParent<RopeSolver>() ?? Runtime.FindFirst<RopeSolver>();
        if (Solver == null || !Solver.IsActiveAndEnabled)
        {
            Solver = null;
            if (!warnedNoSolver) { warnedNoSolver = true; Runtime.Log.Write($"rope: {SceneObject.Name} has no rope solver and stays still"); }
            return;
        }
        Solver.Add(this);
    }

    internal void Unregister()
    {
        Solver?.Remove(this);
        Solver = null;
    }

    internal void AddAttachment(RopeAttachment a)
    {
        if (!Attachments.Contains(a)) { Attachments.Add(a); Attachments.Sort(attachOrder); }
    }

    internal void RemoveAttachment(RopeAttachment a) => Attachments.Remove(a);
}
