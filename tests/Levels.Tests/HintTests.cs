using System.Numerics;
using Heartstrings.App;
using Heartstrings.App.Packs;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Levels.Tests;

/// <summary>A stuck player's hint, on every level of the game and of the bonus pack: the hint button is not there
/// after none or one failed attempt and is there after two in a row; pressed, the hand shows each rope the level needs
/// in turn; a finger that copies the hand, point for point on screen, wins; and that finger, recorded as a replay,
/// wins again in a fresh game.</summary>
public static class HintRun
{
    const float Step = GameSession.FrameStep;

    public static void Play(ContentLibrary? library, int level)
    {
        string where = library == null ? $"level {level}" : $"bonus level {level}";
        using var rt = GameSession.Create(new SessionOptions
        {
            Library = library, ContentDir = library?.Folder ?? ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true,
        });
        ReplayRecorder? recorder = null;
        void Frame()
        {
            recorder?.Sync();
            rt.Frame(Step);
        }
        void Until(Func<bool> done, double seconds, string what)
        {
            double end = rt.Clock.GameTime + seconds;
            while (!done())
            {
                Assert.True(rt.Clock.GameTime < end, $"{where}: {what} not within {seconds} s");
                Frame();
            }
        }
        void Press(string name)
        {
            var control = rt.FindAll<PressControl>().Single(c => c.SceneObject.Name == name && c.IsActiveAndEnabled);
            var (min, size) = control.ScreenRect;
            rt.Input.PointerDown(min + size / 2);
            Frame();
            rt.Input.PointerUp(min + size / 2);
            Frame();
        }
        bool Playable() => rt.Scenes.ActiveBuildIndex == level && !rt.Scenes.IsLoadPending
            && UIController.instance is { gameplayView.SceneObject.ActiveInHierarchy: true, inputController.canDraw: true };
        SceneObject HintButton() => UIController.instance!.gameplayView!.hintButtonObj!;

        for (int fails = 0; fails < UIController.FailsBeforeHint; fails++)
        {
            Until(Playable, 10, $"the level after {fails} failed attempts");
            Frame();
            Assert.False(HintButton().ActiveInHierarchy, $"{where}: a hint after {fails} failed attempts");
            // Play without a rope: every level fails it
            Press("Play");
            Until(() => gameManager.instance!.GameState is GameState.LEVELFAIL or GameState.LEVELCOMPLET, 30, "the outcome of Play without a rope");
            Assert.Equal(GameState.LEVELFAIL, gameManager.instance!.GameState);
            Until(() => rt.FindAll<PressControl>().Any(c => c.SceneObject.Name == "Retry" && c.IsActiveAndEnabled), 5, "the try-again card");
            Press("Retry");
        }
        Until(Playable, 10, "the level after two failed attempts");
        Frame();
        Assert.True(HintButton().ActiveInHierarchy, $"{where}: no hint after two failed attempts in a row");

        var ui = UIController.instance!;
        var hints = ui.Hints;
        Assert.NotEmpty(hints);
        var input = ui.inputController!;
        var hand = ui.handAnimator!;
        var image = hand.GetComponent<OverlayImage>()!;
        var trail = ui.tutorialObj!.GetComponentInChildren<OverlayTrail>(includeInactive: true)!;
        Press("Hint");
        recorder = new ReplayRecorder(rt);
        var route = new List<Vector2>();
        for (int k = 0; k < hints.Count; k++)
        {
            Until(() => ui.tutorialObj!.ActiveInHierarchy && hand.CurrentState == TutorialHandGraph.Hint, 5, $"the hand on rope {k + 1}");
            // the hand traces this rope: its trail starts on this rope's first object
            Assert.True(hints[k].ScreenPath(route), $"{where}: rope {k + 1}'s hint cannot be shown");
            Assert.True(Vector2.Distance(trail.points[0], trail.ToReference(route[0])) < 1f, $"{where}: the hand does not start on rope {k + 1}'s {hints[k].from!.Name}");

            // One whole press, drag and hold of the second cycle, where the fingertip is.
            float cycle = TutorialHandGraph.Cycle;
            Until(() => hand.StateTime >= cycle + 0.3f, 2 * cycle, $"the second cycle of rope {k + 1}");
            var trace = new List<Vector2>();
            while (hand.StateTime < cycle + 2.1f)
            {
                var (min, size) = image.ScreenRect;
                trace.Add(min + size * image.pivot);
                Frame();
            }
            rt.Input.PointerDown(trace[0]);
            Frame();
            foreach (var p in trace.Skip(1))
            {
                rt.Input.PointerMove(p);
                Frame();
            }
            rt.Input.PointerUp(trace[^1]);
            Until(() => input.Ropes.Count(r => !r.Removed) == k + 1 && !input.IsBuildingRope, 3, $"rope {k + 1} tied along the hand");
            var tied = input.Ropes[^1];
            Assert.True((tied.Start?.SceneObject, tied.End?.SceneObject) == (hints[k].from, hints[k].to),
                $"{where}: the hand's rope {k + 1} tied {tied.Start?.SceneObject.Name} to {tied.End?.SceneObject.Name}");
        }
        // a moment to look at the ropes, as a player (and every shipped replay) takes before Play
        for (int i = 0; i < 30; i++) Frame();
        Assert.False(ui.tutorialObj!.ActiveInHierarchy, $"{where}: the hand shows on after the last rope");
        Press("Play");
        Until(() => gameManager.instance!.GameState is GameState.LEVELCOMPLET or GameState.LEVELFAIL, 30, "the outcome");
        Assert.True(gameManager.instance!.GameState == GameState.LEVELCOMPLET,
            $"{where}: the hand's ropes end in {gameManager.instance!.GameState}: {string.Join(" | ", rt.Log.Lines.TakeLast(12))}");
        // the recording ends a little after the outcome, so a replay that is a frame late still sees it
        for (int i = 0; i < 120; i++) Frame();

        var replay = ReplayFile.Parse(recorder.ToJson(), "hint replay", ReplayRunner.StateNames);
        recorder.Dispose();
        using var again = GameSession.Create(new SessionOptions
        {
            Library = library, ContentDir = library?.Folder ?? ReplayRunner.Content, Seed = 1, ResumeAt = level, StrictErrors = true,
        });
        HeadlessHost.Run(again, new ReplayDriver(again, replay, level), null);
        Assert.True(GameSession.StateName() == "LEVELCOMPLET", $"{where}: the hand's ropes played as a replay end in {GameSession.StateName()}:\n{recorder.ToJson()}");
    }
}

public class HintTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, GameSession.OpenContent(ReplayRunner.Content).SceneCount - 1));

    [Theory]
    [MemberData(nameof(Levels))]
    public void After_two_failed_attempts_the_hint_shows_each_rope_and_the_hand_wins(int level) => HintRun.Play(null, level);
}

public class BonusHintTests
{
    static readonly Lazy<ContentLibrary> library = new(() => LevelPack.Open(BonusPackTests.PackDir).Library(ReplayRunner.Content));

    [Theory]
    [MemberData(nameof(BonusPackTests.Levels), MemberType = typeof(BonusPackTests))]
    public void After_two_failed_attempts_the_hint_shows_each_rope_and_the_hand_wins(int level) => HintRun.Play(library.Value, level);
}

/// <summary>Only failed attempts count towards the hint, and only in a row on one level: a restart is neither a
/// failure nor a success, another level or a win starts the count again.</summary>
public class HintCountTests
{
    /// <summary>Steps from level 3 of a save that has won 1 and 2: "F" fails (Play without a rope, then Retry), "R"
    /// restarts with the retry button, "P1" plays level 1 as practice from the map, "W" wins (the level's replay) and
    /// goes on with Next.</summary>
    [Theory]
    [InlineData("F F", true)]
    [InlineData("F", false)]
    [InlineData("F R F", true)]
    [InlineData("F P1 F", false)]
    [InlineData("P1 F F", true)]
    [InlineData("P1 F F W P1", false)]
    public void The_hint_comes_after_two_failed_attempts_in_a_row_on_one_level(string steps, bool offered)
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-hints-" + Guid.NewGuid().ToString("N")[..10]);
        var store = new PreferencesStore(Path.Combine(dir, "prefs.json"));
        foreach (var key in new[] { "NextLevel", "CurrentLevel" }) store.SetInt(key, 3);
        store.SetString("levelhearts", "{\"1\":10,\"2\":10}");
        store.Save();
        using var rt = GameSession.Create(new SessionOptions { ContentDir = ReplayRunner.Content, DataDir = dir, Seed = 2, StrictErrors = true });
        var run = new PlayRun(rt, steps);
        int level = 3;
        foreach (var step in steps.Split(' '))
        {
            run.UntilPlayable(level);
            switch (step)
            {
                case "F":
                    run.Drive($$"""{ "level": {{level}}, "steps": [ { "wait": 1.2 }, { "press": "Play" }, { "wait": 30 } ] }""", GameState.LEVELFAIL);
                    run.Press("Retry");
                    break;
                case "R":
                    run.Press("Reset");
                    break;
                case "W":
                    run.Drive(ReplayRunner.Load($"level{level:00}-win.json"), GameState.LEVELCOMPLET);
                    run.Press("Next");
                    level = BKConstant.PlayingLevel;
                    break;
                default:
                    run.Press("Levels");
                    level = int.Parse(step[1..]);
                    run.Press($"Map Level {level}");
                    break;
            }
        }
        run.UntilPlayable(level);
        rt.Frame(GameSession.FrameStep);
        Assert.Equal(offered, UIController.instance!.gameplayView!.hintButtonObj!.ActiveInHierarchy);
    }
}
