using System.Text.Json;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>The files a content folder must hold besides its scenes: the font, and the pictures (the window draws its
/// textures from shapes, by name) that overlay images name.</summary>
public static class ContentCheck
{
    public const string FontFile = "fonts/" + Heartstrings.Window.WindowHost.FontFile;

    /// <summary>Components every level scene holds exactly one of, for the level to be played.</summary>
    static readonly Type[] levelSingletons = [typeof(gameManager), typeof(InputController), typeof(UIController), typeof(cameraManager), typeof(HapticController)];

    /// <summary>What the game needs of the build list beyond each scene reading well: the boot scene and at least two
    /// levels (the progression counts through as many as the list holds), each level with its camera and its one game manager, input, UI, camera
    /// director and haptics. One "FILE: problem" line each; scenes that do not read are left to their own errors.</summary>
    public static List<string> GameRequirements(ContentLibrary content)
    {
        var lines = new List<string>();
        int levels = content.SceneCount - 1, needed = BKConstant.MinimumLevels;
        if (levels < needed)
            lines.Add($"{ContentLibrary.BuildListFile}: lists {levels} level scene{(levels == 1 ? "" : "s")} after the boot scene; the game needs at least {needed} (the random order after the last level draws another)");
        for (int i = 1; i < content.SceneCount; i++)
        {
            PreparedContent scene;
            try { scene = content.PrepareScene(i); }
            catch (ContentException) { continue; }
            lines.AddRange(LevelNeeds(scene));
        }
        return lines;
    }

    /// <summary>What one level scene must hold to be played: its camera and its one game manager, input, UI, camera
    /// director and haptics (also for the levels of a pack and the one in the editor).</summary>
    public static List<string> LevelNeeds(PreparedContent scene)
    {
        var lines = new List<string>();
        if (scene.CountComponents(typeof(Camera)) == 0) lines.Add($"{scene.File}: the level has no Camera");
        foreach (var t in levelSingletons)
        {
            int n = scene.CountComponents(t);
            if (n != 1) lines.Add($"{scene.File}: the level has {(n == 0 ? "no" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))} {t.Name}{(n == 0 ? "" : "s")}; it needs exactly one");
        }
        return lines;
    }

    /// <summary>One "FILE: problem" line per missing asset.</summary>
    public static List<string> MissingAssets(string folder)
    {
        var lines = new List<string>();
        var font = Path.Combine(folder, FontFile);
        if (SafeFiles.KindOf(font, followLinks: true) is var fk && fk != PathKind.RegularFile && fk != PathKind.Missing) lines.Add($"{FontFile}: is {SafeFiles.Describe(fk)}, not a font file");
        else if (!File.Exists(font)) lines.Add($"{FontFile}: font file not found in {folder}");
        else if (new FileInfo(font).Length < 12) lines.Add($"{FontFile}: not a font file (too short)");
        foreach (var sub in new[] { "scenes", "prefabs" })
        {
            var dir = Path.Combine(folder, sub);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                string rel = sub + "/" + Path.GetFileName(path);
                try
                {
                    using var doc = JsonDocument.Parse(SafeFiles.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    Walk(doc.RootElement, rel, lines, inImage: false);
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { } // the scene check names it
            }
        }
        return lines;
    }

    // Picture names stand in "picture" of an OverlayImage's fields, or of an override of one ("x/OverlayImage").
    static void Walk(JsonElement e, string file, List<string> lines, bool inImage)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Walk(x, file, lines, false);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        bool image = inImage || e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(OverlayImage);
        foreach (var p in e.EnumerateObject())
        {
            if (image && p.Name == "picture" && p.Value.ValueKind == JsonValueKind.String)
            {
                string name = p.Value.GetString()!;
                if (name.Length > 0 && !OverlayPictures.Names.Contains(name))
                    lines.Add($"{file}: picture \"{name}\" not found (pictures: {string.Join(", ", OverlayPictures.Names)})");
            }
            bool childImage = image && p.Name == "fields" || p.Name.EndsWith("/" + nameof(OverlayImage), StringComparison.Ordinal) || p.Name == nameof(OverlayImage);
            Walk(p.Value, file, lines, childImage);
        }
    }
}
