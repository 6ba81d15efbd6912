/*
 * Turns a pack folder or zip into checked, in-memory levels and then into content the game can
 * load. Open gets the files and hands them to Read, which checks the manifest, pulls in each scene
 * and replay, and feeds their bytes to one running hash as it goes. Library then serves those same
 * scene bytes behind the boot scene, and CheckScenes needs the library built that way, since it
 * looks scenes up by level number. Bad input met while reading ends in a PackException, while
 * CheckScenes gathers its findings as lines so that several levels can be reported together.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.App.Packs;

/// <summary>One level of a pack: its scene and the replays that prove it.</summary>
public sealed class PackLevel
{
    /// <summary>
    /// Counts from 1 in manifest order. It doubles as the scene's index in the content library,
    /// where the boot scene holds index 0.
    /// </summary>
    public required int Number { get; init; }
    public required string Scene { get; init; }
    /// <summary>
    /// The bytes that were hashed into the digest and are later handed to the loader, so what is
    /// played is what was checked even if the file on disk changes meanwhile.
    /// </summary>
    public required byte[] SceneBytes { get; init; }
    public required string SolutionFile { get; init; }
    public required ReplayFile Solution { get; init; }
    /// <summary>
    /// Empty when the manifest gives no "fails", which is optional, unlike the solution.
    /// </summary>
    public required IReadOnlyList<(string File, ReplayFile Replay)> Fails { get; init; }
    public string Label => $"level {Number} ({Scene})";
}

/// <summary>A level pack: <c>pack.json</c> (name, author, version, levels in order) and each level's scene with its proof
/// replays, in a folder or a zip. Read whole and checked on opening; its scenes go through the same loader as the game's
/// own, with the game's prefabs.</summary>
public sealed class LevelPack
{
    public const string ManifestFile = "pack.json";
    /// <summary>
    /// Shared by the manifest and the scenes. The depth cap also bounds the recursion in
    /// CheckSceneSize.
    /// </summary>
    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    public required string Source { get; init; }
    public required string Name { get; init; }
    public required string Author { get; init; }
    public required string Version { get; init; }
    public required IReadOnlyList<PackLevel> Levels { get; init; }
    /// <summary>Hash of every byte the pack's levels and proofs are made of.</summary>
    public required string Digest { get; init; }

    /// <summary>Where this pack's own progress lives in a data folder: a name made from the pack's name and author,
    /// never a path taken from the pack.</summary>
    public string ProgressFolder(string dataDir)
    {
        // Keeps a-z and 0-9 and turns each run of other characters into one dash, up to 32
        // characters. "My Pack!" becomes "my-pack-" and, after the trim below, "my-pack". A name
        // with no such characters leaves an empty string, and the folder is then a dash and the
        // hash.
        var safe = new StringBuilder();
        foreach (char c in Name.ToLowerInvariant())
        {
            if (safe.Length >= 32) break;
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') safe.Append(c);
            else if (safe.Length > 0 && safe[^1] != '-') safe.Append('-');
        }
        // Tells apart packs whose names reduce to the same text. The version is left out, so an
        // updated pack keeps its progress, while a new name or author starts a new folder. Text
        // refuses control characters, so the newline cannot occur inside either part.
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Name + "\n" + Author)))[..8];
        return Path.Combine(dataDir, "packs", safe.ToString().Trim('-') + "-" + hash);
    }

    /// <summary>Reads and checks a pack's files and its manifest; throws <see cref="PackException"/> with one line.</summary>
    public static LevelPack Open(string path, PackLimits? limits = null)
    {
        limits ??= PackLimits.Default;
        var files = PackFiles.Open(path, limits);
        return Read(files, limits);
    }

    /// <summary>
    /// Checks the whole manifest header before any level file is read, then takes the levels in
    /// order; the first problem throws and no partly read pack is returned.
    /// </summary>
    public static LevelPack Read(PackFiles files, PackLimits limits)
    {
        string src = files.Source;
        if (!files.Contains(ManifestFile)) throw new PackException($"{src}: no {ManifestFile} in the pack");
        var root = ParseJson(files.Read(ManifestFile, ManifestFile), src, ManifestFile);
        if (root.ValueKind != JsonValueKind.Object) throw new PackException($"{src}: {ManifestFile}: expected an object with name, author, version and levels");
        string? name = null, author = null, version = null;
        JsonElement? levelsEl = null;
        // A key given twice is not refused: the last value wins. An unknown key is, so a misspelt
        // one is reported by name.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": name = Text(p.Value, src, "name", 60); break;
                case "author": author = Text(p.Value, src, "author", 60); break;
                case "version": version = Text(p.Value, src, "version", 20); break;
                case "levels": levelsEl = p.Value; break;
                default: throw new PackException($"{src}: {ManifestFile}: unknown key \"{Clip(p.Name)}\" (name, author, version, levels)");
            }
        }
        if (name == null) throw new PackException($"{src}: {ManifestFile}: \"name\" is missing");
        if (author == null) throw new PackException($"{src}: {ManifestFile}: \"author\" is missing");
        if (version == null) throw new PackException($"{src}: {ManifestFile}: \"version\" is missing");
        if (levelsEl is not { ValueKind: JsonValueKind.Array } arr) throw new PackException($"{src}: {ManifestFile}: \"levels\" must be a list of levels");
        int count = arr.GetArrayLength();
        if (count == 0) throw new PackException($"{src}: {ManifestFile}: \"levels\" is empty");
        if (count > limits.MaxLevels) throw new PackException($"{src}: {ManifestFile}: {count} levels, more than {limits.MaxLevels}");

        var levels = new List<PackLevel>();
        var scenes = new HashSet<string>(StringComparer.Ordinal);
        // Takes each level's scene name and bytes, then its solution, then its fails, in manifest
        // order. Reordering these appends changes every digest, and packs already marked as proven
        // would be run again. Name, author and version are not part of it.
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        int i = 0;
        foreach (var l in arr.EnumerateArray())
        {
            // Messages about the manifest count from 0 and levels from 1: the first entry is
            // levels[0] and level 1.
            int number = ++i;
            string where = $"{ManifestFile}: levels[{number - 1}]";
            if (l.ValueKind != JsonValueKind.Object) throw new PackException($"{src}: {where}: expected {{\"scene\": ..., \"solution\": ..., \"fails\": [...]}}");
            string? scene = null, solution = null;
            var fails = new List<string>();
            foreach (var p in l.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "scene": scene = FileName(p.Value, src, where + ".scene"); break;
                    case "solution": solution = FileName(p.Value, src, where + ".solution"); break;
                    case "fails":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new PackException($"{src}: {where}.fails: must be a list of replay files");
                        // Checked on the list's length, before any of its names is read.
                        if (p.Value.GetArrayLength() > limits.MaxFailsPerLevel) throw new PackException($"{src}: {where}.fails: more than {limits.MaxFailsPerLevel} replays");
                        int k = 0;
                        foreach (var f in p.Value.EnumerateArray()) fails.Add(FileName(f, src, $"{where}.fails[{k++}]"));
                        break;
                    default: throw new PackException($"{src}: {where}: unknown key \"{Clip(p.Name)}\" (scene, solution, fails)");
                }
            }
            if (scene == null) throw new PackException($"{src}: {where}: \"scene\" is missing");
            if (solution == null) throw new PackException($"{src}: {where} ({scene}): \"solution\" is missing: a level in a pack must carry its recorded solution");
            // Compared by exact case. Only scenes must be unique; two levels may name the same
            // replay file.
            if (!scenes.Add(scene)) throw new PackException($"{src}: {where}: \"{scene}\" is listed twice");
            var bytes = files.Read(scene, where + ".scene");
            CheckSceneSize(bytes, src, scene, limits);
            digest.AppendData(Encoding.UTF8.GetBytes(scene + "\n"));
            digest.AppendData(bytes);
            var sol = ReadReplay(files, solution, src, $"level {number} ({scene}): solution", limits, digest);
            // ToList makes the reads happen here. Left lazy, they would run only when the list is
            // used, after the digest had been taken.
            var failReplays = fails.Select((f, k) => (f, ReadReplay(files, f, src, $"level {number} ({scene}): fails[{k}]", limits, digest))).ToList();
            levels.Add(new PackLevel { Number = number, Scene = scene, SceneBytes = bytes, SolutionFile = solution, Solution = sol, Fails = failReplays });
        }
        return new LevelPack
        {
            Source = src, Name = name, Author = author, Version = version, Levels = levels,
            Digest = Convert.ToHexStringLower(digest.GetHashAndReset()),
        };
    }

    /// <summary>The game's content with the boot scene first and the pack's levels after it, in order.</summary>
    public ContentLibrary Library(string contentDir)
    {
        var list = new List<(string, Func<byte[]?>?)> { ("boot.json", null) };
        foreach (var l in Levels)
        {
            // Each call of the delegate gives back this same array, not a copy, so a reader must
            // not write to it.
            var bytes = l.SceneBytes;
            list.Add((l.Scene, () => bytes));
        }
        return new ContentLibrary(contentDir, new ComponentTypes(typeof(gameManager).Assembly), list);
    }

    /// <summary>Every scene read with the game's loader, and held to the pack's size limits. One line per problem,
    /// each naming the level.</summary>
    public List<string> CheckScenes(ContentLibrary library, PackLimits? limits = null)
    {
        limits ??= PackLimits.Default;
        var lines = new List<string>();
        foreach (var l in Levels)
        {
            // A scene the loader rejects adds its lines and the loop goes on to the next level.
            // Exceptions other than ContentException pass through to the caller.
            try
            {
                var prepared = library.PrepareScene(l.Number);
                if (prepared.ObjectCount > limits.MaxBuiltObjects)
                    lines.Add($"{Source}: {l.Label}: builds {prepared.ObjectCount} objects, more than {limits.MaxBuiltObjects}");
                foreach (var line in ContentCheck.LevelNeeds(prepared)) lines.Add($"{Source}: {line}");
            }
            catch (ContentException e)
            {
                foreach (var line in e.Message.Split('\n')) lines.Add($"{Source}: {line}");
            }
        }
        return lines;
    }

    /// <summary>
    /// Counts objects in the raw JSON, nested children included, before the loader builds anything:
    /// one object with two children counts as 3. A scene without an "objects" list counts 0 and
    /// passes here. Objects as built are limited separately in CheckScenes.
    /// </summary>
    static void CheckSceneSize(byte[] bytes, string src, string scene, PackLimits limits)
    {
        var root = ParseJson(bytes, src, scene);
        int objects = 0;
        void Count(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return;
            // Throws at the first object over the limit, so the rest of an oversized scene is not
            // walked; exactly the limit is accepted.
            if (++objects > limits.MaxSceneObjects) throw new PackException($"{src}: {scene}: more than {limits.MaxSceneObjects} objects");
            if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
                foreach (var c in ch.EnumerateArray()) Count(c);
        }
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
            foreach (var o in objs.EnumerateArray()) Count(o);
    }

    /// <summary>
    /// Hashes the replay's name and bytes, parses it, then holds it to the limits. A parse failure
    /// is rethrown as a PackException so that callers have one type to catch for a bad pack.
    /// </summary>
    static ReplayFile ReadReplay(PackFiles files, string name, string src, string where, PackLimits limits, IncrementalHash digest)
    {
        var bytes = files.Read(name, where);
        digest.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
        digest.AppendData(bytes);
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Parse(Encoding.UTF8.GetString(bytes), name, Enum.GetNames<GameState>());
        }
        catch (UsageException e) { throw new PackException($"{src}: {where}: {e.Message}"); }
        if (replay.Steps.Count > limits.MaxReplaySteps) throw new PackException($"{src}: {where}: {name}: {replay.Steps.Count} steps, more than {limits.MaxReplaySteps}");
        // The limits on waits and drag points apply to the sum over the replay, so many short
        // waits count like one long one.
        double seconds = replay.Steps.OfType<WaitStep>().Sum(w => w.Seconds);
        if (seconds > limits.MaxReplaySeconds) throw new PackException($"{src}: {where}: {name}: waits {seconds:0.#} s in all, more than {limits.MaxReplaySeconds} s");
        int points = replay.Steps.OfType<DragStep>().Sum(d => d.Points.Count);
        if (points > limits.MaxDragPoints) throw new PackException($"{src}: {where}: {name}: {points} drag points, more than {limits.MaxDragPoints}");
        return replay;
    }

    static JsonElement ParseJson(byte[] bytes, string src, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, jsonOptions);
            // The clone outlives the document, which is disposed on return; the bare root element
            // would be unusable afterwards.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new PackException($"{src}: {file}: line {(e.LineNumber ?? 0) + 1}: not JSON: {e.Message.Split(" LineNumber:")[0].Split(" Path:")[0].TrimEnd('.')}");
        }
    }

    static string Text(JsonElement e, string src, string key, int max)
    {
        // Blank text is refused, but accepted text is returned untrimmed, with any spaces around
        // it.
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } s || s.Trim().Length == 0)
            throw new PackException($"{src}: {ManifestFile}: \"{key}\" must be a non-empty string");
        if (s.Length > max) throw new PackException($"{src}: {ManifestFile}: \"{key}\" is longer than {max} characters");
        if (s.Any(char.IsControl)) throw new PackException($"{src}: {ManifestFile}: \"{key}\" holds control characters");
        return s;
    }

    /// <summary>
    /// CheckName returns the reason a name is refused, or null when it is acceptable. The ending is
    /// matched by exact case, so "a.JSON" is refused.
    /// </summary>
    static string FileName(JsonElement e, string src, string where)
    {
        if (e.ValueKind != JsonValueKind.String) throw new PackException($"{src}: {where}: must be a file name in the pack");
        string s = e.GetString()!;
        if (PackFiles.CheckName(s) is { } why) throw new PackException($"{src}: {where}: \"{Clip(s)}\" {why}");
        if (!s.EndsWith(".json", StringComparison.Ordinal)) throw new PackException($"{src}: {where}: \"{Clip(s)}\" is not a .json file");
        return s;
    }

    /// <summary>
    /// Keeps text quoted from the pack from swamping a one-line error: 40 characters pass whole,
    /// longer text becomes its first 40 and three dots.
    /// </summary>
    static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
