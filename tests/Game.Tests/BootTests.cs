/*
 * Checks the start of the game: SplashController fades in a loading screen, picks a level from the
 * saved prefs, loads it, counts the attempt and fades out over the new scene. BuildBoot makes the
 * boot scene by hand inside a GameRun, and RunBoot or a test's own loop steps frames until the
 * boot's root object is gone. Prefs have to be set before those frames run, since the boot reads
 * them to choose the level. Results are then read from the active scene, the prefs, the log and
 * the static fields of BKConstant.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests;

public class BootTests
{
    /// <summary>
    /// Handles kept by the test, so it can still ask whether the objects are alive once the boot
    /// has finished.
    /// </summary>
    sealed class Boot
    {
        public required SplashController Splash;
        public required SceneObject Root;
        public required SceneObject Screen;
        public required SceneObject Spinner;
        public required OpacityGroup Group;
    }

    /// <summary>A boot scene made in code: the controller, a loading screen with its opacity group and a spinner.</summary>
    static Boot BuildBoot(GameRun run, bool screenIsOwnRoot = false, Action<SplashController>? configure = null)
    {
        var rt = run.Runtime;
        rt.Scenes.NewScene("Boot");
        var root = new SceneObject(rt, "Boot");
        var splash = root.AddComponent<SplashController>();
        var screen = new SceneObject(rt, "LoadingScreen");
        // As its own root the screen does not go when the boot object is destroyed, so the
        // controller has to clear it away separately.
        if (!screenIsOwnRoot) screen.SetParent(root);
        var group = screen.AddComponent<OpacityGroup>();
        group.alpha = 0f;
        // Starts switched off and fully transparent, so a visible loading screen can only be the
        // controller's doing.
        screen.SetActive(false);
        var spinner = new SceneObject(rt, "Spinner");
        spinner.SetParent(screen);
        splash.loadingScreen = screen;
        splash.loadingObj = spinner;
        splash.canvasGroup = group;
        // Runs after the wiring and before the first frame, so a test can undo a reference or
        // switch on test mode in time for the boot to see it.
        configure?.Invoke(splash);
        return new Boot { Splash = splash, Root = root, Screen = screen, Spinner = spinner, Group = group };
    }

    /// <summary>Runs frames until the boot scene has gone and the level shows.</summary>
    static void RunBoot(GameRun run, Boot boot)
    {
        // A normal boot takes about 120 frames, one second in and one out. The cap of 400 turns a
        // boot that hangs into a failed assert.
        for (int i = 0; i < 400 && boot.Root.IsAlive; i++) run.Frames(1);
        Assert.False(boot.Root.IsAlive, "the boot scene never finished");
        // Inactive objects are searched too, so a controller that was merely switched off would
        // still be found.
        Assert.Empty(run.Runtime.FindAll<SplashController>(includeInactive: true));
    }

    [Fact]
    public void First_start_on_an_empty_store_loads_level_one_and_a_second_start_counts_again()
    {
        // Both runs use this folder. The first is disposed before the second opens it, so the
        // second start sees only what was saved.
        using var dir = new TempDir();
        using (var run = new GameRun(dataDir: dir.Path))
        {
            var boot = BuildBoot(run);
            RunBoot(run, boot);

            Assert.Equal(1, run.Runtime.Scenes.ActiveBuildIndex);
            Assert.NotNull(gameManager.instance);
            Assert.Equal(1, run.Prefs.GetInt("CurrentLevel"));
            // With -1 as the default, a result of 0 proves that the score was really stored.
            Assert.Equal(0, run.Prefs.GetInt("Score", -1));
            Assert.Equal(1, run.Prefs.GetInt("hapticOn"));
            Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}", run.LevelInfo);
            // A first start logs a next level of 1 but does not store the key.
            Assert.False(run.Prefs.HasKey("NextLevel"));
            Assert.True(BKConstant.hapticOn);
            Assert.Equal(0, BKConstant.scoreAmount);
            Assert.Equal(1, BKConstant.LoadedLevel);
            Assert.True(BKConstant.hasCheckedSavedLevelLogic);
            // The whole log in order, with nothing extra allowed. The record is printed twice:
            // empty before the attempt is counted, and with level 1 afterwards.
            string[] expectedLines =
            {
                "level info{\"levelDataList\":[]}",
                "saved nextlevel1",
                "1 level to load1",
                "level info{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}",
            };
            Assert.Equal(expectedLines, run.Log);
        }

        using (var run = new GameRun(dataDir: dir.Path))
        {
            var boot = BuildBoot(run);
            RunBoot(run, boot);
            Assert.Equal(1, run.Runtime.Scenes.ActiveBuildIndex);
            // The same entry goes from 1 to 2; no second entry for level 1 is added.
            Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":2}]}", run.LevelInfo);
            Assert.Contains(" get level from save data1", run.Log);
        }
    }

    /// <summary>
    /// NextLevel alone picks the scene: a stored CurrentLevel of 5 without it still gives level 1.
    /// The value 13 is accepted, while 99 and 0 fall back to 1, and the attempt is counted for the
    /// level actually loaded.
    /// </summary>
    public static TheoryData<int?, int?, int, string> ResumeCases => new()
    {
        // stored CurrentLevel, stored NextLevel, scene loaded, record afterwards
        { 5, null, 1, "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}" },
        { 5, 3, 3, "{\"levelDataList\":[{\"levelNo\":3,\"numAttempt\":1}]}" },
        { null, 13, 13, "{\"levelDataList\":[{\"levelNo\":13,\"numAttempt\":1}]}" },
        { 2, 99, 1, "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}" },
        { 2, 0, 1, "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}" },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void The_level_resumed_is_the_stored_next_level(int? current, int? next, int scene, string record)
    {
        using var run = new GameRun();
        // A null case leaves the key out of the store altogether, which is not the same as storing
        // 0.
        if (current is int c) run.Prefs.SetInt("CurrentLevel", c);
        if (next is int n) run.Prefs.SetInt("NextLevel", n);

        RunBoot(run, BuildBoot(run));

        Assert.Equal(scene, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(scene, BKConstant.LoadedLevel);
        Assert.Equal(record, run.LevelInfo);
        // The stored current level is still read and logged, even where it has no say in the
        // scene.
        if (current is int cl) Assert.Contains(" get level from save data" + cl, run.Log);
        // A null does not match this pattern, so only values such as 99 or 0 are checked. They
        // must be reported with both the key and the bad value.
        if (next is > 13 or < 1)
            Assert.Contains(run.Log, l => l.Contains("\"NextLevel\"") && l.Contains(next.Value.ToString()));
    }

    [Fact]
    public void A_resumed_level_counts_its_attempt_in_place()
    {
        using var run = new GameRun();
        run.Prefs.SetInt("NextLevel", 2);
        // Level 2 already has an entry, so its count goes from 1 to 2 where it stands and level 1
        // keeps its 3.
        run.Prefs.SetString("levelinfo", "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":3},{\"levelNo\":2,\"numAttempt\":1}]}");
        RunBoot(run, BuildBoot(run));
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":3},{\"levelNo\":2,\"numAttempt\":2}]}", run.LevelInfo);
        Assert.Equal("2 level to load2", run.Log.Single(l => l.Contains("level to load")));
    }

    /// <summary>
    /// A stored flag decides the mode, and the shown number falls back to 14 in random order or 13
    /// otherwise. Without a flag the stored number decides: 14 turns random order on, 13 leaves it
    /// off.
    /// </summary>
    [Theory]
    [InlineData(1, null, true, 14)]
    [InlineData(1, 20, true, 20)]
    [InlineData(0, null, false, 13)]
    [InlineData(null, 14, true, 14)] // an older build's save from level 13's complete view: random order, shown as 14
    [InlineData(null, 13, false, 13)]
    public void Random_mode_and_shown_number_are_restored(int? randomFlag, int? fakeName, bool random, int shown)
    {
        using var run = new GameRun();
        if (randomFlag is int r) run.Prefs.SetInt("StartLoadingRandomLevels", r);
        if (fakeName is int f) run.Prefs.SetInt("lastLevelFakeName", f);
        RunBoot(run, BuildBoot(run));
        Assert.Equal(random, BKConstant.StartLoadingRandomLevels);
        Assert.Equal(shown, BKConstant.ActualLevelNumber);
    }

    [Fact]
    public void Test_mode_loads_its_scene_but_counts_the_saved_level()
    {
        using var run = new GameRun();
        run.Prefs.SetInt("CurrentLevel", 3);
        run.Prefs.SetInt("NextLevel", 3);
        // The test level differs from the saved level 3, so each assert below shows which of the
        // two numbers was used.
        var boot = BuildBoot(run, configure: s => { s.testMode = true; s.testLevel = 7; });

        RunBoot(run, boot);

        Assert.Equal(7, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(7, boot.Splash.Level);
        Assert.Equal(3, BKConstant.LoadedLevel);
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":3,\"numAttempt\":1}]}", run.LevelInfo);
        // One past the test scene, 7 + 1, although LoadedLevel stays at the saved 3.
        Assert.Equal(8, BKConstant.GetNextLevel());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_loads_after_a_one_second_fade_in_and_the_screen_fades_out_over_it(bool screenIsOwnRoot)
    {
        using var run = new GameRun();
        var boot = BuildBoot(run, screenIsOwnRoot);
        var alphas = new List<float>();
        var scenes = new List<int>();
        var spins = new List<Quaternion>();
        // Takes one sample of each value per frame, so an index in one list means the same frame
        // in the others.
        for (int i = 0; i < 400 && boot.Root.IsAlive; i++)
        {
            run.Frames(1);
            alphas.Add(boot.Group.alpha);
            scenes.Add(run.Runtime.Scenes.ActiveBuildIndex);
            spins.Add(boot.Spinner.Transform.LocalRotation);
            if (run.Runtime.Scenes.ActiveBuildIndex == 1 && boot.Root.IsAlive)
            {
                // The loading screen is still there, in front of the new level.
                Assert.True(boot.Screen.ActiveInHierarchy || alphas[^1] == 0f);
                Assert.True(boot.Group.IsAlive);
            }
        }
        Assert.False(boot.Root.IsAlive);
        Assert.False(boot.Screen.IsAlive);

        // These are zero-based frame indexes: the first frame at full opacity, then the first with
        // level 1 active.
        int full = alphas.IndexOf(1f);
        int loaded = scenes.IndexOf(1);
        // The first fully clear frame after the last full one. The search starts there because
        // alpha may also be 0 before the fade-in. If the last full frame is 62 and 0 comes 60
        // entries later, the result is 122.
        int clear = alphas.LastIndexOf(1f) + alphas.Skip(alphas.LastIndexOf(1f)).ToList().IndexOf(0f);
        Assert.InRange(full + 1, 59, 63); // about one second of 1/60 s frames
        Assert.True(loaded > full, "the level loaded before the fade-in ended");
        Assert.True(loaded - full <= 3, $"the load took {loaded - full} frames");
        // Covers the frames from full to loaded, both included: the screen must stay opaque until
        // the level is there.
        Assert.All(alphas.Take(loaded + 1).Skip(full), a => Assert.Equal(1f, a));
        Assert.InRange(clear - loaded, 59, 63);
        for (int i = 1; i < full; i++) Assert.True(alphas[i] > alphas[i - 1], "the fade-in is not rising");

        // The spinner turns at 200 degrees a second, clockwise about its own z, also while the level loads.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -200f * (loaded + 1) / 60f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spins[loaded])) > 0.9999f);
        Assert.NotEqual(spins[loaded - 1], spins[loaded]);
    }

    [Theory]
    [InlineData("no fade group")]
    [InlineData("test level 0, the boot itself")]
    [InlineData("test level past the build list")]
    public void A_boot_that_cannot_fade_or_names_no_level_still_loads_the_saved_level_once(string fault)
    {
        using var run = new GameRun();
        run.Prefs.SetInt("NextLevel", 3);
        var boot = BuildBoot(run, configure: s =>
        {
            // Each case spoils one thing: the group is missing, or test mode names scene 0 or 99,
            // neither of which can be loaded as a level.
            if (fault == "no fade group") s.canvasGroup = null;
            else { s.testMode = true; s.testLevel = fault.Contains("past") ? 99 : 0; }
        });
        int loads = 0;
        // Attached once the boot scene exists, so the count covers only what the boot itself
        // loads.
        run.Runtime.Scenes.SceneLoaded += _ => loads++;
        int frames = 0;
        for (; frames < 400 && boot.Root.IsAlive; frames++) run.Frames(1);

        Assert.False(boot.Root.IsAlive, "the boot scene never finished");
        Assert.Equal(1, loads);
        Assert.Equal(3, run.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal("{\"levelDataList\":[{\"levelNo\":3,\"numAttempt\":1}]}", run.LevelInfo);
        // the fade's second passes even without the group to show it
        Assert.InRange(frames, 110, 130);
        // A test level that can't be used has to be reported in the log, together with the saved
        // level loaded in its place.
        if (fault != "no fade group") Assert.Contains(run.Log, l => l.StartsWith("boot: scene ") && l.EndsWith("loading level 3"));
    }
}
