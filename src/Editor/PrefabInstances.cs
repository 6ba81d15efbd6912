using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.Editor;

/// <summary>Everything the editor knows about prefab instances, in one place: which components an instance has (those
/// of its prefab's root), what their fields hold, and how a change is written (as an override of the instance). The
/// scene format lets an instance change fields only; adding or removing its components and children goes through here
/// too once the format allows it.</summary>
public static class PrefabInstances
{
    /// <summary>The root components of a prefab: their override key, type and the fields the prefab writes.</summary>
    public static List<(string Key, Type Type, JsonObject? Fields)> RootComponents(EditorModel model, string prefab, int depth = 0)
    {
        var list = new List<(string, Type, JsonObject?)>();
        if (depth > 8 || model.ReadPrefab(prefab) is not { } root) return list;
        if (LevelDocument.Prefab(root) is { } inner)
        {
            // a prefab made of another one: the inner prefab's components with this prefab's overrides on top
            foreach (var (key, type, fields) in RootComponents(model, inner, depth + 1))
            {
                var merged = fields?.DeepClone() as JsonObject ?? new JsonObject();
                if ((root["overrides"] as JsonObject)?[key] is JsonObject over)
                    foreach (var (k, v) in over) merged[k] = v?.DeepClone();
                list.Add((key, type, merged));
            }
            return list;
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
