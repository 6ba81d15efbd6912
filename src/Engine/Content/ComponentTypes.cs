using System.Reflection;

namespace Heartstrings.Engine;

/// <summary>Component types by their simple class name, as scene files name them.
/// The engine's own components are always known; the app adds the game's assembly.</summary>
public sealed class ComponentTypes
{
    readonly object gate = new();
    readonly HashSet<Assembly> assemblies = new();
    // Replaced whole on every registration so readers on loading threads never see a half-written map.
    volatile Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    public ComponentTypes()
    {
        Register(typeof(Component).Assembly);
    }

    public ComponentTypes(params Assembly[] more) : this()
    {
        foreach (var a in more) Register(a);
    }

    /// <summary>Every component class of the assembly, abstract ones included (scene files may name them in "id/Type" references).
    /// Registering the same assembly twice does nothing; two classes with the same simple name are an error.</summary>
    public void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            AddAll(types.Where(IsComponentType));
        }
    }

    /// <summary>Adds single component types (tests, tools).</summary>
    public void Register(params Type[] types)
    {
        lock (gate)
        {
            foreach (var t in types)
                if (!IsComponentType(t)) throw new ArgumentException($"{t.FullName} is not a component type");
            AddAll(types);
        }
    }

    void AddAll(IEnumerable<Type> types)
    {
        var next = new Dictionary<string, Type>(byName, StringComparer.Ordinal);
        foreach (var t in types)
        {
            if (next.TryGetValue(t.Name, out var known))
            {
                if (known == t) continue;
                throw new InvalidOperationException(
                    $"two component types are named {t.Name}: {known.FullName} ({known.Assembly.GetName().Name}) and {t.FullName} ({t.Assembly.GetName().Name})");
            }
            next[t.Name] = t;
        }
        byName = next;
    }

    static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && t != typeof(Component) && !t.ContainsGenericParameters;

    public bool TryGet(string name, out Type type)
    {
        if (byName.TryGetValue(name, out var t)) { type = t; return true; }
        type = null!;
        return false;
    }

    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyCollection<string> Names => byName.Keys;
}
