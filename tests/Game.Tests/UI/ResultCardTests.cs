/*
 * Ends a level by a win or a loss, usually waits until the result card is up, then sends input and
 * checks what it changed. Stray turns a word from the test data into a key, a drag, a tap or a
 * press on a control, and Snapshot puts the state it might disturb into one string to compare
 * before and after. Input enters as raw keys and screen positions, so the overlay itself decides
 * what receives it. Other tests check the converse, that the card's own button and key act, and
 * act once.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.UI;

/// <summary>While a result card is up only its own controls and keys act: the dim takes every press meant for what
/// lies under it, and keys standing for covered buttons do nothing. After a win nothing takes the win back.</summary>
public class ResultCardTests
{
    /// <summary>Everything a stray press could change: the scene, the levels loaded, the saved progress, the state,
    /// the ropes and the restarts reported.</summary>
    static string Snapshot(UiRun run, RestartReports reports) =>
        string.Join("\n", new[]
        {
            $"scene {run.Runtime.Scenes.ActiveBuildIndex}, levels up {run.LevelsUp.Count}, state {run.Game.GameState}",
            $"ropes {run.Runtime.FindAll<RopeActor>().Count}, restarts {reports.AtLevel.Count}, haptic {BKConstant.hapticOn}",
        }.Concat(run.Runtime.Prefs.Describe()));

    /// <summary>
    /// Holds the key for one frame and lets the release have a frame of its own, so both are
    /// handled before it returns. Inside this class the method's name hides the enum in
    /// expressions, which is why key values are written as Engine.Key.
    /// </summary>
    static void Key(UiRun run, Key k)
    {
        run.Runtime.Input.KeyDown(k);
        run.Frames(1);
        run.Runtime.Input.KeyUp(k);
        run.Frames(1);
    }

    /// <summary>A press at the middle of a control that may be covered: the finger goes where the player sees it.</summary>
    static void PressWhere(UiRun run, string control)
    {
        // Aims at the place on the screen and not at the control object, so whatever lies on top
        // there gets the press.
        var (min, size) = run.Control(control).ScreenRect;
        var at = min + size / 2;
        run.Runtime.Input.PointerDown(at);
        run.Runtime.Input.PointerUp(at);
        run.Frames(2);
    }

    /// <summary>
    /// Words without a case of their own, such as "Reset" or "Haptic", are taken as control names
    /// and pressed where they are drawn.
    /// </summary>
    static void Stray(UiRun run, string input)
    {
        var s = run.Runtime.Screen;
        switch (input)
        {
            case "R": Key(run, Engine.Key.R); break;
            case "Space": Key(run, Engine.Key.Space); break;
            case "Backspace": Key(run, Engine.Key.Backspace); break;
            case "drag across the scene":
                // from the plank to the post of level 1, as a rope would be drawn
                var cam = Engine.Camera.Main!;
                // Projects the two objects through the camera, so the drag still runs from Post to
                // Plank if either is moved in the level.
                var a = cam.WorldToScreenPoint(run.Runtime.FindObject("Post")!.Transform.Position);
                var b = cam.WorldToScreenPoint(run.Runtime.FindObject("Plank")!.Transform.Position);
                run.Runtime.Input.PointerDown(new Vector2(a.X, a.Y));
                // Ten moves with a frame after each, from a tenth of the way up to the end point,
                // so that drawing code would see a moving pointer and not a jump.
                for (int i = 1; i <= 10; i++)
                {
                    run.Runtime.Input.PointerMove(Vector2.Lerp(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), i / 10f));
                    run.Frames(1);
                }
                run.Runtime.Input.PointerUp(new Vector2(b.X, b.Y));
                run.Frames(2);
                break;
            case "tap the scene":
                run.Runtime.Input.PointerDown(new Vector2(s.Width * 0.3f, s.Height * 0.45f));
                run.Runtime.Input.PointerUp(new Vector2(s.Width * 0.3f, s.Height * 0.45f));
                run.Frames(2);
                break;
            default: PressWhere(run, input); break;
        }
    }

    /// <summary>
    /// Gives each input with the outcome and the seconds to wait after it. The failure view comes
    /// at 2.0 s, so its rows wait 2.5 s.
    /// </summary>
    public static TheoryData<string, double, string> StrayInputs()
    {
        var data = new TheoryData<string, double, string>();
        string[] underWin = ["Reset", "Haptic", "Sound", "Music", "R", "Space", "Backspace", "drag across the scene", "tap the scene"];
        // the win card is up 1.6 s after the win; before it, the win is already saved and must stay so
        foreach (var input in underWin) data.Add("win", 2.4, input);
        // At 0.4 s no card covers anything yet, so only the two ways to restart are tried.
        foreach (var input in new[] { "Reset", "R" }) data.Add("win", 0.4, input);
        // R is missing here because on the failure card it stands for Retry and is meant to act.
        foreach (var input in new[] { "Reset", "Haptic", "Music", "Space", "Backspace", "drag across the scene" }) data.Add("fail", 2.5, input);
        return data;
    }

    [Theory]
    [MemberData(nameof(StrayInputs))]
    public void A_press_or_key_meant_for_what_lies_under_a_result_card_changes_nothing(string outcome, double after, string input)
    {
        using var run = new UiRun(new() { ["Score"] = 40 }).UntilShown();
        var reports = new RestartReports();
        run.Runtime.SetService<ILevelRestartReport>(reports);
        if (outcome == "win") run.Game.WinGame(); else run.Game.LooseGame();
        run.RunTo(run.Now + after);
        // Taken after the wait, so the win's or loss's own effects are already in it and only the
        // stray input can make a difference.
        var before = Snapshot(run, reports);

        Stray(run, input);
        // Gives a delayed effect time to appear in the second snapshot.
        run.Frames(30);

        Assert.Equal(before, Snapshot(run, reports));
        if (outcome == "win")
        {
            // Checks absolute values too, 40 + 10 hearts and level 2, since two equal snapshots
            // could both lack the win.
            Assert.Equal(50, BKConstant.scoreAmount);
            Assert.Equal(2, run.Runtime.Prefs.GetInt("NextLevel"));
        }
    }

    /// <summary>
    /// After a failure the scene stays 1, so the count of two levels up is what proves the reload;
    /// after a win the scene itself moves to 2.
    /// </summary>
    [Theory]
    [InlineData("win", "Next", 2)]
    [InlineData("win", "Enter", 2)]
    [InlineData("fail", "Retry", 1)]
    [InlineData("fail", "R", 1)]
    public void The_cards_own_button_and_key_still_act(string outcome, string input, int scene)
    {
        using var run = new UiRun().UntilShown();
        if (outcome == "win") run.Game.WinGame(); else run.Game.LooseGame();
        run.RunTo(run.Now + 2.4);
        if (input == "Enter") Key(run, Engine.Key.Enter);
        else if (input == "R") Key(run, Engine.Key.R);
        else run.Press(input);
        Assert.Equal(2, run.LevelsUp.Count);
        Assert.Equal(scene, run.Runtime.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// Three requests to go on must act as one. Otherwise level 2 would have more than one attempt
    /// after a win, or level 1 more than two after a failure.
    /// </summary>
    [Theory]
    [InlineData("win", "Next", "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1},{\"levelNo\":2,\"numAttempt\":1}]}")]
    [InlineData("fail", "Retry", "{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":2}]}")]
    public void A_double_click_and_a_key_on_the_cards_button_within_one_frame_count_once(string outcome, string button, string record)
    {
        using var run = new UiRun().UntilShown();
        var reports = new RestartReports();
        run.Runtime.SetService<ILevelRestartReport>(reports);
        if (outcome == "win") run.Game.WinGame(); else run.Game.LooseGame();
        run.RunTo(run.Now + 2.4);
        var (min, size) = run.Control(button).ScreenRect;
        var at = min + size / 2;
        // Both clicks and the key are sent before any frame runs, so none of them can find the
        // scene already changed.
        for (int i = 0; i < 2; i++)
        {
            run.Runtime.Input.PointerDown(at);
            run.Runtime.Input.PointerUp(at);
        }
        run.Runtime.Input.KeyDown(outcome == "win" ? Engine.Key.Enter : Engine.Key.R);
        run.Runtime.Input.KeyUp(outcome == "win" ? Engine.Key.Enter : Engine.Key.R);
        run.Frames(3);
        Assert.Equal(2, run.LevelsUp.Count);
        Assert.Equal(record, run.Runtime.Prefs.GetString("levelinfo"));
        // Going on to the next level is not a restart, so only the failure reports one.
        Assert.Equal(outcome == "win" ? 0 : 1, reports.AtLevel.Count);
    }

    /// <summary>
    /// The seed drives both the run and the storm of input, so a failure can be repeated from the
    /// seed and frame in its message.
    /// </summary>
    [Theory]
    [InlineData("win", 1)]
    [InlineData("win", 2)]
    [InlineData("fail", 1)]
    [InlineData("fail", 2)]
    public void Random_presses_drags_and_keys_over_a_result_card_never_take_back_what_is_saved(string outcome, int seed)
    {
        using var run = new UiRun(new() { ["Score"] = 40 }, seed).UntilShown();
        if (outcome == "win") run.Game.WinGame(); else run.Game.LooseGame();
        // A tenth of a second past each card's appearance, at 1.6 s for a win and 2.0 s for a
        // failure.
        run.RunTo(run.Now + (outcome == "win" ? 1.7 : 2.1));
        var saved = (Next: run.Runtime.Prefs.GetInt("NextLevel"), Score: run.Runtime.Prefs.GetInt("Score"),
            Record: run.Runtime.Prefs.GetString("levelinfo"), Haptic: run.Runtime.Prefs.GetInt("hapticOn"));
        var rnd = new Random(seed);
        var input = run.Runtime.Input;
        var screen = run.Runtime.Screen;
        Vector2 Anywhere() => new((float)rnd.NextDouble() * screen.Width, (float)rnd.NextDouble() * screen.Height);
        // the card's own key is left out: it goes on, and the storm is about everything else
        Engine.Key[] keys = [Engine.Key.Space, Engine.Key.Backspace, Engine.Key.H, Engine.Key.M, Engine.Key.P, Engine.Key.Tab,
            outcome == "win" ? Engine.Key.R : Engine.Key.Enter];
        string own = outcome == "win" ? "Next" : "Retry";
        var (ownMin, ownSize) = run.Control(own).ScreenRect;
        // Edges count as inside, so a point on the border is left out as well; a press there could
        // rightly load a level and end the comparison.
        bool OnOwn(Vector2 p) => p.X >= ownMin.X && p.Y >= ownMin.Y && p.X <= ownMin.X + ownSize.X && p.Y <= ownMin.Y + ownSize.Y;
        for (int frame = 0; frame < 600; frame++)
        {
            // Next(4) gives 0 to 3 and 3 has no case, so about a quarter of the frames pass
            // without input.
            switch (rnd.Next(4))
            {
                case 0:
                    var t = Anywhere();
                    if (OnOwn(t)) break;
                    input.PointerDown(t);
                    input.PointerUp(t);
                    break;
                case 1:
                    var a = Anywhere();
                    var b = Anywhere();
                    // Only the ends of a drag are kept off the button; its path may cross it,
                    // which must not press it.
                    if (OnOwn(a) || OnOwn(b)) break;
                    input.PointerDown(a);
                    for (int i = 1; i <= 4; i++) input.PointerMove(Vector2.Lerp(a, b, i / 4f));
                    input.PointerUp(b);
                    break;
                case 2:
                    var k = keys[rnd.Next(keys.Length)];
                    input.KeyDown(k);
                    input.KeyUp(k);
                    break;
            }
            run.Frames(1);
            var prefs = run.Runtime.Prefs;
            // Checked every frame, so the message names the first frame that went wrong.
            Assert.True(run.LevelsUp.Count == 1, $"seed {seed}, frame {frame}: a level loaded under the card");
            Assert.Equal(saved, (prefs.GetInt("NextLevel"), prefs.GetInt("Score"), prefs.GetString("levelinfo"), prefs.GetInt("hapticOn")));
        }
        // After all that input the card's own button must still work, which also shows that the
        // storm did not lock everything.
        run.Press(own);
        Assert.Equal(2, run.LevelsUp.Count);
    }
}
