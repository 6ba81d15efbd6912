using Heartstrings.App.Packs;
using Heartstrings.Engine;

namespace Heartstrings.App;

public static partial class Program
{
    /// <summary>`validate --pack`: the pack's files, its scenes through the game's loader, and every proof run headless.
    /// A pack that fails is one line and exit 2.</summary>
    static int ValidatePack(Options o)
    {
        var (pack, _, results) = OpenProvenPack(o.Pack!, o.ContentOrDefault, cacheDirOf: null);
        foreach (var (level, result) in results)
            Console.WriteLine($"{level.Label}: proven ({result.Runs.Count} runs)");
        Console.WriteLine($"ok: pack \"{pack.Name}\" by {pack.Author}, version {pack.Version}: {pack.Levels.Count} levels, all proven");
        return 0;
    }

    /// <summary>Opens a pack and refuses it, with one line naming the level and the reason, unless every scene loads and
    /// every level is proven. With a cache folder, a pack proven before with the same bytes and the same build is not
    /// run again.</summary>
    internal static (LevelPack Pack, ContentLibrary Library, IReadOnlyList<(PackLevel, ProofResult)> Results) OpenProvenPack(
        string path, string contentDir, Func<LevelPack, string>? cacheDirOf)
    {
        var pack = LevelPack.Open(path);
        string? cacheDir = cacheDirOf?.Invoke(pack);
        GameSession.OpenContent(contentDir); // the game's own content must be there first
        var library = pack.Library(contentDir);
        var errors = pack.CheckScenes(library);
        if (errors.Count > 0)
            throw new PackException(errors[0] + (errors.Count > 1 ? $" (and {errors.Count - 1} more)" : ""));
        string stamp = $"{pack.Digest} {typeof(Program).Assembly.ManifestModule.ModuleVersionId} {Path.GetFullPath(contentDir)}";
        string? cacheFile = cacheDir == null ? null : Path.Combine(cacheDir, "proven");
        if (cacheFile != null && ReadSmall(cacheFile) == stamp) return (pack, library, []);
        var results = Proof.CheckPack(pack, library);
        foreach (var (level, result) in results)
            if (!result.Proven) throw new PackException($"{pack.Source}: {level.Label}: not proven: {result.Reason}");
        if (cacheFile != null)
        {
            try
            {
                Directory.CreateDirectory(cacheDir!);
                File.WriteAllText(cacheFile, stamp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // it is proven again next time
        }
        return (pack, library, results);
    }

    static string? ReadSmall(string path)
    {
        try { return new FileInfo(path) is { Exists: true, Length: < 4096 } ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Session settings for playing a pack: its levels after the boot scene, and its own progress file.</summary>
    internal static (ContentLibrary Library, string PrefsPath, LevelPack Pack) PackSession(Options o)
    {
        var (pack, library, _) = OpenProvenPack(o.Pack!, o.ContentOrDefault, p => p.ProgressFolder(o.DataDirOrDefault));
        string folder = pack.ProgressFolder(o.DataDirOrDefault);
        if (o.Level is int level && level > pack.Levels.Count)
            throw new UsageException($"--level: {level} is not a level of {o.Pack} (1 to {pack.Levels.Count})");
        return (library, Path.Combine(folder, "prefs.json"), pack);
    }
}
