using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

/// <summary>The physics of one runtime: a Jitter2 world stepped deterministically on the calling thread, kept in step with
/// the scene's transforms, with layer filtering, triggers, contact callbacks and ray casts.</summary>
public sealed partial class PhysicsWorld : IPhysicsStepper, IBroadPhaseFilter, INarrowPhaseFilter
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    /// <summary>Substeps per physics step: a 50-box tower stays upright and sleeps with these (see the layer's notes).</summary>
    public const int DefaultSubsteps = 4;
    public const int DefaultSolverIterations = 6;
    public const int DefaultRelaxIterations = 4;

    readonly Runtime runtime;
    readonly INarrowPhaseFilter? innerNarrow;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<BodyLink> links = new();
    readonly Dictionary<ulong, Collider> shapeColliders = new();
    readonly uint[] layerMasks = new uint[32];
    bool structureDirty;
    long linkCounter;

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        World = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = DefaultSubsteps,
            SolverIterations = (DefaultSolverIterations, DefaultRelaxIterations),
            Gravity = new JVector(0, -9.81f, 0),
        };
        innerNarrow = World.NarrowPhaseFilter;
        World.DynamicTree.Filter = TreePair;
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        Array.Fill(layerMasks, ~0u);
        rayPre = RayPre;
        rayPost = RayPost;
        rayPostAll = RayPostAll;
        // Only a subtree that holds bodies or colliders can change which body a collider joins.
        runtime.ParentChanged += o => { if (o.Transform.HasWatchers) structureDirty = true; };
    }

    /// <summary>The physics of a runtime, made on first use and attached as <c>runtime.Physics</c> and as a service.</summary>
    public static PhysicsWorld Get(Runtime runtime)
    {
        if (runtime.Physics is PhysicsWorld existing) return existing;
        var w = new PhysicsWorld(runtime);
        runtime.Physics = w;
        runtime.SetService(w);
        return w;
    }

    public World World { get; }
    public Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }
    /// <summary>A dynamic body whose centre falls below this height is frozen where it is.</summary>
    public float KillHeight { get; set; } = -50f;
    /// <summary>Whether ray casts that do not say otherwise hit trigger volumes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    public long StepCount { get; private set; }
    internal int LinkCount => links.Count;

    // ---------------------------------------------------------------- layers

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide) { layerMasks[a] |= 1u << b; layerMasks[b] |= 1u << a; }
        else { layerMasks[a] &= ~(1u << b); layerMasks[b] &= ~(1u << a); }
        // Existing contacts outlive a filter change, so drop those of the layers involved.
        for (int i = 0; i < links.Count; i++)
        {
            var link = links[i];
            foreach (var c in link.Colliders)
                if (c.SceneObject.Layer == a || c.SceneObject.Layer == b) { DropContacts(link.Body); break; }
        }
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1u << b)) != 0;
    }

    static void CheckLayer(int l)
    {
        if (l < 0 || l > 31) throw new ArgumentOutOfRangeException(nameof(l), "layers run from 0 to 31");
    }
}
