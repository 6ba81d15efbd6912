using Heartstrings.App;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests;

/// <summary>The shipped boot scene and placeholder levels, run through the real session as the headless command does.</summary>
public class FirstStartTests
{
    static Runtime Start(string dataDir, int? level = null, double seconds = 3)
    {
        var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, DataDir = dataDir, Seed = 7, Level = level, StrictErrors = true });
        HeadlessHost.Run(rt, null, seconds);
        rt.Prefs.FlushIfDirty();
        return rt;
    }

    static Dictionary<string, string> Stored(string dataDir)
    {
        var store = new PreferencesStore(Path.Combine(dataDir, "prefs.json"));
        return store.Describe().Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
    }

    [Fact]
    public void First_start_stores_progress_and_a_second_start_counts_another_attempt()
    {
        string d = TestPaths.NewTempDir();
        using (var rt = Start(d))
        {
            Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
            Assert.Equal("LEVEL1", rt.FindAll<OverlayText>().Select(t => t.text).First(t => t.StartsWith("LEVEL")));
        }
        var p = Stored(d);
        Assert.Equal("1", p["CurrentLevel"]);
        Assert.Equal("0", p["Score"]);
        Assert.Equal("1", p["hapticOn"]);
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}", p["levelinfo"]);

        Start(d).Dispose();
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":2}]}", Stored(d)["levelinfo"]);
    }

    [Fact]
    public void Random_mode_without_a_shown_number_resumes_as_level_14()
    {
        string d = TestPaths.NewTempDir();
        var seed = new PreferencesStore(Path.Combine(d, "prefs.json"));
        seed.SetInt("StartLoadingRandomLevels", 1);
        seed.SetInt("NextLevel", 4);
        seed.Save();
        using var rt = Start(d, seconds: 2);
        Assert.True(BKConstant.StartLoadingRandomLevels);
        Assert.Equal(14, BKConstant.ActualLevelNumber);
        Assert.Equal(4, rt.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Level_flag_plays_that_level_as_practice_and_counts_no_attempt()
    {
        string d = TestPaths.NewTempDir();
        using (var rt = Start(d, level: 7, seconds: 2.5))
        {
            Assert.Equal(7, rt.Scenes.ActiveBuildIndex);
            Assert.Equal("LEVEL7", rt.FindAll<OverlayText>().Select(t => t.text).First(t => t.StartsWith("LEVEL")));
        }
        var p = Stored(d);
        Assert.Equal("{\"levelDataList\":[]}", p["levelinfo"]);
        Assert.False(p.ContainsKey("NextLevel"));

        // the level the save resumes is no practice: it is the main run, counted as ever
        Start(d, level: 1, seconds: 2.5).Dispose();
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}", Stored(d)["levelinfo"]);
        Assert.Equal("1", Stored(d)["NextLevel"]);
    }
}
