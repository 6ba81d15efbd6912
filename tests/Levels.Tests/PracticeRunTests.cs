using System.Text.Json;
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>Practice runs, entered from the level map or with --level: the level plays with its own label and the
/// normal rules and cards, and whatever it ends in, however often it is retried, the main run's progress (next level,
/// hearts, attempts, random order) is exactly what it was; the win card's Next goes back to the main run.</summary>
public class PracticeRunTests
{
    public enum Entry { Map, LevelFlag }

    /// <summary>A save at level <c>Main</c> of the main run (in random order: every level won), a practice of level
    /// <c>Practice</c>, and its attempts in turn: "fail" (Play without a rope, then Retry on the card), "reset" (a rope,
    /// then the retry button mid-attempt), "win" (the level's winning replay).</summary>
    public static TheoryData<string, int, bool, Entry, int, string[]> Cases() => new()
    {
        { "a won level from the map, won at once", 5, false, Entry.Map, 2, ["win"] },
        { "failed, retried from the card, then won", 5, false, Entry.Map, 3, ["fail", "win"] },
        { "restarted mid-attempt, failed twice (the hint comes), then won", 7, false, Entry.Map, 4, ["reset", "fail", "fail", "win"] },
        { "two ropes, in random order", 7, true, Entry.Map, 8, ["fail", "win"] },
        { "--level on a won level", 9, false, Entry.LevelFlag, 6, ["fail", "win"] },
        { "--level on a level not reached yet", 2, false, Entry.LevelFlag, 11, ["reset", "win"] },
    };

    static void Save(string dir, int main, bool random)
    {
        var store = new PreferencesStore(Path.Combine(dir, "prefs.json"));
        int total = GameSession.OpenContent(ReplayRunner.Content).SceneCount - 1;
        int won = random ? total : main - 1;
        store.SetInt("NextLevel", main);
        store.SetInt("CurrentLevel", main);
        store.SetInt("Score", 10 * won);
        store.SetInt("hapticOn", 1);
        if (main > 3 || random) store.SetInt(UIController.TutorialCompleteKey, 1);
        if (random)
        {
            store.SetInt("StartLoadingRandomLevels", 1);
            store.SetInt("lastLevelFakeName", 20);
        }
        var records = Enumerable.Range(1, random ? total : main).Select(n => new { levelNo = n, numAttempt = n % 3 + 1 });
        store.SetString("levelinfo", JsonSerializer.Serialize(new { levelDataList = records }));
        store.SetString("levelhearts", JsonSerializer.Serialize(Enumerable.Range(1, won).ToDictionary(n => n.ToString(), _ => 10)));
        store.Save();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_practice_run_leaves_the_main_progress_as_it_was(string what, int main, bool random, Entry entry, int practice, string[] attempts)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-practice-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        Save(dir, main, random);
        var before = new PreferencesStore(Path.Combine(dir, "prefs.json")).Describe().ToList();
        using var rt = GameSession.Create(new SessionOptions
        {
            ContentDir = ReplayRunner.Content, DataDir = dir, Seed = 4, StrictErrors = true,
            Level = entry == Entry.LevelFlag ? practice : null,
        });
        var run = new PlayRun(rt, what);
        if (entry == Entry.Map)
        {
            run.UntilPlayable(main);
            // what the main run itself stores as it comes up (an attempt on the resumed level) is the baseline
            before = rt.Prefs.Describe().ToList();
            run.Press("Levels");
            run.Press($"Map Level {practice}");
        }
        string mainLabel = "LEVEL" + (random ? 20 : main);
        foreach (var attempt in attempts)
        {
            run.UntilPlayable(practice);
            Assert.Equal("LEVEL" + practice, run.Label);
            Assert.True(BKConstant.InPractice, what);
            string score = UIController.instance!.hearCountText!.text;
            var win = ReplayRunner.Load($"level{practice:00}-win.json");
            switch (attempt)
            {
                case "fail":
                    run.Drive($$"""{ "level": {{practice}}, "steps": [ { "wait": 1.5 }, { "press": "Play" }, { "wait": 30 } ] }""", GameState.LEVELFAIL);
                    run.Press("Retry");
                    break;
                case "reset":
                    var drag = win.Steps.OfType<DragStep>().First();
                    string points = string.Join(", ", drag.Points.Select(p => p.Name != null ? JsonSerializer.Serialize(p.Name) : $"[{p.World.X}, {p.World.Y}]"));
                    run.Drive($$"""{ "level": {{practice}}, "steps": [ { "wait": 1.5 }, { "drag": [{{points}}] }, { "wait": 0.5 }, { "press": "Reset" } ] }""", null);
                    break;
                case "win":
                    run.Drive(win, GameState.LEVELCOMPLET);
                    Assert.Equal(score, UIController.instance!.hearCountText!.text);
                    break;
            }
            Assert.Equal(before, rt.Prefs.Describe().ToList());
        }

        // Next goes back to the main run, where it was
        run.Press("Next");
        run.UntilPlayable(main);
        Assert.False(BKConstant.InPractice, what);
        Assert.Equal(mainLabel, run.Label);
        var after = rt.Prefs.Describe().ToList();
        if (entry == Entry.LevelFlag)
        {
            // the run began with the practice: the attempt every start counts on the resumed level comes now
            var info = JsonSerializer.Deserialize<JsonElement>(after.Single(l => l.StartsWith("levelinfo=")).Split('=', 2)[1]);
            var record = info.GetProperty("levelDataList").EnumerateArray().Single(r => r.GetProperty("levelNo").GetInt32() == main);
            Assert.Equal(main % 3 + 2, record.GetProperty("numAttempt").GetInt32());
            after = after.Where(l => !l.StartsWith("levelinfo=")).ToList();
            before = before.Where(l => !l.StartsWith("levelinfo=")).ToList();
        }
        Assert.Equal(before, after);
    }
}

/// <summary>A headless game with a finger on the overlay and replays fed in as the level comes up.</summary>
sealed class PlayRun(Runtime rt, string what)
{
    const float Step = GameSession.FrameStep;

    public string Label => rt.FindAll<OverlayText>().Select(t => t.text).First(t => t.StartsWith("LEVEL", StringComparison.Ordinal));

    public void Until(Func<bool> done, double seconds, string step)
    {
        double end = rt.Clock.UnscaledTime + seconds;
        while (!done())
        {
            Assert.True(rt.Clock.UnscaledTime < end, $"{what}: {step} not within {seconds} s");
            rt.Frame(Step);
        }
    }

    public void UntilPlayable(int level) => Until(() => rt.Scenes.ActiveBuildIndex == level && !rt.Scenes.IsLoadPending
        && UIController.instance is { gameplayView.SceneObject.ActiveInHierarchy: true, inputController.canDraw: true }, 10, $"level {level}");

    public void Press(string name)
    {
        Until(() => rt.FindAll<PressControl>().Any(c => c.SceneObject.Name == name && c.IsActiveAndEnabled && c.interactable), 5, $"the {name} button");
        Touch(rt.FindAll<PressControl>().First(c => c.SceneObject.Name == name && c.IsActiveAndEnabled));
    }

    /// <summary>A finger down and up on the middle of a control, whether or not it takes presses.</summary>
    public void Touch(PressControl control)
    {
        var (min, size) = control.ScreenRect;
        rt.Input.PointerDown(min + size / 2);
        rt.Frame(Step);
        rt.Input.PointerUp(min + size / 2);
        rt.Frame(Step);
    }

    public void Drive(string json, GameState? outcome) => Drive(ReplayFile.Parse(json, "attempt", ReplayRunner.StateNames), outcome);

    /// <summary>Plays the replay on the level now up, until its outcome's card is there (or, with none, to its end).</summary>
    public void Drive(ReplayFile replay, GameState? outcome)
    {
        var driver = new ReplayDriver(rt, replay, rt.Scenes.ActiveBuildIndex);
        bool Decided() => gameManager.instance!.GameState is GameState.LEVELCOMPLET or GameState.LEVELFAIL;
        Until(() =>
        {
            if (outcome != null && Decided()) return true;
            if (driver.Finished) return true;
            driver.BeforeFrame(Step);
            return false;
        }, 60, "the attempt");
        Assert.Null(driver.Error);
        if (outcome is { } expected)
        {
            Assert.Equal(expected, gameManager.instance!.GameState);
            // the card comes up after its delay
            for (int i = 0; i < 3 * 60; i++) rt.Frame(Step);
        }
    }
}
