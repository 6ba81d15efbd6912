using Heartstrings.Engine;

namespace Heartstrings.Game;

/// <summary>How far the player has come on a level, as the level map shows it.</summary>
public enum LevelMapState
{
    /// <summary>Not yet reached.</summary>
    LOCKED,
    /// <summary>The level the main run is on.</summary>
    CURRENT,
    /// <summary>Won in the main run: it can be played again as practice.</summary>
    WON,
}

/// <summary>One level on the map: its number, how far the player has come and the hearts it has paid (null when the
/// save does not say, as in one made before hearts were kept per level).</summary>
public readonly record struct LevelMapEntry(int Level, LevelMapState State, int? Hearts);

/// <summary>A run of levels on the map: the game's own, or a level pack's.</summary>
public sealed class LevelMapSection
{
    /// <summary>Names its tiles: "Map KEY N".</summary>
    public required string Key { get; init; }
    /// <summary>Shown above its levels; empty for the game's own.</summary>
    public string Title { get; init; } = "";
    /// <summary>The levels of the running session: chosen here, they load in this session.</summary>
    public required bool IsHere { get; init; }
    public required IReadOnlyList<LevelMapEntry> Levels { get; init; }
    /// <summary>The host's own handle on where these levels come from.</summary>
    public object? Source { get; init; }
}

/// <summary>Where the levels of a progress store stand: won, current or not yet reached.</summary>
public static class LevelMapProgress
{
    /// <summary>The running session's levels, from its progress as it stands now.</summary>
    public static List<LevelMapEntry> Live(Runtime runtime) =>
        Read(runtime.Prefs, BKConstant.TotalLevels, BKConstant.LoadedLevel, BKConstant.StartLoadingRandomLevels);

    /// <summary>The levels of a progress file that no session is playing: the level it resumes is the current one.
    /// A store without progress is at its first level when <paramref name="reachable"/>, else not reached at all.</summary>
    public static List<LevelMapEntry> Stored(PreferencesStore store, int total, bool reachable)
    {
        bool started = store.HasKey(BKConstant.NextLevelKey) || store.HasKey(BKConstant.CurrentLevel) || store.HasKey(BKConstant.LevelInfoKey);
        int? current = null;
        if (started || reachable)
        {
            int next = store.GetInt(BKConstant.NextLevelKey, 1);
            current = next >= 1 && next <= total ? next : 1;
        }
        return Read(store, total, current, store.GetInt(BKConstant.StartLoadingRandomLevelsKey) != 0);
    }

    static List<LevelMapEntry> Read(PreferencesStore store, int total, int? current, bool random)
    {
        var hearts = BKConstant.ReadLevelHearts(store);
        // Past the last level once (random order, or the shown number written on the way there): all are won.
        bool finished = random || store.HasKey(BKConstant.LastLevelFakeNameKey);
        var list = new List<LevelMapEntry>(total);
        for (int n = 1; n <= total; n++)
        {
            int? paid = hearts.TryGetValue(n, out int h) ? h : null;
            var state = n == current ? LevelMapState.CURRENT
                : paid != null || finished || n < current ? LevelMapState.WON
                : LevelMapState.LOCKED;
            list.Add(new LevelMapEntry(n, state, paid));
        }
        return list;
    }

    /// <summary>The main run is past its last level: what opens the bonus levels.</summary>
    public static bool Finished(PreferencesStore store, int total) =>
        store.GetInt(BKConstant.StartLoadingRandomLevelsKey) != 0 || store.HasKey(BKConstant.LastLevelFakeNameKey)
        || BKConstant.ReadLevelHearts(store).ContainsKey(total);
}

/// <summary>What the host adds to the level map: the levels of other sessions (the game's own from a pack, a pack
/// from the game) and how one of them is played, which ends this session and starts another.</summary>
public interface ILevelMapHost
{
    /// <summary>The sections to show, in order, with <paramref name="here"/> (this session's levels) among them.</summary>
    IReadOnlyList<LevelMapSection> Sections(IReadOnlyList<LevelMapEntry> here);

    /// <summary>Plays a level of another session's section, as practice or as its main run.</summary>
    void Play(LevelMapSection section, int level, bool practice);

    /// <summary>A practice this session was started for, from another session's map, is over: goes back there.
    /// False when the practice belongs to this session.</summary>
    bool ReturnFromPractice();

    /// <summary>The map started or ended a practice within this session: it no longer goes back anywhere.</summary>
    void PracticeChanged();
}
