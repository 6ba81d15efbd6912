/*
 * Finds by reflection, once per component type, which per-frame hooks a class overrides, and
 * caches the answer for all its instances.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Heartstrings.Engine;

/// <summary>Which lifecycle methods a component type overrides, so the frame loop skips the rest.</summary>
sealed class ComponentInfo
{
    static readonly ConcurrentDictionary<Type, ComponentInfo> cache = new();

    public bool HasUpdate, HasLateUpdate, HasFixedUpdate;

    public static ComponentInfo Of(Type t) => cache.GetOrAdd(t, static type => new ComponentInfo
    {
        HasUpdate = Overrides(type, nameof(Component.Update)),
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate)),
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
    });

    static bool Overrides(Type t, string name)
    {
        // Finds the most derived version, so an override inherited from an intermediate class
        // counts too; only an untouched hook is still declared by Component.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
