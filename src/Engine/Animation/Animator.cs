namespace Heartstrings.Engine;

/// <summary>An animation controller: parameters (triggers, bools, integers, floats), a current state that can
/// also be played directly, root motion on or off. Its graph does the posing.</summary>
public sealed class Animator : Component
{
    /// <summary>Name of the registered graph.</summary>
    public string controller = "";
    public bool applyRootMotion;
    [MinValue(0)] public float speed = 1f;

    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public AnimationGraph? Graph { get; private set; }
    public string CurrentState { get; private set; } = "";
    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }
    /// <summary>The state before the last change, for blending.</summary>
    public string PreviousState { get; private set; } = "";
    /// <summary>Seconds since the last state change (graphs blend over this).</summary>
    public float SinceChange { get; private set; } = float.MaxValue;

    protected internal override void Awake() => EnsureGraph();

    void EnsureGraph()
    {
        if (Graph != null || string.IsNullOrEmpty(controller)) return;
        Graph = AnimationGraphs.Get(Runtime).Create(controller);
        if (Graph == null) return;
        CurrentState = Graph.DefaultState;
        Graph.Bind(this);
    }

    /// <summary>Uses this graph instead of the named one (code-built objects).</summary>
    public void SetGraph(AnimationGraph graph)
    {
        Graph = graph;
        CurrentState = graph.DefaultState;
        StateTime = 0;
        graph.Bind(this);
    }

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    /// <summary>For graphs: true once if the trigger was set, and clears it.</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Jumps straight to a state, from its start.</summary>
    public void Play(string state)
    {
        EnsureGraph();
        if (Graph != null && !Graph.HasState(state)) return;
        ChangeState(state);
    }

    /// <summary>For graphs: moves to another state.</summary>
    public void ChangeState(string state)
    {
        PreviousState = CurrentState;
        CurrentState = state;
        StateTime = 0;
        SinceChange = 0;
    }

    protected internal override void Update()
    {
        if (Graph == null) return;
        float dt = Time.deltaTime * speed;
        StateTime += dt;
        if (SinceChange < float.MaxValue) SinceChange += dt;
        Graph.Evaluate(this, dt);
    }
}
