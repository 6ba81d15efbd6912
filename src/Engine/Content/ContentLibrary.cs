using System.Collections.Concurrent;
using System.Text.Json;

namespace Heartstrings.Engine;

/// <summary>The scenes and prefabs of a content folder: <c>scenes/build.json</c> gives the build order,
/// <c>scenes/*.json</c> the scenes, <c>prefabs/NAME.json</c> the prefabs (see docs/scene-files.md).</summary>
public sealed class ContentLibrary : ISceneSource
{
    public const string BuildListFile = "scenes/build.json";

    readonly string[] scenes;
    readonly ConcurrentDictionary<string, PreparedContent> preparedPrefabs = new(StringComparer.Ordinal);
    // Scene files that come from elsewhere (a level pack, an editor's document), by the name errors give them.
    readonly Dictionary<string, Func<byte[]?>>? outside;

    /// <summary>Reads the build list; a missing or malformed one throws <see cref="ContentException"/>.</summary>
    public ContentLibrary(string folder, ComponentTypes? types = null)
    {
        Folder = Path.GetFullPath(folder);
        Types = types ?? new ComponentTypes();
        scenes = ReadBuildList();
    }

    /// <summary>A build list given in code: each scene is either a file of the folder's <c>scenes/</c> (read = null) or
    /// bytes from elsewhere, known in error lines by its name. Prefabs still come from the folder.</summary>
    public ContentLibrary(string folder, ComponentTypes types, IReadOnlyList<(string Name, Func<byte[]?>? Read)> buildList)
    {
        Folder = Path.GetFullPath(folder);
        Types = types;
        if (buildList.Count == 0) throw new ArgumentException("the build list is empty", nameof(buildList));
        outside = new Dictionary<string, Func<byte[]?>>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var (name, read) in buildList)
        {
            string file = read == null ? "scenes/" + name : name;
            if (read != null && !outside.TryAdd(file, read) || list.Contains(file))
                throw new ArgumentException($"\"{name}\" is listed twice", nameof(buildList));
            list.Add(file);
        }
        scenes = list.ToArray();
    }

    public string Folder { get; }
    public ComponentTypes Types { get; }
    public int SceneCount => scenes.Length;
    /// <summary>Scene files in build order, as error lines name them (relative to the content folder for its own).</summary>
    public IReadOnlyList<string> SceneFiles => scenes;

    public string SceneName(int buildIndex) => Path.GetFileNameWithoutExtension(scenes[CheckIndex(buildIndex)]);

    /// <summary>The scene's file relative to the content folder, as error lines name it.</summary>
    public string SceneFile(int buildIndex) => scenes[CheckIndex(buildIndex)];

    int CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Length)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"scene {buildIndex} is not in the build list (0 to {scenes.Length - 1})");
        return buildIndex;
    }

    string[] ReadBuildList()
    {
        const string file = BuildListFile;
        var bytes = ReadContentFile(file) ?? throw new ContentException($"{file}: file not found in {Folder}");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: line {(e.LineNumber ?? 0) + 1}: not JSON: {e.Message.Split(" LineNumber:")[0].TrimEnd('.')}");
        }
        using (doc)
        {
            var errors = new List<string>();
            var list = new List<string>();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw new ContentException($"{file}: expected {{\"scenes\": [\"boot.json\", ...]}}");
            foreach (var p in root.EnumerateObject())
                if (p.Name != "scenes") errors.Add($"{file}: unknown key \"{p.Name}\"");
            int i = 0;
            foreach (var s in arr.EnumerateArray())
            {
                string? name = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                if (name == null || !name.EndsWith(".json", StringComparison.Ordinal) || name.Contains("..") || Path.IsPathRooted(name) || name.Contains('\\'))
                    errors.Add($"{file}: scenes[{i}]: expected a scene file name like \"level01.json\"");
                else if (list.Contains("scenes/" + name)) errors.Add($"{file}: scenes[{i}]: \"{name}\" is listed twice");
                else list.Add("scenes/" + name);
                i++;
            }
            if (list.Count == 0 && errors.Count == 0) errors.Add($"{file}: the build list is empty");
            if (errors.Count > 0) throw new ContentException(string.Join("\n", errors));
            return list.ToArray();
        }
    }

    /// <summary>The bytes of a content file, or null when there is none; a folder, a pipe or an unreadable file at
    /// the path is a <see cref="ContentException"/> naming it.</summary>
    byte[]? ReadContentFile(string relative)
    {
        if (outside != null && outside.TryGetValue(relative, out var read)) return read();
        var path = Path.Combine(Folder, relative);
        var kind = SafeFiles.KindOf(path, followLinks: true);
        if (kind == PathKind.Missing) return null;
        if (kind != PathKind.RegularFile) throw new ContentException($"{relative}: is {SafeFiles.Describe(kind)}, not a file");
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{relative}: cannot be read ({SafeFiles.Why(e)})");
        }
    }

    /// <summary>Reads and checks a scene; thread-safe, touches no runtime. Throws <see cref="ContentException"/> with one line per problem.</summary>
    public object Prepare(int buildIndex) => PrepareScene(buildIndex);

    public PreparedContent PrepareScene(int buildIndex)
    {
        string file = SceneFile(buildIndex);
        var reader = NewReader();
        return reader.ReadScene(file) ?? throw new ContentException(string.Join("\n", reader.Errors));
    }

    /// <summary>Reads and checks any scene file of the folder, given relative to it ("scenes/test.json").</summary>
    public PreparedContent PrepareFile(string relativeFile)
    {
        var reader = NewReader();
        return reader.ReadScene(relativeFile) ?? throw new ContentException(string.Join("\n", reader.Errors));
    }

    /// <summary>Reads and checks a prefab; the result is kept, as run-time spawning asks for the same prefabs again and again.</summary>
    public PreparedContent PreparePrefab(string name)
    {
        if (preparedPrefabs.TryGetValue(name, out var ready)) return ready;
        if (!ContentReader.IsValidPrefabName(name)) throw new ContentException($"{ContentReader.PrefabFile(name)}: \"{name}\" is not a prefab name");
        var reader = NewReader();
        var prepared = reader.ReadPrefab(name) ?? throw new ContentException(string.Join("\n", reader.Errors));
        return preparedPrefabs.GetOrAdd(name, prepared);
    }

    ContentReader NewReader() => new(Types, ReadContentFile);

    /// <summary>Creates the objects in the runtime's active scene; their lifecycle waits for the enclosing
    /// <see cref="Runtime.BuildAndWake"/> (or runs at the end of this call when there is none).</summary>
    public void Build(object prepared, Runtime runtime)
    {
        if (prepared is not PreparedContent content) throw new ArgumentException("not prepared by a ContentLibrary", nameof(prepared));
        SceneBuilder.Build(content, runtime, null);
    }

    /// <summary>Makes a live copy of a prefab, woken at once; under <paramref name="parent"/> keeping the prefab's local pose.</summary>
    public SceneObject InstantiatePrefab(string name, Runtime runtime, SceneObject? parent = null)
    {
        var prepared = PreparePrefab(name);
        SceneObject[] made = Array.Empty<SceneObject>();
        runtime.BuildAndWake(() => made = SceneBuilder.Build(prepared, runtime, parent));
        return made[0];
    }

    /// <summary>Every problem of every scene in the build list and of every prefab, one line each.</summary>
    public List<string> ValidateAll()
    {
        var lines = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<string> errors)
        {
            foreach (var e in errors) if (seen.Add(e)) lines.Add(e);
        }
        for (int i = 0; i < scenes.Length; i++)
        {
            var reader = NewReader();
            reader.ReadScene(SceneFile(i));
            Add(reader.Errors);
        }
        var prefabDir = Path.Combine(Folder, "prefabs");
        if (Directory.Exists(prefabDir))
        {
            foreach (var path in Directory.GetFiles(prefabDir, "*.json").Order(StringComparer.Ordinal))
            {
                var reader = NewReader();
                reader.ReadPrefab(Path.GetFileNameWithoutExtension(path));
                Add(reader.Errors);
            }
        }
        return lines;
    }
}
