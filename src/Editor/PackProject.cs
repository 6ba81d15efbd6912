using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.Editor;

/// <summary>Rules for file names inside a pack, shared by the pack reader and the editor.</summary>
public static class PackNames
{
    /// <summary>Why a name is no file name inside a pack, or null when it is one.</summary>
    public static string? Check(string name)
    {
        if (name.Length == 0) return "is empty";
        if (name.Length > 200) return "is too long";
        if (name.StartsWith('/') || name.StartsWith('\\') || name.Length >= 2 && name[1] == ':') return "is an absolute name";
        if (name.Contains('\\')) return "uses '\\' (write '/')";
        foreach (char c in name)
            if (char.IsControl(c) || c == ':') return "has a character a file name in a pack may not have";
        foreach (var part in name.Split('/'))
        {
            if (part == "..") return "leads out of the pack";
            if (part.Length == 0 || part == ".") return "has an empty or '.' part";
        }
        return null;
    }

    /// <summary>The full path of a pack file, refused when the name breaks the rules or a link lies on the way.</summary>
    public static string Resolve(string folder, string name)
    {
        if (Check(name) is { } why) throw new EditorException($"{folder}: \"{name}\" {why}");
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) throw new EditorException($"{folder}: \"{name}\" leads out of the pack");
        for (var p = full; p.Length > root.Length; p = Path.GetDirectoryName(p)!)
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (info.Exists && info.LinkTarget != null) throw new EditorException($"{folder}: {name}: is a link; a pack holds plain files only");
        }
        return full;
    }
}

/// <summary>One level of a pack being made: its scene and its proof replays, as names inside the pack.</summary>
public sealed class PackEntry
{
    public required string Scene { get; set; }
    public string? Solution { get; set; }
    public List<string> Fails { get; } = new();
}

/// <summary>A pack folder as the editor makes it: <c>pack.json</c> with name, author, version and the levels in order,
/// <c>levels/</c> for scenes and <c>proofs/</c> for replays. A level may lack its proof while it is being made.</summary>
public sealed class PackProject
{
    public const string Manifest = "pack.json";

    public required string Folder { get; init; }
    public string Name { get; set; } = "My levels";
    public string Author { get; set; } = "me";
    public string Version { get; set; } = "1.0";
    public List<PackEntry> Levels { get; } = new();

    public static bool IsPackPath(string path) => Directory.Exists(path) || !path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the folder's pack.json, or starts an empty pack when there is none.</summary>
    public static PackProject Open(string folder)
    {
        var p = new PackProject { Folder = folder };
        string manifest = Path.Combine(folder, Manifest);
        if (!File.Exists(manifest)) return p;
        string text;
        try { text = File.ReadAllText(manifest); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new EditorException($"{manifest}: cannot read: {e.Message}"); }
        if (SceneJson.Parse(text, manifest) is not JsonObject root) throw new EditorException($"{manifest}: expected an object with name, author, version and levels");
        p.Name = Str(root["name"]) ?? p.Name;
        p.Author = Str(root["author"]) ?? p.Author;
        p.Version = Str(root["version"]) ?? p.Version;
        if (root["levels"] is JsonArray levels)
        {
            int i = 0;
            foreach (var l in levels)
            {
                string where = $"{manifest}: levels[{i++}]";
                if (l is not JsonObject lo || Str(lo["scene"]) is not { } scene) throw new EditorException($"{where}: expected {{\"scene\": ...}}");
                var entry = new PackEntry { Scene = Checked(scene, where), Solution = Str(lo["solution"]) is { } s ? Checked(s, where) : null };
                if (lo["fails"] is JsonArray fails)
                    foreach (var f in fails) if (Str(f) is { } fs) entry.Fails.Add(Checked(fs, where));
                p.Levels.Add(entry);
            }
        }
        return p;
    }

    static string Checked(string name, string where) =>
        PackNames.Check(name) is { } why ? throw new EditorException($"{where}: \"{name}\" {why}") : name;

    static string? Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public string PathOf(string name) => PackNames.Resolve(Folder, name);

    public string ManifestText()
    {
        var levels = new JsonArray();
        foreach (var l in Levels)
        {
            var o = new JsonObject { ["scene"] = l.Scene };
            if (l.Solution != null) o["solution"] = l.Solution;
            o["fails"] = new JsonArray(l.Fails.Select(f => (JsonNode)JsonValue.Create(f)).ToArray());
            levels.Add(o);
        }
        return SceneJson.Write(new JsonObject { ["name"] = Name, ["author"] = Author, ["version"] = Version, ["levels"] = levels });
    }

    public void SaveManifest() => EditorModel.WriteAtomically(Path.Combine(Folder, Manifest), ManifestText());

    /// <summary>A scene name not yet used: levels/01.json, levels/02.json, ...</summary>
    public string NewScene()
    {
        for (int n = Levels.Count + 1; ; n++)
        {
            string name = $"levels/{n:00}.json";
            if (Levels.All(l => l.Scene != name) && !File.Exists(Path.Combine(Folder, name))) return name;
        }
    }

    public static string Stem(string scene) => Path.GetFileNameWithoutExtension(scene);
    public static string SolutionName(string scene) => $"proofs/{Stem(scene)}-win.json";

    public static string FailName(PackEntry e)
    {
        for (int n = 1; ; n++)
        {
            string name = $"proofs/{Stem(e.Scene)}-fail-{n}.json";
            if (!e.Fails.Contains(name)) return name;
        }
    }
}
