/*
 * Checks which analytics events the game sends, under which names and with which fields. Game
 * states and controller calls drive the reports, which end up as JSON lines in the runtime's
 * AnalyticsLog; Events parses them and Names narrows them to one service in the order sent. The
 * level comes from BKConstant.LoadedLevel, so tests set it before triggering a report. Most of the
 * tests use a bare GameRun, some with a fake scene list, while the last one plays a full session
 * from real content and reads the written file back.
 */
using System.Text.Json;
using _Brenvik._Scripts.Analytics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;
using Scripts.ControllerRelated;

namespace Heartstrings.Game.Tests.Analytics;

public class AnalyticsControllerTests
{
    /// <summary>A fake build list whose every scene holds a gameManager and a copy of the four analytics controllers.</summary>
    sealed class ScenesWithAnalytics : ISceneSource
    {
        public int SceneCount => 14;
        public string SceneName(int buildIndex) => "Scene" + buildIndex;
        public object Prepare(int buildIndex) => buildIndex;

        /// <summary>
        /// The index is ignored, so any two scenes are alike and loading a second one brings a
        /// second set of controllers. All four sit on one object, which means that destroying a
        /// duplicate's object removes its whole set.
        /// </summary>
        public void Build(object prepared, Runtime runtime)
        {
            new SceneObject(runtime, "GameManager").AddComponent<gameManager>();
            var a = new SceneObject(runtime, "Analytics");
            a.AddComponent<GameAnalyticsController>();
            a.AddComponent<GryvonsAnalyticsController>();
            a.AddComponent<AdjustController>();
            a.AddComponent<FacebookController>();
        }
    }

    /// <summary>
    /// Reads each line as an object with service, event and fields; a line lacking one of them
    /// throws and fails the test. Clone detaches the fields from their document, so they do not
    /// depend on its lifetime.
    /// </summary>
    static List<(string Service, string Event, JsonElement Fields)> Events(Runtime rt) =>
        AnalyticsLog.Get(rt).Lines.Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            return (e.GetProperty("service").GetString()!, e.GetProperty("event").GetString()!, e.GetProperty("fields").Clone());
        }).ToList();

    static string[] Names(Runtime rt, string service) => Events(rt).Where(e => e.Service == service).Select(e => e.Event).ToArray();

    [Fact]
    public void Level_twelve_reports_start_complete_and_fail_under_their_exact_names_and_other_states_send_nothing()
    {
        using var run = new GameRun();
        run.Runtime.Scenes.Source = new ScenesWithAnalytics();
        run.LoadScene(12);
        BKConstant.LoadedLevel = 12;
        run.Frames(1);
        var gm = gameManager.instance!;
        // Startup has already written events of its own, so silence is checked as an unchanged
        // count and not as an empty log.
        int before = AnalyticsLog.Get(run.Runtime).Lines.Count;

        gm.PlayingGame();
        gm.CheckPointClearGame();
        Assert.Equal(before, AnalyticsLog.Get(run.Runtime).Lines.Count);

        gm.GameState = GameState.LEVELSTART;
        gm.WinGame();
        // A won level cannot be lost any more; the failure's report is seen through a direct write.
        gm.GameState = GameState.LEVELFAIL;
        // The Facebook level events are triggered by hand. Each appears once in the expected list,
        // so the state changes above did not send them as well.
        FacebookController.Instance!.FbStartLevel();
        FacebookController.Instance.FbLevelComplete();
        FacebookController.Instance.FbLevelFail();

        Assert.Equal(new[] { "Initialize", "Start:Level12", "Complete:Level12", "Fail:Level12" }, Names(run.Runtime, "GameAnalytics"));
        Assert.Equal(new[] { "LevelStart12", "LevelComplete12", "LevelFail12" }, Names(run.Runtime, "Adjust"));
        Assert.Equal(new[] { "Initialize", "ActivateApp", "Level Start", "Level Complete 12", "Level Fail" }, Names(run.Runtime, "Facebook"));
        Assert.Equal(new[] { "GameStart", "LevelStart", "LevelComplete", "LevelFail" }, Names(run.Runtime, "PublisherKit"));

        var ev = Events(run.Runtime);
        // The services carry the level differently: as text in progression01, as a text parameter,
        // only in the event's name with empty fields, or as a number for PublisherKit.
        Assert.Equal("Level12", ev.First(e => e.Event == "Complete:Level12").Fields.GetProperty("progression01").GetString());
        Assert.Equal("12", ev.First(e => e.Event == "Level Start").Fields.GetProperty("parameters").GetProperty("Level").GetString());
        Assert.Equal("12", ev.First(e => e.Event == "Level Fail").Fields.GetProperty("parameters").GetProperty("Level").GetString());
        Assert.Empty(ev.First(e => e.Event == "Level Complete 12").Fields.EnumerateObject());
        Assert.All(ev.Where(e => e.Service == "PublisherKit" && e.Event != "GameStart"),
            e => Assert.Equal(12, e.Fields.GetProperty("level").GetInt32()));
        Assert.False(PublisherKit.Get(run.Runtime).DebugOverlayVisible);

        // "EnableCheck" is the closing sequence's own line, written when the checkpoint is cleared.
        Assert.Equal(new[] { "EnableCheck", "GA level start track", "1start level gryvon anlytics12", "adjust start track", "FbStartLevel", "FbLevelComplete", "FbLevelFail" },
            run.Log);
    }

    [Fact]
    public void A_copy_in_a_newly_loaded_scene_destroys_its_own_object_and_the_first_keeps_reporting_once()
    {
        using var run = new GameRun();
        run.Runtime.Scenes.Source = new ScenesWithAnalytics();
        run.LoadScene(1);
        run.Frames(1);
        // Remembers the first scene's instances, so that the checks after the second load can
        // compare identity and not just presence.
        var first = (GameAnalyticsController.Instance!, GryvonsAnalyticsController.Instance!, AdjustController.Instance!, FacebookController.Instance!);
        var kept = first.Item1.SceneObject;
        Assert.True(kept.SurvivesSceneLoads);

        run.LoadScene(2);
        run.Frames(1);
        Assert.Same(first.Item1, GameAnalyticsController.Instance);
        Assert.Same(first.Item2, GryvonsAnalyticsController.Instance);
        Assert.Same(first.Item3, AdjustController.Instance);
        Assert.Same(first.Item4, FacebookController.Instance);
        Assert.True(kept.IsAlive);
        // Inactive objects are included, so a duplicate that was merely switched off would still
        // be found.
        Assert.Single(run.Runtime.FindAll<GameAnalyticsController>(includeInactive: true));
        Assert.Single(run.Runtime.FindAll<FacebookController>(includeInactive: true));

        BKConstant.LoadedLevel = 2;
        gameManager.instance!.StartGame();
        Assert.Equal(new[] { "LevelStart2" }, Names(run.Runtime, "Adjust"));
        // Passes when exactly one entry equals the given name, whatever else the service has
        // logged. A surviving duplicate would make it two.
        Assert.Single(Names(run.Runtime, "PublisherKit"), "LevelStart");
        Assert.Single(Names(run.Runtime, "PublisherKit"), "GameStart");
        // The duplicates initialised GameAnalytics and asked Facebook for activation again.
        Assert.Equal(2, GameAnalyticsService.Get(run.Runtime).InitializeCount);
        Assert.Equal(new[] { "Initialize", "ActivateApp", "ActivateApp" }, Names(run.Runtime, "Facebook"));
    }

    [Fact]
    public void Facebook_does_nothing_on_pause_and_activates_the_app_again_on_resume()
    {
        using var run = new GameRun();
        // No frame is run here, so the first two events come from adding the component itself.
        new SceneObject(run.Runtime, "Analytics").AddComponent<FacebookController>();
        var pause = ApplicationPause.Get(run.Runtime);
        pause.Set(true);
        Assert.Equal(new[] { "Initialize", "ActivateApp" }, Names(run.Runtime, "Facebook"));
        pause.Set(false);
        Assert.Equal(new[] { "Initialize", "ActivateApp", "ActivateApp" }, Names(run.Runtime, "Facebook"));
    }

    [Theory]
    [InlineData(1, new int[0], 1)]
    [InlineData(1, new[] { 3 }, 3)]
    [InlineData(2, new[] { 3 }, 1)]
    [InlineData(3, new[] { 1, 1, 5 }, 5)]
    [InlineData(0, new[] { 4 }, 1)]
    [InlineData(-2, new[] { 4 }, 1)]
    [InlineData(2, new[] { 2, -1 }, 1)] // -1: an empty entry of a damaged save
    public void The_publisher_attempt_is_the_record_at_the_level_position_else_one(int loaded, int[] attempts, int expected)
    {
        using var run = new GameRun();
        // The record is found by position, loaded - 1, and not by levelNo. Level 3 with attempts
        // 1, 1, 5 reads index 2 and gives 5. Level 0 or below, a position past the end and a null
        // entry all fall back to 1.
        BKConstant.levelInfo = new AllLevelInfo
        {
            levelDataList = attempts.Select((a, i) => a < 0 ? null : new LevelData { levelNo = i + 1, numAttempt = a }).ToList(),
        };
        BKConstant.LoadedLevel = loaded;
        var kit = new SceneObject(run.Runtime, "Analytics").AddComponent<GryvonsAnalyticsController>();
        kit.OnLevelStart();
        kit.OnLevelComplete();
        kit.OnLevelFail();
        kit.OnLevelRestart();
        // Four reports are made but only one log line is expected, while the event log must hold
        // all four with the same attempt.
        Assert.Equal($"{expected}start level gryvon anlytics{loaded}", Assert.Single(run.Log));
        var levelEvents = Events(run.Runtime).Where(e => e.Service == "PublisherKit").ToList();
        Assert.Equal(4, levelEvents.Count);
        Assert.All(levelEvents, e => Assert.Equal(expected, e.Fields.GetProperty("attempt").GetInt32()));
    }

    [Fact]
    public void On_a_fresh_install_level_one_starts_with_attempt_one_restarts_with_one_and_starts_again_with_two()
    {
        var dir = TestPaths.NewTempDir();
        try
        {
            using (var rt = GameSession.Create(new SessionOptions { ContentDir = TestPaths.Content, DataDir = dir, Seed = 1, StrictErrors = true }))
            {
                // Startup takes a number of frames to reach scene 1. The cap of 400 turns a
                // startup that never gets there into a failed assertion instead of an endless
                // loop.
                for (int i = 0; i < 400 && rt.Scenes.ActiveBuildIndex != 1; i++) rt.Frame(GameSession.FrameStep);
                Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
                Assert.True(GryvonsAnalyticsController.Instance!.SceneObject.SurvivesSceneLoads);

                gameManager.instance!.StartGame();
                // The order matters: the restart is reported while the attempt is still 1,
                // ReplayLevel then raises it, and the start after the reload reports 2.
                GryvonsAnalyticsController.Instance.OnLevelRestart();
                BKConstant.ReplayLevel(); // the retry counts the attempt after reporting
                rt.Scenes.LoadScene(1);
                rt.Frame(GameSession.FrameStep);
                gameManager.instance!.StartGame();

                // GameStart has no attempt field, so it is written as 0 to keep it apart from real
                // attempts, which begin at 1.
                var kit = Events(rt).Where(e => e.Service == "PublisherKit").Select(e => e.Event + ":" +
                    (e.Fields.TryGetProperty("attempt", out var a) ? a.GetInt32() : 0)).ToArray();
                Assert.Equal(new[] { "GameStart:0", "LevelStart:1", "LevelRestart:1", "LevelStart:2" }, kit);
                Assert.Empty(rt.Errors);
            }
            // Disposing the runtime finished the file.
            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Contains(lines, l => l.Contains("\"LevelRestart\""));
            // Parsing throws on a cut or damaged line, so this also shows that the last line was
            // written out completely.
            Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
        }
        finally
        {
            // Runs after the inner using has disposed the runtime, also when an assertion fails,
            // so the log file is no longer being written when its folder is deleted.
            Directory.Delete(dir, true);
        }
    }
}
