/*
 * Checks converted field values against the limits declared on the fields, and resolves the texts
 * by which a file points at objects, components and methods. CheckMin looks at one value alone,
 * while CheckRanges compares pairs and fills a missing end from an instance of the type.
 * ComponentRef turns text into indices, and ReadBinding builds on it to find the method an event
 * calls. References need the ids of all objects and the builtIndex table, so they can only be
 * resolved once the nodes are read. Failures are logged with their place or handed back as text.
 */
using System.Text.Json;

namespace Heartstrings.Engine;

// The ranges the fields keep to, and the references and event bindings a file names.
sealed partial class ContentReader
{
    /// <summary>
    /// Null means "not a number", which lets callers skip the comparison instead of failing it.
    /// </summary>
    static double? Number(object? v) => v switch { int i => i, long l => l, float f => f, double d => d, _ => null };

    /// <summary>
    /// Returns false only after logging an error. The entry count is -1 for a value that is neither
    /// list nor array, which skips that test; with allowed counts 0 and 2, three entries give "must
    /// list 0 or 2 entries, got 3".
    /// </summary>
    bool CheckMin(StoredField field, ValuePlan value, string where)
    {
        if (field.Entries is { } counts && (value is ListValue l ? l.Count : value is ArrayValue a ? a.Count : -1) is int n && n >= 0 && !counts.Contains(n))
        {
            Error($"{where}: must list {string.Join(" or ", counts)} entries, got {n}");
            return false;
        }
        // Passes when the field has no minimum, the value is not a plain constant or not numeric,
        // or it is at least the minimum; the minimum itself is allowed.
        if (field.Min is not double min || value is not ConstantValue { Value: var v } || Number(v) is not double x || x >= min) return true;
        Error($"{where}: must be {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} or more, got {System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)}");
        return false;
    }

    /// <summary>
    /// One instance per type, shared by all readers in the process and therefore in a concurrent
    /// dictionary, as reading may happen on several threads. A type whose constructor throws is
    /// stored as null and not tried again. Its instances are shared, so only read from them.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object?> defaults = new();

    /// <summary>The type's own value of a field, for a range whose other end the file does not give.</summary>
    static object? DefaultValue(Type type, StoredField field)
    {
        var instance = defaults.GetOrAdd(type, static t =>
        {
            try { return Activator.CreateInstance(t); }
            catch (Exception) { return null; }
        });
        return instance == null ? null : field.Info.GetValue(instance);
    }

    /// <summary>Each [NotAbove] field against the field it names, given values first, else the type's own.</summary>
    bool CheckRanges(Type type, List<FieldValue> values, string prefix)
    {
        bool ok = true;
        var stored = StoredFields.Of(type);
        foreach (var low in stored.Fields)
        {
            // Fields without the attribute, or whose named partner is not a stored field, have
            // nothing to compare.
            if (low.NotAbove is not { } highName || stored.Find(highName) is not { } high) continue;
            int li = values.FindIndex(f => f.Field == low), hi = values.FindIndex(f => f.Field == high);
            // When the file gives neither end, the type's own pair is left alone.
            if (li < 0 && hi < 0) continue;
            // A given value that is not a constant yields null and drops out of the comparison
            // below. With only the low end given as 5 and the type's own high end at 3, 5 > 3 logs
            // an empty range; equal ends pass.
            object? a = li >= 0 ? (values[li].Value as ConstantValue)?.Value : DefaultValue(type, low);
            object? b = hi >= 0 ? (values[hi].Value as ConstantValue)?.Value : DefaultValue(type, high);
            if (Number(a) is double x && Number(b) is double y && x > y)
            {
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                Error($"{prefix}{low.Name}: {System.Convert.ToString(a, inv)} is above {high.Name} {System.Convert.ToString(b, inv)}; the range is empty");
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>
    /// Converts every item even after one has failed, so each bad entry gets its own error with its
    /// index, then returns null for the whole list. An empty JSON array gives an empty result, not
    /// null.
    /// </summary>
    ValuePlan[]? ReadItems(JsonElement e, Type itemType, Scope scope, string place, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Error($"{place}.{path}: expected a list of {TypeName(itemType)}, got {Describe(e)}");
            return null;
        }
        var items = new ValuePlan[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = Convert(item, itemType, scope, place, $"{path}[{i}]");
            if (v == null) ok = false; else items[i] = v;
            i++;
        }
        return ok ? items : null;
    }

    /// <summary>
    /// Accepts "id" or "id/ComponentType"; without a type the field's own type is searched for. The
    /// object index refers to nodes, while the component index counts only kept components. True
    /// with an object index of -1 means "nothing to point at, but no new error". On false only the
    /// error text is meaningful.
    /// </summary>
    bool ComponentRef(string text, Type fieldType, Scope scope, out int objectIndex, out int componentIndex, out string error)
    {
        objectIndex = componentIndex = -1;
        error = "";
        int slash = text.IndexOf('/');
        string id = slash >= 0 ? text[..slash] : text;
        Type wanted = fieldType;
        if (slash >= 0)
        {
            string typeName = text[(slash + 1)..];
            if (!types.TryGet(typeName, out var named)) { error = $"unknown component type \"{typeName}\" in \"{text}\""; return false; }
            // The named type may be narrower than the field's type but must fit into it; the
            // search below then uses the narrower one.
            if (!fieldType.IsAssignableFrom(named)) { error = $"{typeName} is not a {fieldType.Name}"; return false; }
            wanted = named;
        }
        if (!scope.Ids.TryGetValue(id, out objectIndex)) { error = $"no object with id \"{id}\""; return false; }
        // The id is known but has no node behind it, so the reference succeeds without a target.
        if (objectIndex < 0) return true;
        // A negative entry in builtIndex marks a node that will not be built.
        if (builtIndex[objectIndex] < 0) { error = $"object \"{id}\" is removed from its prefab instance"; return false; }
        var comps = nodes[objectIndex].Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Kept) continue;
            // The first kept component in file order wins, and a subclass of the wanted type
            // counts as a match.
            if (wanted.IsAssignableFrom(comps[i].Type)) { componentIndex = Built(comps, i); return true; }
        }
        // A component of unknown type has its own error already; do not add a second one for it.
        if (comps.Any(c => c.Type == null)) { objectIndex = -1; return true; }
        bool removed = comps.Any(c => c.Removed && wanted.IsAssignableFrom(c.Type));
        error = $"object \"{id}\" has no {wanted.Name}{(removed ? " (its prefab instance removes it)" : "")}";
        return false;
    }

    /// <summary>Position among the components that will be built (those of unknown types and those an instance takes
    /// off are dropped).</summary>
    static int Built(List<ComponentNode> comps, int i)
    {
        // With kept, unknown, kept components, the one at i = 2 becomes 1, since only the first
        // counts before it.
        int n = 0;
        for (int k = 0; k < i; k++) if (comps[k].Kept) n++;
        return n;
    }

    /// <summary>
    /// Returns null after logging, ConstantValue.Null when the target has no node to bind to, and
    /// otherwise a binding by built indices.
    /// </summary>
    ValuePlan? ReadBinding(JsonElement e, Scope scope, string place, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error($"{place}.{path}: expected {{\"target\": \"id/ComponentType\", \"method\": \"Name\"}}, got {Describe(e)}");
            return null;
        }
        string? target = null, method = null;
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            // A known key with a value that is not a string also ends in the last branch and is
            // reported as unexpected.
            if (p.Name == "target" && p.Value.ValueKind == JsonValueKind.String) target = p.Value.GetString();
            else if (p.Name == "method" && p.Value.ValueKind == JsonValueKind.String) method = p.Value.GetString();
            else { Error($"{place}.{path}: unexpected \"{p.Name}\" in an event binding"); ok = false; }
        }
        if (!ok) return null;
        // ComponentRef would take a bare id, but here the wanted type is the base Component, so an
        // id alone would bind to whichever component comes first.
        if (target == null || !target.Contains('/')) { Error($"{place}.{path}: \"target\" must be \"id/ComponentType\""); return null; }
        if (string.IsNullOrEmpty(method)) { Error($"{place}.{path}: \"method\" must name a public operation"); return null; }
        if (!ComponentRef(target, typeof(Component), scope, out int oi, out int ci, out var err)) { Error($"{place}.{path}: {err}"); return null; }
        if (oi < 0) return ConstantValue.Null;
        // ci counts kept components only, so the list must be filtered the same way before
        // indexing; Type is not null on a kept one.
        var type = nodes[oi].Components.Where(c => c.Kept).ElementAt(ci).Type!;
        var mi = EventBinding.FindOperation(type, method);
        if (mi == null) { Error($"{place}.{path}: {type.Name} has no public parameterless method \"{method}\""); return null; }
        // oi is a position in nodes and has to be translated to the built object's index; ci is
        // already in built terms.
        return new BindingValue(builtIndex[oi], ci, target, mi);
    }
}
