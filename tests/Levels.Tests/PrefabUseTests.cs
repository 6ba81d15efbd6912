using System.Text.Json;

namespace Heartstrings.Levels.Tests;

/// <summary>Whatever a prefab makes is placed as an instance of it: a written-out copy of its tree in a level would
/// miss the next change to the prefab.</summary>
public class PrefabUseTests
{
    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static string Root
    => Heartstrings.Testing.RepoPaths.Root;

    /// <summary>An object's shape: its component types in order, its children's shapes, and for an inner object where
    /// it sits (a copy keeps its parts where the prefab has them); instances count as their prefab's name.</summary>
    sealed record Shape(string? Prefab, List<string> Types, List<Shape> Children, string Pose)
    {
        public int Count => 1 + Children.Sum(c => c.Count);

        public static Shape Of(JsonElement o) => Of(o, root: true);

        static Shape Of(JsonElement o, bool root)
        {
            if (o.TryGetProperty("prefab", out var p)) return new Shape(p.GetString(), [], [], "");
            var types = o.TryGetProperty("components", out var cs) ? cs.EnumerateArray().Select(c => c.GetProperty("type").GetString()!).ToList() : [];
            var kids = o.TryGetProperty("children", out var ks) ? ks.EnumerateArray().Select(k => Of(k, false)).ToList() : [];
            string pose = root ? "" : string.Join(" ", new[] { "position", "rotation", "scale" }
                .Select(k => o.TryGetProperty(k, out var v) ? string.Join(",", v.EnumerateArray().Select(x => x.GetDouble())) : "-"));
            return new Shape(null, types, kids, pose);
        }

        /// <summary>How many of <paramref name="prefab"/>'s objects this tree has again: the root, then each inner object
        /// found among the children with the same components, posed alike (a copy may have lost some of them).</summary>
        public int Matches(Shape prefab)
        {
            if (Prefab != null) return 0;
            int n = 1;
            var free = Children.ToList();
            foreach (var c in prefab.Children)
            {
                var best = free.Where(d => d.Prefab == null && d.Pose == c.Pose && d.Types.SequenceEqual(c.Types))
                    .Select(d => (d, m: d.Matches(c))).OrderByDescending(x => x.m).FirstOrDefault();
                if (best.d == null) continue;
                free.Remove(best.d);
                n += best.m;
            }
            return n;
        }
    }

    static IEnumerable<(string Where, JsonElement Object)> Objects(JsonElement list, string where)
    {
        int i = 0;
        foreach (var o in list.EnumerateArray())
        {
            string here = $"{where} > {(o.TryGetProperty("id", out var id) ? id.GetString() : $"[{i}]")}";
            i++;
            yield return (here, o);
            if (o.TryGetProperty("children", out var kids))
                foreach (var x in Objects(kids, here)) yield return x;
        }
    }

    static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
        return doc.RootElement.Clone();
    }

    /// <summary>Every level scene, every pack level, and the editor's palette and new-level template, which are copied
    /// into levels as they are.</summary>
    static List<(string File, JsonElement Objects)> Placements()
    {
        string content = Path.Combine(Root, "content");
        var files = new List<(string, JsonElement)>();
        foreach (var f in Directory.GetFiles(Path.Combine(content, "scenes"), "*.json").Order(StringComparer.Ordinal))
            if (Path.GetFileName(f) != "build.json") files.Add((Path.GetRelativePath(content, f), Read(f).GetProperty("objects")));
        foreach (var f in Directory.GetFiles(Path.Combine(content, "packs"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (Path.GetFileName(Path.GetDirectoryName(f)) == "levels") files.Add((Path.GetRelativePath(content, f), Read(f).GetProperty("objects")));
        files.Add(("editor/new-level.json", Read(Path.Combine(content, "editor/new-level.json")).GetProperty("objects")));
        var palette = Read(Path.Combine(content, "editor/palette.json")).GetProperty("items");
        var items = JsonDocument.Parse("[" + string.Join(",", palette.EnumerateArray().Select(i => i.GetProperty("object").GetRawText())) + "]").RootElement.Clone();
        files.Add(("editor/palette.json", items));
        return files;
    }

    [Fact]
    public void No_level_or_palette_item_holds_a_written_out_copy_of_a_prefab()
    {
        var prefabs = Directory.GetFiles(Path.Combine(Root, "content", "prefabs"), "*.json")
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Shape: Shape.Of(Read(f))))
            .Where(p => p.Shape.Prefab == null).ToList();
        Assert.Contains(prefabs, p => p.Name == "bucket");
        var placements = Placements();
        Assert.True(placements.Count(p => p.File.StartsWith("scenes/level", StringComparison.Ordinal)) >= 13);
        Assert.Contains(placements, p => p.File.StartsWith("packs/", StringComparison.Ordinal));
        var copies = new List<string>();
        foreach (var (file, objects) in placements)
            foreach (var (where, o) in Objects(objects, file))
            {
                var shape = Shape.Of(o);
                foreach (var (name, prefab) in prefabs)
                {
                    // a one-object prefab is a copy only when the object is exactly it
                    // a tree is a copy when most of it is there, posed as the prefab poses it
                    bool copy = prefab.Count == 1 ? shape.Prefab == null && shape.Children.Count == 0 && shape.Types.SequenceEqual(prefab.Types) && prefab.Types.Count > 1
                        : shape.Matches(prefab) * 2 >= prefab.Count + 1;
                    if (copy) copies.Add($"{where}: a copy of prefab \"{name}\"");
                }
            }
        Assert.Empty(copies);
    }

    [Fact]
    public void Level_13_is_instances_and_small()
    {
        string file = Path.Combine(Root, "content", "scenes", "level13.json");
        Assert.True(new FileInfo(file).Length < 40_000, $"level13.json is {new FileInfo(file).Length} bytes");
        var fans = Read(file).GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("id").GetString()!.StartsWith("fan", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, fans.Count);
        Assert.All(fans, f => Assert.True(f.TryGetProperty("prefab", out _)));
    }
}
