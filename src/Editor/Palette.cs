using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.Editor;

/// <summary>One thing a level can be made of: a group for the palette, a name, and the object (or prefab instance)
/// placed when it is chosen.</summary>
public sealed record PaletteItem(string Group, string Name, JsonObject Object);

/// <summary>The palette, read from <c>editor/palette.json</c> of the content folder.</summary>
public static class Palette
{
    public const string File = "editor/palette.json";
    public const string NewLevelFile = "editor/new-level.json";

    public static List<PaletteItem> Load(string contentFolder)
    {
        string path = Path.Combine(contentFolder, File);
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new EditorException($"{File}: cannot read: {e.Message}"); }
        var root = SceneJson.Parse(text, File);
        if (root is not JsonObject o || o["items"] is not JsonArray items) throw new EditorException($"{File}: expected {{\"items\": [...]}}");
        var list = new List<PaletteItem>();
        int i = 0;
        foreach (var item in items)
        {
            string where = $"{File}: items[{i++}]";
            if (item is not JsonObject io || Str(io["group"]) is not { } group || Str(io["name"]) is not { } name || io["object"] is not JsonObject obj)
                throw new EditorException($"{where}: expected {{\"group\": ..., \"name\": ..., \"object\": {{...}}}}");
            list.Add(new PaletteItem(group, name, (JsonObject)obj.DeepClone()));
        }
        return list;
    }

    /// <summary>The scene a new level starts from: the couple, the camera, the controllers and the ground.</summary>
    public static LevelDocument NewLevel(string contentFolder, string file)
    {
        string path = Path.Combine(contentFolder, NewLevelFile);
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new EditorException($"{NewLevelFile}: cannot read: {e.Message}"); }
        var doc = LevelDocument.Parse(text, NewLevelFile);
        return LevelDocument.Parse(doc.Write(), file);
    }

    static string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
