using _Quillmoor._Scripts.ControllerRelated;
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
    /// <summary>The next random levels the session draws, one after another, as wins in random mode draw them.</summary>
    static int[] RandomOrder(int seed)
    {
        using var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, Seed = seed, StrictErrors = true });
        BKConstant.StartLoadingRandomLevels = true;
        var order = new int[8];
        for (int i = 0; i < order.Length; i++)
        {
            BKConstant.SetNextLevel();
            BKConstant.LoadedLevel = order[i] = BKConstant.NextLevel;
        }
        return order;
    }

    /// <summary>A data folder in random mode whose next level is the first.</summary>
    static string RandomModeData()
    {
        string d = TestPaths.NewTempDir();
        var prefs = new PreferencesStore(Path.Combine(d, "prefs.json"));
        prefs.SetInt("StartLoadingRandomLevels", 1);
        prefs.SetInt("NextLevel", 1);
        prefs.SetInt("lastLevelFakeName", 20);
        prefs.Save();
        return d;
    }

    /// <summary>A replay that carries the seed of the run it was recorded in (as recordings do) draws, in a run given no
    /// --seed, what that run drew: the next random level comes out the same.</summary>
    [Fact]
    public void A_replay_run_without_a_seed_draws_with_the_seed_the_replay_carries()
    {
        string source = File.ReadAllText(Path.Combine(TestPaths.Root, "tests", "Levels.Tests", "replays", "level01-win.json"));
        var drawn = new List<string>();
        foreach (int seed in new[] { 3, 4, 9 })
        {
            string file = Path.Combine(TestPaths.NewTempDir(), "recorded.json");
            File.WriteAllText(file, source.TrimEnd().TrimEnd('}') + $", \"seed\": {seed} }}");
            string inProcess = RandomModeData(), program = RandomModeData();
            using (var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, DataDir = inProcess, Seed = seed, Level = 1 }))
            {
                HeadlessHost.Run(rt, new ReplayDriver(rt, ReplayFile.Load(file)), null);
                rt.Prefs.FlushIfDirty();
            }
            var run = CommandLineTests.RunExe("play", "--headless", "--replay", file, "--content", TestPaths.Content, "--data-dir", program);
            Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
            Assert.Equal(Stored(inProcess)["NextLevel"], Stored(program)["NextLevel"]);
            drawn.Add(Stored(program)["NextLevel"]);
        }
        Assert.True(drawn.Distinct().Count() > 1, "three seeds drew the same level: " + string.Join(", ", drawn));
    }

    /// <summary>The random draws follow the seed the session is given, and the one given with --seed: the same seed
    /// draws the same levels, another seed others. A level without a draw of its own shows none of this.</summary>
    [Fact]
    public void The_seed_decides_the_random_draws_in_the_session_and_through_the_command_line()
    {
        Assert.Equal(RandomOrder(5), RandomOrder(5));
        Assert.NotEqual(RandomOrder(5), RandomOrder(6));

        // Level 1 won in random mode draws the next level: the program given --seed draws what the session does.
        string replay = Path.Combine(TestPaths.Root, "tests", "Levels.Tests", "replays", "level01-win.json");
        foreach (int seed in new[] { 3, 4 })
        {
            string inProcess = RandomModeData(), program = RandomModeData();
            using (var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, DataDir = inProcess, Seed = seed, Level = 1 }))
            {
                var driver = new ReplayDriver(rt, ReplayFile.Parse(File.ReadAllText(replay), "level01-win.json", Enum.GetNames<GameState>()));
                HeadlessHost.Run(rt, driver, null);
                Assert.Equal(GameState.LEVELCOMPLET, gameManager.instance!.GameState);
                rt.Prefs.FlushIfDirty();
            }
            var run = CommandLineTests.RunExe("play", "--headless", "--replay", replay, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--content", TestPaths.Content, "--data-dir", program);
            Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
            Assert.EndsWith("state: LEVELCOMPLET", run.Out.Trim());
            Assert.Equal(Stored(inProcess)["NextLevel"], Stored(program)["NextLevel"]);
        }
    }
}
