using System.Globalization;
using System.Text;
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
    internal const string LevelHeartsKey = "levelhearts";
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
    /// <summary>The level played as practice (chosen on the level map, or given with --level), 0 in the main run. A
    /// practice run plays by the normal rules, but the progress stays as it was: no attempts, hearts or next level.</summary>
    public static int PracticeLevel { get => Run.PracticeLevel; set => Run.PracticeLevel = value; }
    // A run that began with a practice has not yet counted the attempt the boot counts on the level it resumes.
    static bool ResumeAttemptOwed { get => Run.resumeAttemptOwed; set => Run.resumeAttemptOwed = value; }
    // What was played before the last switch between practice and the main run, until the level comes up.
    static int? PracticeBeforeSwitch { get => Run.practiceBeforeSwitch; set => Run.practiceBeforeSwitch = value; }

    public static bool InPractice => PracticeLevel > 0;

    /// <summary>The name of the level pack this run plays, with its own progress; null for the game's own levels.</summary>
    public static string? PackName { get => Run.PackName; set => Run.PackName = value; }

    /// <summary>The level on screen: the practice level, else the main run's.</summary>
    public static int PlayingLevel => InPractice ? PracticeLevel : LoadedLevel;

    /// <summary>The boot resumes the main run into a practice: its attempt is counted when the main run is played.</summary>
    public static void OweResumeAttempt() => ResumeAttemptOwed = true;

    public static void StartPractice(int level)
    {
        PracticeBeforeSwitch = PracticeLevel;
        PracticeLevel = level;
    }

    /// <summary>Back from practice to the main run; returns the main run's level, to load. The attempt a run that began
    /// with a practice owes its resumed level is counted now.</summary>
    public static int EndPractice()
    {
        PracticeBeforeSwitch = PracticeLevel;
        PracticeLevel = 0;
        if (ResumeAttemptOwed)
        {
            ResumeAttemptOwed = false;
            CountAttempt(LoadedLevel);
            SaveLevelData();
        }
        return LoadedLevel;
    }

    /// <summary>A level has come up: what it plays is settled.</summary>
    public static void LevelCameUp() => PracticeBeforeSwitch = null;

    /// <summary>A load failed and the scene that was showing runs again: it plays what it played before.</summary>
    public static void WentBackTo(int buildIndex)
    {
        if (PracticeBeforeSwitch is int before)
        {
            PracticeLevel = before;
            PracticeBeforeSwitch = null;
            return;
        }
        if (InPractice) PracticeLevel = buildIndex;
        else LoadedLevel = buildIndex;
    }

    /// <summary>Drops, with a log line naming the key, a stored value of the wrong kind for the key it is under (a
    /// file edited by hand): a switch holds 0 or 1, a level or a count a whole number, the records text. Ranges of
    /// the numbers are judged where they are read.</summary>
    public static void CheckStoredKinds(PreferencesStore prefs)
    {
        foreach (var key in new[] { HapticOnStatus, AudioService.SoundOnKey, AudioService.MusicOnKey })
            prefs.RequireWhole(key, 0, 1);
        // flags read as "not 0" keep any whole number they may hold
        foreach (var key in new[] { NextLevelKey, CurrentLevel, ScoreKey, LastLevelFakeNameKey, StartLoadingRandomLevelsKey,
                                    _Quillmoor._Scripts.ControllerRelated.UIController.TutorialCompleteKey })
            prefs.RequireWhole(key);
        prefs.RequireText(LevelInfoKey);
        prefs.RequireText(LevelHeartsKey);
    }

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

    /// <summary>The hearts each level has paid in the main run, by level number, as stored under "levelhearts": one
    /// JSON object of level numbers and hearts, {"1":10,"2":20}. A level with an entry has been won. A text that does
    /// not read is logged and counts as no entries; an entry that does not read is logged and left out.</summary>
    public static SortedDictionary<int, int> ReadLevelHearts(PreferencesStore store)
    {
        var hearts = new SortedDictionary<int, int>();
        if (!store.HasKey(LevelHeartsKey)) return hearts;
        string where = store.Path ?? "(in memory)";
        string text = store.GetString(LevelHeartsKey);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1
                    && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int paid) && paid >= 0)
                    hearts[level] = paid;
                else
                    Log.Write($"preferences {where}: key \"{LevelHeartsKey}\": entry \"{OneLine(entry.Name)}\" is not a level number with a count of hearts; left out");
            }
        }
        catch (JsonException e)
        {
            Log.Write($"preferences {where}: key \"{LevelHeartsKey}\" is unreadable ({e.Message.Split(" LineNumber:")[0]}); the hearts per level start again; the text was: {OneLine(text)}");
            hearts.Clear();
        }
        return hearts;
    }

    /// <summary>Adds a win's hearts to the level's entry of the record (kept within a 32-bit count).</summary>
    public static void AddLevelHearts(int level, int paid)
    {
        var store = Runtime.Current.Prefs;
        var hearts = ReadLevelHearts(store);
        hearts[level] = AddClamped(hearts.TryGetValue(level, out int had) ? had : 0, Math.Max(0, paid));
        var sb = new StringBuilder("{");
        foreach (var (n, h) in hearts)
        {
            if (sb.Length > 1) sb.Append(',');
            sb.Append('"').Append(n.ToString(CultureInfo.InvariantCulture)).Append("\":").Append(h.ToString(CultureInfo.InvariantCulture));
        }
        store.SetString(LevelHeartsKey, sb.Append('}').ToString());
    }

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
        if (InPractice) return;
        // The record normally exists already; if it does not, the replay still counts as an attempt.
        CountAttempt(LoadedLevel);
        SaveLevelData();
    }

    public static void SetNextLevel()
    {
        if (InPractice) return;
        NextLevel = LoadedLevel + 1;
        if (NextLevel > TotalLevels || StartLoadingRandomLevels)
        {
            // Random order starts with the save that leaves the last level, not with Next: a game quit (or taken to
            // the bonus pack) at the last level's card resumes in random order under the shown number.
            if (!StartLoadingRandomLevels)
            {
                StartLoadingRandomLevels = true;
                Prefs.SetInt(StartLoadingRandomLevelsKey, 1);
            }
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
