using Heartstrings.App.Packs;
using Heartstrings.Engine;

namespace Heartstrings.App;

/// <summary>What the next session plays: the game's own levels (no pack) or a pack's, its main run or one level as
/// practice, and where that practice goes back to once it is over.</summary>
public sealed record SessionRequest(string? Pack, int? Practice = null, SessionRequest? ReturnTo = null);

/// <summary>Gives the level map the levels this session does not play, read from their own progress files: the
/// game's own levels in a pack's session, the bonus pack (and the pack being played) in the game's. Choosing one of
/// them ends this session with a <see cref="Requested"/> session for the host to start.</summary>
public sealed class LevelMapHost : ILevelMapHost
{
    public const string MainKey = "Level", BonusKey = "Bonus", PackKey = "Pack";

    readonly Runtime runtime;
    readonly string contentDir, dataDir;
    readonly string? pack;
    SessionRequest? returnTo;

    LevelMapHost(Runtime runtime, string contentDir, string dataDir, string? pack, SessionRequest? returnTo)
    {
        this.runtime = runtime;
        this.contentDir = contentDir;
        this.dataDir = dataDir;
        this.pack = pack;
        this.returnTo = returnTo;
    }

    /// <summary>The session the player chose on the map, once this one has ended for it.</summary>
    public SessionRequest? Requested { get; private set; }

    /// <param name="runtime">The session's runtime, which the map reaches the host through.</param>
    /// <param name="contentDir">The content folder, where the bonus pack is found.</param>
    /// <param name="dataDir">The data folder, where the packs keep their progress.</param>
    /// <param name="pack">The pack this session plays, or null for the game's own levels.</param>
    /// <param name="returnTo">Where a practice this session was started for goes back to.</param>
    public static LevelMapHost Attach(Runtime runtime, string contentDir, string dataDir, string? pack, SessionRequest? returnTo)
    {
        var host = new LevelMapHost(runtime, contentDir, dataDir, pack, returnTo);
        runtime.SetService<ILevelMapHost>(host);
        return host;
    }

    string BonusPath => Path.Combine(contentDir, BonusDoor.PackFolder);

    static bool SamePath(string? a, string? b) =>
        a != null && b != null && string.Equals(Path.GetFullPath(a).TrimEnd('/', '\\'), Path.GetFullPath(b).TrimEnd('/', '\\'), StringComparison.Ordinal);

    public IReadOnlyList<LevelMapSection> Sections(IReadOnlyList<LevelMapEntry> here)
    {
        var sections = new List<LevelMapSection>();
        PreferencesStore? mainStore;
        int mainTotal;
        if (pack == null)
        {
            sections.Add(new LevelMapSection { Key = MainKey, IsHere = true, Levels = here });
            mainStore = runtime.Prefs;
            mainTotal = BKConstant.TotalLevels;
        }
        else if (MainLevels(out mainStore, out mainTotal) is { } main) sections.Add(main);

        bool mainFinished = mainStore != null && LevelMapProgress.Finished(mainStore, mainTotal);
        var packs = new List<(string Path, string Key)>();
        if (File.Exists(Path.Combine(BonusPath, LevelPack.ManifestFile))) packs.Add((BonusPath, BonusKey));
        if (pack != null && !SamePath(pack, BonusPath)) packs.Add((pack, PackKey));
        foreach (var (path, key) in packs)
        {
            bool isHere = SamePath(path, pack);
            try
            {
                var p = LevelPack.Open(path);
                IReadOnlyList<LevelMapEntry> levels;
                if (isHere) levels = here;
                else
                {
                    string prefs = Path.Combine(p.ProgressFolder(dataDir), "prefs.json");
                    var store = new PreferencesStore(File.Exists(prefs) ? prefs : null, runtime.Log, readOnly: true);
                    // the bonus levels open once the game's own are done, or once the pack has been played at all
                    levels = LevelMapProgress.Stored(store, p.Levels.Count, mainFinished || File.Exists(prefs));
                }
                sections.Add(new LevelMapSection { Key = key, Title = p.Name, IsHere = isHere, Levels = levels, Source = path });
            }
            catch (Exception e) when (e is PackException or DataFolderException or IOException or UnauthorizedAccessException)
            {
                runtime.Log.Write($"level map: {SafeFiles.Cut(path)}: {e.Message.Split('\n')[0]}; its levels are left off the map");
            }
        }
        return sections;
    }

    /// <summary>The game's own levels as its progress file has them, seen from a pack's session.</summary>
    LevelMapSection? MainLevels(out PreferencesStore? store, out int total)
    {
        store = null;
        total = 0;
        try
        {
            total = GameSession.OpenContent(contentDir).SceneCount - 1;
            string prefs = Path.Combine(dataDir, "prefs.json");
            store = new PreferencesStore(File.Exists(prefs) ? prefs : null, runtime.Log, readOnly: true);
            return new LevelMapSection { Key = MainKey, IsHere = false, Levels = LevelMapProgress.Stored(store, total, reachable: true) };
        }
        catch (Exception e) when (e is UsageException or ContentException or DataFolderException or IOException or UnauthorizedAccessException)
        {
            runtime.Log.Write($"level map: the game's own levels cannot be read ({e.Message.Split('\n')[0]}); they are left off the map");
            return null;
        }
    }

    public void Play(LevelMapSection section, int level, bool practice)
    {
        // a practice goes back to where the player chose it; the main run of a section just goes on there
        Requested = new SessionRequest(section.Source as string, practice ? level : null, practice ? new SessionRequest(pack) : null);
        runtime.Quit();
    }

    public bool ReturnFromPractice()
    {
        if (returnTo == null) return false;
        Requested = returnTo;
        runtime.Quit();
        return true;
    }

    public void PracticeChanged() => returnTo = null;
}
