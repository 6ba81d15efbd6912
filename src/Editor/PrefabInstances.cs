using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.Editor;

/// <summary>Everything the editor knows about prefab instances, in one place: which components an instance has (those
/// of its prefab's root less the ones it takes out, then its own), what their fields hold, and how a change is written:
/// a field as an override, a prefab component taken out in "removeComponents", an added one in "components". Inner
/// objects' edits ("inner", "removeChildren", "childId/Type" overrides) are kept as written.</summary>
public static class PrefabInstances
{
    /// <summary>The root components of a prefab: their override key, type and the fields the prefab writes.</summary>
    public static List<(string Key, Type Type, JsonObject? Fields)> RootComponents(EditorModel model, string prefab, int depth = 0)
    {
        var list = new List<(string, Type, JsonObject?)>();
        if (depth > 8 || model.ReadPrefab(prefab) is not { } root) return list;
        if (LevelDocument.Prefab(root) is { } inner)
        {
            // a prefab made of another one: the inner prefab's components, less those it takes out, with this
            // prefab's overrides on top, then the ones it adds
            foreach (var (key, type, fields) in RootComponents(model, inner, depth + 1))
            {
                if (Removes(root, key)) continue;
                var merged = fields?.DeepClone() as JsonObject ?? new JsonObject();
                if ((root["overrides"] as JsonObject)?[key] is JsonObject over)
                    foreach (var (k, v) in over) merged[k] = v?.DeepClone();
                list.Add((key, type, merged));
            }
        }
        if (LevelDocument.Components(root) is not { } comps) return list;
        foreach (var c in comps.OfType<JsonObject>())
        {
            if (c["type"] is not JsonValue t || t.GetValueKind() != JsonValueKind.String) continue;
            string name = t.GetValue<string>();
            // an override names the first component of a type; a second one of the same type cannot be reached
            if (model.Types.Find(name) is { } type && list.All(x => x.Item1 != name)) list.Add((name, type, c["fields"] as JsonObject));
        }
        return list;
    }

    /// <summary>The prefab's root components the instance keeps (its own added ones are in its "components").</summary>
    public static List<(string Key, Type Type, JsonObject? Fields)> KeptComponents(EditorModel model, JsonObject instance) =>
        LevelDocument.Prefab(instance) is { } prefab ? RootComponents(model, prefab).Where(c => !Removes(instance, c.Key)).ToList() : [];

    /// <summary>Whether the instance takes out its prefab root's component of this key.</summary>
    public static bool Removes(JsonObject instance, string key) =>
        instance["removeComponents"] is JsonArray list && list.Any(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() == key);

    /// <summary>Takes a prefab root's component out of the instance: its key goes into "removeComponents" and its
    /// overrides go, since the loader refuses overrides of a removed component.</summary>
    public static void RemoveComponent(JsonObject instance, string key)
    {
        if (Removes(instance, key)) return;
        if (instance["removeComponents"] is not JsonArray list)
        {
            list = new JsonArray();
            instance["removeComponents"] = list;
        }
        list.Add(JsonValue.Create(key));
        if (Overrides(instance) is { } overrides)
        {
            overrides.Remove(key);
            if (overrides.Count == 0) instance.Remove("overrides");
        }
    }

    /// <summary>Writes a field of an instance's component as an override; null value with <paramref name="remove"/> takes
    /// the override away, so the prefab's own value holds again.</summary>
    public static void SetField(JsonObject instance, string key, string field, JsonNode? value, bool remove = false)
    {
        var overrides = instance["overrides"] as JsonObject;
        if (overrides == null)
        {
            if (remove) return;
            overrides = new JsonObject();
            instance["overrides"] = overrides;
        }
        var comp = overrides[key] as JsonObject;
        if (comp == null)
        {
            if (remove) return;
            comp = new JsonObject();
            overrides[key] = comp;
        }
        if (remove)
        {
            comp.Remove(field);
            if (comp.Count == 0) overrides.Remove(key);
            if (overrides.Count == 0) instance.Remove("overrides");
            return;
        }
        comp[field] = value;
    }

    /// <summary>The overrides object of an instance, for walking every value it writes.</summary>
    public static JsonObject? Overrides(JsonObject instance) => instance["overrides"] as JsonObject;
}
