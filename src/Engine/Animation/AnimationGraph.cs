namespace Heartstrings.Engine;

public enum AnimatorParameterKind { Trigger, Bool, Int, Float }

/// <summary>A parameter a graph reads, by name and kind (one name may be both a trigger and a bool).</summary>
public readonly record struct AnimatorParameter(string Name, AnimatorParameterKind Kind);

/// <summary>The logic behind an animation controller: which state plays, and how it poses the object.
/// One instance per <see cref="Animator"/>; registered by name so scene files can pick it.</summary>
public abstract class AnimationGraph
{
    /// <summary>The state a fresh controller starts in.</summary>
    public abstract string DefaultState { get; }

    /// <summary>Called once when the controller is bound to its object.</summary>
    public virtual void Bind(Animator animator) { }

    /// <summary>Advances by dt seconds: reads parameters and triggers, changes state, poses the object.</summary>
    public abstract void Evaluate(Animator animator, float dt);

    /// <summary>True if the graph knows this state (Play of an unknown state is ignored).</summary>
    public abstract bool HasState(string state);

    /// <summary>The states the graph knows, for tools and checks.</summary>
    public virtual IReadOnlyList<string> States => Array.Empty<string>();

    /// <summary>The parameters the graph reads.</summary>
    public virtual IReadOnlyList<AnimatorParameter> Parameters => Array.Empty<AnimatorParameter>();
}

/// <summary>The graphs an <see cref="Animator"/>'s <c>controller</c> may name: one set per runtime, which the game it
/// runs fills with its own.</summary>
public sealed class AnimationGraphs
{
    readonly Dictionary<string, Func<AnimationGraph>> factories = new(StringComparer.Ordinal);

    /// <summary>The runtime's graphs, made (empty) on first use.</summary>
    public static AnimationGraphs Get(Runtime runtime)
    {
        var graphs = runtime.GetService<AnimationGraphs>();
        if (graphs == null) runtime.SetService(graphs = new AnimationGraphs());
        return graphs;
    }

    public void Register(string name, Func<AnimationGraph> factory) => factories[name] = factory;

    public AnimationGraph? Create(string name) => factories.TryGetValue(name, out var f) ? f() : null;

    public bool IsKnown(string name) => factories.ContainsKey(name);
}
