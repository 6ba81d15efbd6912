using System.Text.Json;

namespace Heartstrings.Engine;

// Prefab instances: the prefab's tree read in its own ids, then the instance's changes to it (its root's settings, field
// overrides, components and inner objects taken out, settings of inner objects, components and children added).
sealed partial class ContentReader
{
    int ReadInstance(JsonElement e, JsonElement prefabEl, int parent, Scope scope, string? id, string label, string path, ImmutableStack prefabs)
    {
        string file = scope.File;
        foreach (var p in e.EnumerateObject())
            if (!instanceKeys.Contains(p.Name)) Error($"{file}: {label}: unknown key \"{p.Name}\" on a prefab instance");
        if (prefabEl.ValueKind != JsonValueKind.String || prefabEl.GetString() is not { } prefab || !IsValidPrefabName(prefab))
        {
            Error($"{file}: {label}: \"prefab\" must be a prefab name, got {Describe(prefabEl)}");
            Register(scope, id, -1, label);
            return -1;
        }
        if (prefabs.Contains(prefab))
        {
            Error($"{file}: {label}: prefab \"{prefab}\" contains itself ({string.Join(" > ", prefabs.Items().Reverse().Append(prefab))})");
            Register(scope, id, -1, label);
            return -1;
        }
        string prefabFile = PrefabFile(prefab);
        var root = Load(prefabFile, $"{file}: {label}: prefab \"{prefab}\" not found ({prefabFile})");
        if (root is not { } rootEl)
        {
            Register(scope, id, -1, label);
            return -1;
        }
        // A prefab made of another one (its root is an instance) knows the other's inner objects by their own ids;
        // anywhere else they are "instance:inner".
        string? prefix = path == "root" ? "" : id != null ? id + ":" : null;
        var inner = new Scope(prefabFile, scope, prefix);
        int index = ReadAny(rootEl, parent, inner, "root", prefabs.Push(prefab));
        if (index < 0)
        {
            Register(scope, id, -1, label);
            return -1;
        }
        var node = nodes[index];
        // The instance is known by its own id outside; inside, the prefab's ids still hold.
        Register(scope, id, index, label);
        if (id != null) node.Plan.Id = id;
        ReadObjectSettings(e, node, file, label);
        var edit = new InstanceEdit(index, inner, scope, label, prefab, prefabs);
        if (e.TryGetProperty("removeComponents", out var removeComps)) RemoveComponents(removeComps, edit);
        if (e.TryGetProperty("removeChildren", out var removeKids)) RemoveChildren(removeKids, edit);
        if (e.TryGetProperty("overrides", out var overrides)) ApplyOverrides(overrides, edit);
        if (e.TryGetProperty("inner", out var innerEdits)) EditInner(innerEdits, edit);
        AddComponents(e, index, scope, label);
        ReadChildren(e, index, scope, label, path, prefabs);
        return index;
    }

    /// <summary>What the changes of one instance need: its root node, the prefab's ids and the file's.</summary>
    sealed record InstanceEdit(int Root, Scope Inner, Scope Outer, string Label, string Prefab, ImmutableStack Prefabs)
    {
        public string File => Outer.File;
    }

    bool IsRemoved(int index)
    {
        for (int i = index; i >= 0; i = nodes[i].Plan.Parent)
            if (nodes[i].Removed) return true;
        return false;
    }

    /// <summary>An inner object of the instance by its id in the prefab, or -1 after saying why there is none.</summary>
    int InnerObject(InstanceEdit edit, string childId, string where)
    {
        if (!edit.Inner.Ids.TryGetValue(childId, out int target))
        {
            Error($"{edit.File}: {edit.Label}: {where}: prefab \"{edit.Prefab}\" has no object \"{childId}\"");
            return -1;
        }
        if (target >= 0 && IsRemoved(target))
        {
            Error($"{edit.File}: {edit.Label}: {where}: object \"{childId}\" is removed from the instance");
            return -1;
        }
        return target;
    }

    /// <summary>"Type" names the root's first component of that type, "childId/Type" an inner object's; null after an error
    /// (or when the prefab's own error already covers it).</summary>
    ComponentNode? InstanceComponent(InstanceEdit edit, string key, string where)
    {
        int slash = key.IndexOf('/');
        string typeName = slash >= 0 ? key[(slash + 1)..] : key;
        int target = edit.Root;
        if (slash >= 0 && (target = InnerObject(edit, key[..slash], where)) < 0) return null;
        if (!types.TryGet(typeName, out var type))
        {
            Error($"{edit.File}: {edit.Label}: {where}: unknown component type \"{typeName}\"");
            return null;
        }
        var comps = nodes[target].Components;
        var comp = comps.FirstOrDefault(c => c.Kept && type.IsAssignableFrom(c.Type));
        if (comp != null) return comp;
        if (comps.Any(c => c.Type == null)) return null;
        string of = slash >= 0 ? $"object \"{key[..slash]}\" of " : "";
        bool removed = comps.Any(c => c.Removed && type.IsAssignableFrom(c.Type));
        Error($"{edit.File}: {edit.Label}: {where}: {of}prefab \"{edit.Prefab}\" has no {typeName}{(removed ? " (the instance removes it)" : "")}");
        return null;
    }

    /// <summary>Lists of strings: each one handed over with its place ("removeChildren[2]"), or an error for the rest.</summary>
    IEnumerable<(string Value, string Where)> Strings(JsonElement list, InstanceEdit edit, string key)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Error($"{edit.File}: {edit.Label}: \"{key}\" must be a list of strings, got {Describe(list)}");
            yield break;
        }
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            string where = $"{key}[{i++}]";
            if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } s) yield return (s, where);
            else Error($"{edit.File}: {edit.Label}: {where}: expected a non-empty string, got {Describe(item)}");
        }
    }

    void RemoveComponents(JsonElement list, InstanceEdit edit)
    {
        foreach (var (key, where) in Strings(list, edit, "removeComponents"))
            if (InstanceComponent(edit, key, where) is { } comp) comp.Removed = true;
    }

    void RemoveChildren(JsonElement list, InstanceEdit edit)
    {
        foreach (var (childId, where) in Strings(list, edit, "removeChildren"))
        {
            int target = InnerObject(edit, childId, where);
            if (target < 0) continue;
            if (target == edit.Root) { Error($"{edit.File}: {edit.Label}: {where}: \"{childId}\" is the prefab's root, not one of its children"); continue; }
            nodes[target].Removed = true;
        }
    }

    void ApplyOverrides(JsonElement overrides, InstanceEdit edit)
    {
        if (overrides.ValueKind != JsonValueKind.Object) { Error($"{edit.File}: {edit.Label}: \"overrides\" must be an object"); return; }
        foreach (var o in overrides.EnumerateObject())
        {
            string key = o.Name;
            if (InstanceComponent(edit, key, key) is not { } comp) continue;
            if (o.Value.ValueKind != JsonValueKind.Object) { Error($"{edit.File}: {edit.Label}: {key}: overrides must be an object of fields"); continue; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in o.Value.EnumerateObject())
            {
                if (!seen.Add(f.Name)) { Error($"{edit.File}: {edit.Label}: {key}.{f.Name}: given twice"); continue; }
                comp.Fields.Add(new RawField(f.Name, f.Value, edit.Outer, $"{edit.File}: {edit.Label}: {key}"));
            }
        }
    }

    /// <summary>"inner": { "childId": { settings, "components": [added], "children": [added] } }, read in the file's ids.</summary>
    void EditInner(JsonElement edits, InstanceEdit edit)
    {
        if (edits.ValueKind != JsonValueKind.Object) { Error($"{edit.File}: {edit.Label}: \"inner\" must be an object of inner objects by id"); return; }
        foreach (var p in edits.EnumerateObject())
        {
            string where = $"inner.{p.Name}";
            int target = InnerObject(edit, p.Name, where);
            if (target < 0) continue;
            if (target == edit.Root) { Error($"{edit.File}: {edit.Label}: {where}: \"{p.Name}\" is the prefab's root; set it on the instance itself"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Object) { Error($"{edit.File}: {edit.Label}: {where}: expected an object, got {Describe(p.Value)}"); continue; }
            string label = $"{edit.Label}:{p.Name}";
            foreach (var k in p.Value.EnumerateObject())
                if (!innerKeys.Contains(k.Name)) Error($"{edit.File}: {label}: unknown key \"{k.Name}\" for an inner object");
            ReadObjectSettings(p.Value, nodes[target], edit.File, label);
            AddComponents(p.Value, target, edit.Outer, label);
            ReadChildren(p.Value, target, edit.Outer, label, label, edit.Prefabs);
        }
    }

    /// <summary>Components given on an instance (or an inner object of it) come after the prefab's own.</summary>
    void AddComponents(JsonElement e, int index, Scope scope, string label)
    {
        if (!e.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) { Error($"{scope.File}: {label}: \"components\" must be an array"); return; }
        var node = nodes[index];
        int i = 0;
        foreach (var c in comps.EnumerateArray()) ReadComponent(c, node, scope, label, i++);
    }
}
