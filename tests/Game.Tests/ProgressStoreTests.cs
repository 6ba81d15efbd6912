/*
 * Checks how BKConstant picks the next level, counts attempts and keeps score, and what reaches
 * the preferences store. BKConstant is static, so each test creates its GameRun first and then
 * sets the fields it depends on. Levels run in order up to 13 and are drawn at random after that,
 * while the number shown to the player keeps rising. Damaged level records and hand-edited
 * preference files are covered too: both must leave the game playable and say in the log what was
 * dropped.
 */
using Heartstrings.App;

namespace Heartstrings.Game.Tests;

public class ProgressStoreTests
{
    /// <summary>
    /// Builds the expected text by hand and not with a serializer, so key order and missing
    /// whitespace are checked as well. Json((4, 2)) gives
    /// {"levelDataList":[{"levelNo":4,"numAttempt":2}]}.
    /// </summary>
    static string Json(params (int level, int attempts)[] records) =>
        "{\"levelDataList\":[" + string.Join(",", records.Select(r => $"{{\"levelNo\":{r.level},\"numAttempt\":{r.attempts}}}")) + "]}";

    [Fact]
    public void Levels_follow_the_active_scene_in_order_then_turn_random_after_the_last()
    {
        using var run = new GameRun();
        // GetNextLevel counts an attempt for the level it returns, so the loop covers only 2 to
        // 13. Level 1 has to be counted here or the record below would lack it.
        BKConstant.CountAttempt(1);
        run.LoadScene(1);
        // Each pass asks for the level after the active scene and then loads it, which sets up the
        // next pass: scene 1 gives 2, and scene 12 gives 13.
        for (int expected = 2; expected <= 13; expected++)
        {
            int next = BKConstant.GetNextLevel();
            Assert.Equal(expected, next);
            Assert.Equal(expected, run.Prefs.GetInt("CurrentLevel"));
            BKConstant.LoadedLevel = next;
            run.LoadScene(next);
        }
        // Level 13 is loaded but not yet left, so random mode must still be off, both in memory
        // and in the store.
        Assert.False(BKConstant.StartLoadingRandomLevels);
        Assert.False(run.Prefs.HasKey("StartLoadingRandomLevels"));
        Assert.Equal(Json(Enumerable.Range(1, 13).Select(l => (l, 1)).ToArray()), run.LevelInfo);
        Assert.Contains("totallevels13", run.Log);

        // Level 13 is done: the next choice turns random mode on and shows 14.
        int drawn = BKConstant.GetNextLevel();
        // The upper bound is 12 because 13 was just played and may not be drawn.
        Assert.InRange(drawn, 1, 12);
        Assert.True(BKConstant.StartLoadingRandomLevels);
        Assert.Equal(1, run.Prefs.GetInt("StartLoadingRandomLevels"));
        Assert.Equal(14, BKConstant.ActualLevelNumber);
        Assert.Equal(14, run.Prefs.GetInt("lastLevelFakeName"));
        Assert.Equal(drawn, run.Prefs.GetInt("CurrentLevel"));
        // The loop gave every level one attempt, so the drawn one now stands at 2. The next assert
        // shows it was raised in place: level n still sits at index n - 1.
        Assert.Equal(2, BKConstant.CheckLevelExists(drawn)!.numAttempt);
        Assert.Equal(drawn - 1, BKConstant.levelInfo!.levelDataList!.IndexOf(BKConstant.CheckLevelExists(drawn)));

        // In random mode the active scene no longer matters.
        BKConstant.LoadedLevel = drawn;
        run.LoadScene(drawn);
        int second = BKConstant.GetNextLevel();
        Assert.NotEqual(drawn, second);
        Assert.Equal(15, BKConstant.ActualLevelNumber);
        Assert.Equal(15, run.Prefs.GetInt("lastLevelFakeName"));
        Assert.Equal(second, run.Prefs.GetInt("CurrentLevel"));
        // The line carries 14, the shown number from before this call, although ActualLevelNumber
        // is 15 by now.
        Assert.Equal($"TrueStartLoadingRandomLevels{second}level: 14", run.Log[^1]);
    }

    /// <summary>
    /// The first, a middle and the last level are tried, so leaving out the played one is checked
    /// at both ends of the range as well as inside it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(13)]
    public void Random_draws_cover_every_other_level_and_never_the_one_just_played(int played)
    {
        using var run = new GameRun();
        run.LoadScene(played);
        BKConstant.StartLoadingRandomLevels = true;
        var fromSet = new HashSet<int>();
        var fromGet = new HashSet<int>();
        // With 12 levels to hit, 300 seeds make a missed one practically impossible if the draw is
        // even. The seeds are fixed, so the result is the same on every run.
        for (int seed = 1; seed <= 300; seed++)
        {
            run.Runtime.Random.Seed(seed);
            BKConstant.LoadedLevel = played;
            BKConstant.SetNextLevel();
            fromSet.Add(BKConstant.NextLevel);
            fromGet.Add(BKConstant.GetNextLevel());
        }
        // Comparing whole sets fails both when a level is never drawn and when the played one
        // slips in.
        var others = Enumerable.Range(1, 13).Where(l => l != played).ToHashSet();
        Assert.Equal(others, fromSet);
        Assert.Equal(others, fromGet);
    }

    /// <summary>
    /// The rows cover a plain step, the step onto the last level, leaving the last level, and
    /// random mode from a middle and from the last level. The saved lastLevelFakeName is the shown
    /// number plus one, as in 20 to 21, and is written only when the next level is drawn.
    /// </summary>
    public static TheoryData<int, bool, int, int?, int?> NextLevelCases => new()
    {
        // loaded, random mode, shown number, expected next (null: drawn), expected lastLevelFakeName (null: absent)
        { 2, false, 13, 3, null },
        { 12, false, 13, 13, null },
        { 13, false, 13, null, 14 },
        { 5, true, 20, null, 21 },
        { 13, true, 14, null, 15 },
    };

    [Theory]
    [MemberData(nameof(NextLevelCases))]
    public void SetNextLevel_prepares_the_next_start_and_turns_random_only_past_the_last_level(int loaded, bool random, int shown, int? next, int? fakeName)
    {
        using var run = new GameRun(seed: loaded * 31);
        BKConstant.LoadedLevel = loaded;
        BKConstant.StartLoadingRandomLevels = random;
        BKConstant.ActualLevelNumber = shown;

        BKConstant.SetNextLevel();

        if (next is int n) Assert.Equal(n, BKConstant.NextLevel);
        else
        {
            Assert.InRange(BKConstant.NextLevel, 1, 13);
            Assert.NotEqual(loaded, BKConstant.NextLevel);
        }
        Assert.Equal(BKConstant.NextLevel, run.Prefs.GetInt("NextLevel"));
        Assert.Equal(fakeName.HasValue, run.Prefs.HasKey("lastLevelFakeName"));
        if (fakeName is int f) Assert.Equal(f, run.Prefs.GetInt("lastLevelFakeName"));
        // leaving the last level saves random order at once, so a game quit at its card resumes in it
        bool turned = !random && loaded == 13;
        Assert.Equal(random || turned, BKConstant.StartLoadingRandomLevels);
        // The key is written at the moment of turning. Rows that begin in random mode set only the
        // field in memory, so for them the key stays absent even though the mode is on.
        Assert.Equal(turned, run.Prefs.HasKey("StartLoadingRandomLevels"));
        // Only the saved name moves ahead. For shown 13 the store gets 14 while ActualLevelNumber
        // stays 13.
        Assert.Equal(shown, BKConstant.ActualLevelNumber);
    }

    [Fact]
    public void The_record_is_written_as_compact_json_and_read_back()
    {
        using var dir = new TempDir();
        const string expected = "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":2},{\"levelNo\":2,\"numAttempt\":1}]}";
        // The block disposes the first run before the second opens the same data folder, as
        // closing and restarting the app would.
        using (var run = new GameRun(dataDir: dir.Path))
        {
            // Saving with nothing loaded or counted yet writes an empty list.
            BKConstant.SaveLevelData();
            Assert.Equal("{\"levelDataList\":[]}", run.LevelInfo);
            Assert.Equal("level info{\"levelDataList\":[]}", run.Log[^1]);

            BKConstant.CountAttempt(1);
            run.LoadScene(1);
            Assert.Equal(2, BKConstant.GetNextLevel());
            // Going back to level 1 makes the replay count there: level 1 rises to 2, while level
            // 2 keeps the single attempt that GetNextLevel gave it.
            BKConstant.LoadedLevel = 1;
            BKConstant.ReplayLevel();
            Assert.Equal(expected, run.LevelInfo);
            Assert.Equal("level info" + expected, run.Log[^1]);
        }

        // the next run of the app reads it from the saved file
        using var next = new GameRun(dataDir: dir.Path);
        // Null here proves that the record checked below comes from the saved file and is not left
        // over in the static field.
        Assert.Null(BKConstant.levelInfo);
        BKConstant.LoadSavedLevelData();
        Assert.Equal(2, BKConstant.CheckLevelExists(1)!.numAttempt);
        Assert.Equal(1, BKConstant.CheckLevelExists(2)!.numAttempt);
        Assert.Null(BKConstant.CheckLevelExists(3));
        Assert.Equal("level info" + expected, next.Log[^1]);
    }

    [Fact]
    public void LoadSavedLevelData_without_a_record_stores_an_empty_one()
    {
        using var run = new GameRun();
        // Loading also writes: when no record is stored, the empty one goes to the preferences at
        // once.
        BKConstant.LoadSavedLevelData();
        Assert.Equal("{\"levelDataList\":[]}", run.LevelInfo);
        Assert.Empty(BKConstant.levelInfo!.levelDataList!);
    }

    [Fact]
    public void Attempts_grow_in_place_and_keep_the_record_order()
    {
        using var run = new GameRun();
        // The levels are deliberately out of numeric order, so sorting the list or moving a
        // changed entry to its end would show.
        run.Prefs.SetString("levelinfo", Json((1, 1), (5, 1), (2, 1)));
        BKConstant.LoadSavedLevelData();
        BKConstant.LoadedLevel = 5;
        BKConstant.ReplayLevel();
        Assert.Equal(Json((1, 1), (5, 2), (2, 1)), run.LevelInfo);

        // From scene 1 the next level is 2, whose count goes from 1 to 2 in the last position.
        run.LoadScene(1);
        BKConstant.GetNextLevel();
        Assert.Equal(Json((1, 1), (5, 2), (2, 2)), run.LevelInfo);
    }

    [Fact]
    public void Replaying_a_level_without_a_record_creates_it()
    {
        using var run = new GameRun();
        BKConstant.LoadSavedLevelData();
        BKConstant.LoadedLevel = 4;
        BKConstant.ReplayLevel();
        Assert.Equal(Json((4, 1)), run.LevelInfo);
        BKConstant.ReplayLevel();
        Assert.Equal(Json((4, 2)), run.LevelInfo);
    }

    /// <summary>
    /// The cases mix text that is not JSON, JSON cut short, a missing or null list, a root of the
    /// wrong kind and level numbers that are not integers. The last one holds a line break, which
    /// matters for the log check.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":1,")]
    [InlineData("{}")]
    [InlineData("{\"levelDataList\":null}")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":\"one\",\"numAttempt\":1}]}")]
    [InlineData("{\"levelDataList\":[{\"levelNo\":1.5,\"numAttempt\":1}]}")]
    [InlineData("{\"levelDataList\":\n[oops]}")]
    public void An_unreadable_record_is_logged_aside_and_play_starts_from_an_empty_one(string stored)
    {
        using var run = new GameRun();
        run.Prefs.SetString("levelinfo", stored);

        BKConstant.LoadSavedLevelData();

        Assert.Empty(BKConstant.levelInfo!.levelDataList!);
        // Exactly one line is logged, so the usual "level info" line does not appear on this path.
        var line = Assert.Single(run.Log);
        Assert.Contains("\"levelinfo\"", line);
        Assert.Contains("unreadable", line);
        // The stored text ends the line with its line breaks written as backslash and n, which
        // keeps the entry on a single line.
        Assert.EndsWith(stored.Replace("\n", "\\n"), line);
        Assert.DoesNotContain('\n', line);

        // Counting and saving must work again afterwards, and the save replaces the unreadable
        // text.
        BKConstant.CountAttempt(3);
        BKConstant.SaveLevelData();
        Assert.Equal(Json((3, 1)), run.LevelInfo);
    }

    [Fact]
    public void Empty_entries_of_the_record_are_skipped()
    {
        using var run = new GameRun();
        run.Prefs.SetString("levelinfo", "{\"levelDataList\":[null,{\"levelNo\":2,\"numAttempt\":1}]}");
        BKConstant.LoadSavedLevelData();

        // Lookups step over the null entry, and asking for level 0 must not match it either.
        Assert.Equal(2, BKConstant.CheckLevelExists(2)!.levelNo);
        Assert.Null(BKConstant.CheckLevelExists(0));
        BKConstant.LoadedLevel = 2;
        BKConstant.ReplayLevel();
        BKConstant.LoadedLevel = 1;
        BKConstant.ReplayLevel();
        // The null keeps its place when the record is saved, and the new level 1 goes to the end.
        Assert.Equal("{\"levelDataList\":[null,{\"levelNo\":2,\"numAttempt\":2},{\"levelNo\":1,\"numAttempt\":1}]}", run.LevelInfo);
    }

    [Fact]
    public void Score_and_haptic_switch()
    {
        using var run = new GameRun();
        // Nothing is stored under "Score" yet, so GetScore returns 0, replaces the 9 in memory and
        // writes the 0 back.
        BKConstant.scoreAmount = 9;
        Assert.Equal(0, BKConstant.GetScore());
        Assert.Equal(0, BKConstant.scoreAmount);
        // The default of -1 tells a stored 0 from a missing key; the haptic check at the end uses
        // the same trick.
        Assert.Equal(0, run.Prefs.GetInt("Score", -1));

        // Hearts just awarded survive a deleted "Score".
        run.Prefs.DeleteKey("Score");
        BKConstant.scoreAmount = 7;
        BKConstant.SaveScore();
        Assert.Equal(7, run.Prefs.GetInt("Score"));
        // the score is read from the store, not from the count in memory
        BKConstant.scoreAmount = 0;
        Assert.Equal(7, BKConstant.GetScore());

        BKConstant.SetHapticStatus(true);
        Assert.True(BKConstant.hapticOn);
        Assert.Equal(1, run.Prefs.GetInt("hapticOn"));
        BKConstant.SetHapticStatus(false);
        Assert.False(BKConstant.hapticOn);
        Assert.Equal(0, run.Prefs.GetInt("hapticOn", -1));
    }
}

/// <summary>A preferences file edited by hand: a value of the wrong kind for its key is dropped with a log line naming
/// the key, and the key reads as if it were missing; a value of the right kind is kept as it stands.</summary>
public class HandEditedPrefsTests
{
    /// <summary>
    /// A float is fine where it is a whole number, so 0 and 130 are kept and 1.5 is not. The sound
    /// and music switches refuse 7 and -1, but StartLoadingRandomLevels keeps a 2.
    /// </summary>
    [Theory]
    [InlineData("hapticOn", "{\"string\": \"yes\"}", false)]
    [InlineData("hapticOn", "{\"float\": 1.5}", false)]
    [InlineData("soundOn", "{\"int\": 7}", false)]
    [InlineData("musicOn", "{\"int\": -1}", false)]
    [InlineData("Score", "{\"string\": \"130\"}", false)]
    [InlineData("levelhearts", "{\"int\": 5}", false)]
    [InlineData("musicOn", "{\"int\": 0}", true)]
    [InlineData("hapticOn", "{\"float\": 0}", true)]
    [InlineData("Score", "{\"float\": 130}", true)]
    [InlineData("StartLoadingRandomLevels", "{\"int\": 2}", true)]
    [InlineData("levelhearts", "{\"string\": \"{\\\"1\\\":10}\"}", true)]
    public void A_value_of_the_wrong_kind_is_dropped_with_a_line_naming_its_key(string key, string value, bool kept)
    {
        string data = TestPaths.NewTempDir();
        string prefs = Path.Combine(data, "prefs.json");
        // The value goes in as raw JSON. NextLevel is a sound neighbour, and reading it back as 2
        // at the end shows that dropping one key leaves the others alone.
        File.WriteAllText(prefs, $"{{\"version\": 1, \"values\": {{\"NextLevel\": {{\"int\": 2}}, \"{key}\": {value}}}}}");
        using (var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, DataDir = data, Seed = 1 }))
        {
            for (int i = 0; i < 10; i++) rt.Frame(GameSession.FrameStep);
            var lines = rt.Log.Lines.Where(l => l.Contains($"key \"{key}\"")).ToList();
            if (kept)
            {
                Assert.Empty(lines);
                Assert.Contains(rt.Prefs.Describe(), l => l.StartsWith(key + "=", StringComparison.Ordinal));
            }
            else
            {
                var line = Assert.Single(lines);
                Assert.StartsWith($"preferences file {prefs}: key \"{key}\" holds ", line);
                Assert.EndsWith("it is dropped and the other keys are kept", line);
                // read as missing: the default switch, no hearts
                if (key == "hapticOn") Assert.True(BKConstant.hapticOn);
                if (key == "Score") Assert.Equal(0, BKConstant.scoreAmount);
            }
            Assert.Equal(2, rt.Prefs.GetInt("NextLevel"));
        }
        // The session is disposed at the end of the block above, so it is finished with the folder
        // before the folder is deleted.
        Directory.Delete(data, true);
    }
}
