using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.ContentTools;

/// <summary>Puts the character prefabs into the level scenes: an inline boy or girl becomes an instance of the prefab
/// (the boy on the left facing right, the girl on the right facing left, where the object stood), the gameManager names
/// their animation controllers (MarkAnim, KatyAnim), and the ground gets a collider to stand on. A level already right is
/// left as it is.</summary>
static class PlaceCharacters
{
    /// <summary>The scene as it should be, or null when it already is.</summary>
    public static JsonObject? Fix(string text, string file)
    {
        JsonObject data;
        try { data = JsonNode.Parse(text) as JsonObject ?? throw new ToolException($"{file}: not a scene"); }
        catch (JsonException e) { throw new ToolException($"{file}: not JSON: {e.Message}"); }
        if (data["objects"] is not JsonArray objects) throw new ToolException($"{file}: no \"objects\" list");
        bool changed = Place(objects, "boy", "boy", 90) | Place(objects, "girl", "girl", -90);
        foreach (var o in objects.OfType<JsonObject>())
        {
            if (Str(o["id"]) == "ground")
            {
                if (o["components"] is not JsonArray comps) { comps = new JsonArray(); o["components"] = comps; }
                if (!comps.OfType<JsonObject>().Any(c => Str(c["type"])?.EndsWith("Collider", StringComparison.Ordinal) == true))
                {
                    comps.Add(new JsonObject { ["type"] = "BoxCollider" });
                    changed = true;
                }
            }
            if (o["components"] is not JsonArray list) continue;
            foreach (var c in list.OfType<JsonObject>())
            {
                if (Str(c["type"]) != "gameManager") continue;
                if (c["fields"] is not JsonObject fields) { fields = new JsonObject(); c["fields"] = fields; }
                foreach (var (key, value) in new[] { ("MarkAnim", "boy"), ("KatyAnim", "girl") })
                {
                    if (Str(fields[key]) == value) continue;
                    fields[key] = value;
                    changed = true;
                }
            }
        }
        return changed ? data : null;
    }

    static bool Place(JsonArray objects, string id, string prefab, int yaw)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject o || Str(o["id"]) != id || o.ContainsKey("prefab")) continue;
            var pos = o["position"]?.DeepClone() ?? new JsonArray(0L, 0L, 0L);
            objects[i] = new JsonObject { ["id"] = id, ["prefab"] = prefab, ["position"] = pos, ["rotation"] = new JsonArray(0L, (long)yaw, 0L) };
            return true;
        }
        return false;
    }

    static string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
