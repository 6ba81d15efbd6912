using System.Text.Json;
using Heartstrings.Engine;

/// <summary>The player's progress for the whole run: loaded and next level, attempts per level, score and haptics.
/// Owns every preference key of the game. The fields live in the run's <see cref="GameRunState"/>, which gives them
/// their starting values.</summary>
public static class BKConstant
{
    internal const string NextLevelKey = "NextLevel";
    internal const string StartLoadingRandomLevelsKey = "StartLoadingRandomLevels";
    internal const string LastLevelFakeNameKey = "lastLevelFakeName";
    internal const string LevelInfoKey = "levelinfo";
    internal const string ScoreKey = "Score";
    /// <summary>The fewest level scenes a build list may hold: the random order after the last level draws a level
    /// other than the one just played.</summary>
    public const int MinimumLevels = 2;

    static GameRunState Run => GameRunState.Current;

    public static AllLevelInfo? levelInfo { get => Run.levelInfo; set => Run.levelInfo = value; }
    /// <summary>The preference key of the current level number (the key, not the number).</summary>
    public static readonly string CurrentLevel = "CurrentLevel";
    public static bool StartLoadingRandomLevels { get => Run.StartLoadingRandomLevels; set => Run.StartLoadingRandomLevels = value; }
    /// <summary>The level scenes of the build list, after the boot scene.</summary>
    public static int TotalLevels { get => Run.TotalLevels; set => Run.TotalLevels = value; }
    public static int LoadedLevel { get => Run.LoadedLevel; set => Run.LoadedLevel = value; }
    public static int NextLevel { get => Run.NextLevel; set => Run.NextLevel = value; }
    public static int LevelToLoad { get => Run.LevelToLoad; set => Run.LevelToLoad = value; }
    public static int ActualLevelNumber { get => Run.ActualLevelNumber; set => Run.ActualLevelNumber = value; }
    public static bool hasCheckedSavedLevelLogic { get => Run.hasCheckedSavedLevelLogic; set => Run.hasCheckedSavedLevelLogic = value; }
    public static int scoreAmount { get => Run.scoreAmount; set => Run.scoreAmount = value; }
    public static bool hapticOn { get => Run.hapticOn; set => Run.hapticOn = value; }
    /// <summary>The preference key of the haptic switch.</summary>
    public static readonly string HapticOnStatus = "hapticOn";

    public static void SetHapticStatus(bool status)
    {
        Prefs.SetInt(HapticOnStatus, status ? 1 : 0);
        hapticOn = Prefs.GetInt(HapticOnStatus) == 1;
    }

    public static void SaveScore()
    {
        // A missing key is simply written; resetting it to 0 here would throw away the hearts just awarded.
        Prefs.SetInt(ScoreKey, scoreAmount);
    }

    public static int GetScore()
    {
        if (!Prefs.HasKey(ScoreKey))
        {
            Prefs.SetInt(ScoreKey, 0);
            scoreAmount = 0;
        }
        int score = Prefs.GetInt(ScoreKey);
        if (score >= 0) return score;
        // Hearts are never negative; a stored negative score (edited, or wrapped by an older build) counts from 0.
        Log.Write($"preferences {Where}: key \"{ScoreKey}\" holds {score}, below 0; the score counts from 0");
        return 0;
    }

    /// <summary>A count plus a change, kept from 0 to the largest 32-bit number instead of wrapping round.</summary>
    public static int AddClamped(int value, int change) => (int)Math.Clamp((long)value + change, 0L, int.MaxValue);

    /// <summary>The shown level number of random mode as stored: never below the last ordered level, as it only
    /// counts on from there.</summary>
    public static int ReadActualLevelNumber()
    {
        int stored = Prefs.GetInt(LastLevelFakeNameKey);
        if (stored >= TotalLevels) return stored;
        Log.Write($"preferences {Where}: key \"{LastLevelFakeNameKey}\" holds {stored}, below {TotalLevels}; using {TotalLevels}");
        return TotalLevels;
    }

    static string Where => Runtime.Current.Prefs.Path ?? "(in memory)";

    public static LevelData? CheckLevelExists(int _curLevel)
    {
        var list = Records();
        foreach (var data in list)
            if (data != null && data.levelNo == _curLevel) return data;
        return null;
    }

    /// <summary>One more attempt on a level: its record grows in place, or a new record is appended.</summary>
    public static void CountAttempt(int level)
    {
        var data = CheckLevelExists(level);
        if (data != null) data.numAttempt++;
        else Records().Add(new LevelData { levelNo = level, numAttempt = 1 });
    }

    public static void SaveLevelData()
    {
        Records();
        string json = FieldJson.ToJson(levelInfo!);
        Log.Write("level info" + json);
        Prefs.SetString(LevelInfoKey, json);
    }

    public static void LoadSavedLevelData()
    {
        if (!Prefs.HasKey(LevelInfoKey))
        {
            SaveLevelData();
            return;
        }
        string text = Prefs.GetString(LevelInfoKey);
        AllLevelInfo? read = null;
        string problem = "";
        try
        {
            read = FieldJson.FromJson<AllLevelInfo>(text);
            if (read.levelDataList == null) problem = "it has no \"levelDataList\"";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (read == null || read.levelDataList == null)
        {
            // Keep the damaged text in the log so it can be recovered by hand, and play on with a clean record.
            Log.Write($"preferences {Where}: key \"{LevelInfoKey}\" is unreadable ({problem}); starting from an empty record; the text was: {OneLine(text)}");
            levelInfo = new AllLevelInfo { levelDataList = new List<LevelData?>() };
            return;
        }
        levelInfo = read;
        Log.Write("level info" + text);
    }

    public static void ReplayLevel()
    {
        // The record normally exists already; if it does not, the replay still counts as an attempt.
        CountAttempt(LoadedLevel);
        SaveLevelData();
    }

    public static void SetNextLevel()
    {
        NextLevel = LoadedLevel + 1;
        if (NextLevel > TotalLevels && !StartLoadingRandomLevels)
        {
            NextLevel = RandomLevel();
            Prefs.SetInt(LastLevelFakeNameKey, AddClamped(ActualLevelNumber, 1));
        }
        if (StartLoadingRandomLevels)
        {
            NextLevel = RandomLevel();
            Prefs.SetInt(LastLevelFakeNameKey, AddClamped(ActualLevelNumber, 1));
        }
        Prefs.SetInt(NextLevelKey, NextLevel);
    }

    public static int GetNextLevel()
    {
        if (StartLoadingRandomLevels)
        {
            int level = RandomLevel();
            ActualLevelNumber = AddClamped(ActualLevelNumber, 1);
            CountAttempt(level);
            SaveLevelData();
            Log.Write($"True{StartLoadingRandomLevelsKey}{level}level: {LevelToLoad}");
            Prefs.SetInt(LastLevelFakeNameKey, ActualLevelNumber);
            Prefs.SetInt(CurrentLevel, level);
            return level;
        }

        LevelToLoad = Runtime.Current.Scenes.ActiveBuildIndex + 1;
        Log.Write("totallevels" + TotalLevels);
        if (LevelToLoad <= TotalLevels)
        {
            CountAttempt(LevelToLoad);
            SaveLevelData();
            Prefs.SetInt(CurrentLevel, LevelToLoad);
            return LevelToLoad;
        }

        Prefs.SetInt(StartLoadingRandomLevelsKey, 1);
        StartLoadingRandomLevels = true;
        int drawn = RandomLevel();
        CountAttempt(drawn);
        SaveLevelData();
        ActualLevelNumber = AddClamped(ActualLevelNumber, 1);
        Prefs.SetInt(LastLevelFakeNameKey, ActualLevelNumber);
        Prefs.SetInt(CurrentLevel, drawn);
        return drawn;
    }

    /// <summary>A level from 1 to <see cref="TotalLevels"/>, never the one just played.</summary>
    static int RandomLevel()
    {
        // With a single level there is nothing else to draw; redrawing would never end.
        if (TotalLevels < 2) return 1;
        int level;
        do level = Rand.Range(1, TotalLevels + 1);
        while (level == LoadedLevel);
        return level;
    }

    static List<LevelData?> Records()
    {
        levelInfo ??= new AllLevelInfo();
        return levelInfo.levelDataList ??= new List<LevelData?>();
    }

    static string OneLine(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n");
}
