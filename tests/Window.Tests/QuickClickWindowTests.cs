using System.Diagnostics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.App;
using Heartstrings.Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

/// <summary>Real clicks and keys from the X server, sent with xdotool while a frame is held up, so that the press and
/// the release both arrive before the next frame reads input: a quick click counts, and the win card keeps what lies
/// under it from being pressed.</summary>
public class QuickClickWindowTests
{
    readonly ITestOutputHelper output;
    public QuickClickWindowTests(ITestOutputHelper output) => this.output = output;

    const double Shown = 3.8; // boot fade, load, start after 0.1 s, overlay 1 s later, loading screen gone

    /// <summary>Runs xdotool with these arguments and waits for it: every event is with the X server when it returns.</summary>
    static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is needed for the real-click window tests (apt-get install xdotool; .ci/run installs it)");
        }
        using (p)
        {
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        }
    }

    /// <summary>The middle of the named control, on the X screen.</summary>
    static (int X, int Y) OnScreen(Runtime rt, string control, ViewRect view)
    {
        var c = rt.FindAll<PressControl>().Single(p => p.SceneObject.Name == control);
        var (min, size) = c.ScreenRect;
        var w = view.ToWindowPoint(min + size / 2);
        var at = Raylib.GetWindowPosition();
        return ((int)MathF.Round(at.X + w.X), (int)MathF.Round(at.Y + w.Y));
    }

    static void QuickClick(Runtime rt, string control, ViewRect view)
    {
        var (x, y) = OnScreen(rt, control, view);
        // no delay between the press and the release
        Xdotool("mousemove", "--sync", x.ToString(), y.ToString(), "mousedown", "1", "mouseup", "1");
    }

    sealed class Script
    {
        public readonly List<(double At, Action<Runtime, ViewRect> Act)> Steps = new();
        public int Next;
    }

    (Runtime Runtime, WindowHostOptions Options, int ButtonDownFrames) Run(double seconds, Script script, bool pointerEvents = true)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-click-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, StrictErrors = true });
        int downFrames = 0;
        WindowHostOptions options = null!;
        options = new WindowHostOptions
        {
            Hidden = false, ContentDir = content, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = seconds,
            PauseWhenUnfocused = false, Audio = false, PointerEvents = pointerEvents,
            BeforeFrame = _ =>
            {
                // what the button's state shows, frame by frame: a quick click never shows as down
                if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left)) downFrames++;
                while (script.Next < script.Steps.Count && runtime.Clock.GameTime >= script.Steps[script.Next].At)
                    script.Steps[script.Next++].Act(runtime, options.Stats.LastView);
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(script.Steps.Count, script.Next);
        return (runtime, options, downFrames);
    }

    [WindowTheory]
    [InlineData("click", true)]
    [InlineData("click", false)]
    [InlineData("Space", true)]
    public void A_click_or_key_tap_within_one_frame_on_Play_starts_the_walk(string input, bool pointerEvents)
    {
        var script = new Script();
        script.Steps.Add((Shown + 0.2, (rt, view) =>
        {
            if (input == "click") QuickClick(rt, "Play", view);
            else
            {
                // the pointer rests on the window, where the key goes without a window manager
                var (x, y) = OnScreen(rt, "Haptic", view);
                Xdotool("mousemove", "--sync", x.ToString(), (y + 200).ToString(), "key", "space");
            }
        }));
        var (runtime, options, downFrames) = Run(Shown + 1.8, script, pointerEvents);
        using (runtime)
        {
            output.WriteLine($"{input}: pointer events hooked: {options.Stats.PointerEventsHooked}; frames the button showed down: {downFrames}");
            Assert.Equal(0, downFrames); // a click's press and release fell within one frame
            Assert.Equal(pointerEvents, options.Stats.PointerEventsHooked);
            var gm = gameManager.instance!;
            if (input == "Space" || pointerEvents)
            {
                Assert.True(gm.GameState is GameState.CHECKPOINTCLEAR or GameState.LEVELFAIL, $"Play was not taken: {gm.GameState}");
                Assert.Contains("walk", runtime.Log.Lines);
            }
            else Assert.Equal(GameState.LEVELSTART, gm.GameState); // read as state once a frame, the click is lost
        }
    }

    [WindowFact]
    public void Under_the_win_card_a_click_on_Retry_or_R_changes_nothing_and_Next_still_goes_on()
    {
        string shot = TestScene.ArtifactPath("quick-click-win-card.png");
        int nextBefore = 0, scoreBefore = 0;
        var script = new Script();
        script.Steps.Add((Shown + 0.1, (_, _) => gameManager.instance!.WinGame()));
        script.Steps.Add((Shown + 2.6, (rt, _) => { nextBefore = rt.Prefs.GetInt("NextLevel"); scoreBefore = BKConstant.scoreAmount; }));
        script.Steps.Add((Shown + 2.7, (rt, view) => QuickClick(rt, "Reset", view)));
        script.Steps.Add((Shown + 2.9, (_, _) => Xdotool("key", "r")));
        script.Steps.Add((Shown + 3.1, (rt, view) => QuickClick(rt, "Haptic", view)));
        script.Steps.Add((Shown + 3.4, (rt, _) =>
        {
            Assert.Equal(1, rt.Scenes.ActiveBuildIndex);
            Assert.False(rt.Scenes.IsLoadPending);
            Assert.Equal(GameState.LEVELCOMPLET, gameManager.instance!.GameState);
            Assert.Equal(2, nextBefore);
            Assert.Equal(nextBefore, rt.Prefs.GetInt("NextLevel"));
            Assert.Equal(scoreBefore, BKConstant.scoreAmount);
            Assert.Equal(1, rt.Prefs.GetInt("hapticOn"));
            Assert.Equal("{\"levelDataList\":[{\"levelNo\":1,\"numAttempt\":1}]}", rt.Prefs.GetString("levelinfo"));
        }));
        script.Steps.Add((Shown + 3.5, (rt, view) => QuickClick(rt, "Next", view)));
        var (runtime, options, _) = Run(Shown + 4.0, script);
        using (runtime)
        {
            Assert.True(options.Stats.PointerEventsHooked);
            Assert.Equal(2, runtime.Scenes.ActiveBuildIndex);
            Assert.Equal(10, BKConstant.scoreAmount);
        }
    }
}
