using Jitter2;

namespace Heartstrings.Engine;

/// <summary>Steps the rope actors under it inside the physics step: after every rigid-body substep the ropes take
/// their own substeps against the bodies' new poses, so attachments and contacts act on the bodies in the same step.</summary>
public sealed class RopeSolver : Component
{
    /// <summary>Rope substeps per rigid-body substep.</summary>
    public int substeps = 2;
    /// <summary>Constraint passes per rope substep.</summary>
    public int iterations = 2;
    /// <summary>Velocity damping of rope particles, per second.</summary>
    public float damping = 1f;
    /// <summary>Friction of particles against colliders (0 slides, 1 sticks).</summary>
    public float friction = 0.35f;

    internal PhysicsWorld? Physics;
    readonly List<RopeActor> actors = new();
    World.WorldStep? onSub, onPre;

    static readonly Comparison<RopeActor> byCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    public IReadOnlyList<RopeActor> Actors => actors;

    /// <summary>Stopwatch ticks spent stepping ropes so far; the bench reads it.</summary>
    public long StepTicks { get; private set; }

    protected internal override void OnEnable()
    {
        Physics = PhysicsWorld.Get(Runtime);
        if (onSub == null) onSub = new World.WorldStep(OnSubStep);
        if (onPre == null) onPre = new World.WorldStep(OnPreStep);
        Physics.World.PostSubStep += onSub;
        Physics.World.PreStep += onPre;
        foreach (var a in Runtime.FindAll<RopeActor>())
            if (a.IsActiveAndEnabled && a.Solver == null) a.Register();
    }

    protected internal override void OnDisable()
    {
        if (Physics != null && onSub != null && onPre != null)
        {
            Physics.World.PostSubStep -= onSub;
            Physics.World.PreStep -= onPre;
        }
        foreach (var a in actors.ToArray()) a.Unregister();
        actors.Clear();
    }

    protected internal override void OnDestroy() => OnDisable();

    internal void Add(RopeActor a)
    {
        if (actors.Contains(a)) return;
        actors.Add(a);
        actors.Sort(byCreation);
    }

    internal void Remove(RopeActor a) => actors.Remove(a);

    void OnPreStep(TimeStep ts)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = ts.StepDt;
        for (int i = 0; i < actors.Count; i++) actors[i].BeginStep(this, dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    void OnSubStep(TimeStep ts)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = ts.SubstepDt;
        int n = Math.Clamp(substeps, 1, 16);
        float h = dt / n;
        int it = Math.Clamp(iterations, 1, 32);
        for (int i = 0; i < actors.Count; i++)
        {
            var a = actors[i];
            a.BeginBodyStep();
            for (int s = 0; s < n; s++) a.SubStep(this, h, it);
            a.EndBodyStep(dt);
        }
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }
}
