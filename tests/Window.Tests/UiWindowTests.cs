/*
 * Plays the real game content in a hidden window and judges the saved screenshots by counting
 * coloured pixels. Each test calls Run with an end time, an action such as winning or losing, and
 * the moments to take pictures. Run creates the session, steps it at a fixed 60 frames per second,
 * performs the action once the overlay is up, and returns the runtime for the test to dispose.
 * Pixel boxes are in window pixels of a 540 x 960 picture, from the top left.
 */
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Window.Tests;

/// <summary>The level overlay in a real window: play, the result frame after a win, the failure view.</summary>
public class UiWindowTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public UiWindowTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// In game seconds, and the base for the end and screenshot times below. The action waits 0.05
    /// s longer, about three frames, so a picture taken at Shown still has the Play button.
    /// </summary>
    const double Shown = 3.8; // boot fade, load, start after 0.1 s, overlay 1 s later, loading screen gone

    (Runtime Runtime, WindowHostOptions Options) Run(double endAt, Action<Runtime> atShown, params (double, string)[] shots) =>
        Run(endAt, atShown, null, shots);

    (Runtime Runtime, WindowHostOptions Options) Run(double endAt, Action<Runtime> atShown, int? score, params (double, string)[] shots)
    {
        // A new folder for each run keeps saved progress of earlier runs out of the test.
        string data = Path.Combine(Path.GetTempPath(), "hs-window-" + Guid.NewGuid().ToString("N")[..8]);
        if (score is int saved)
        {
            // The score must be on disk before GameSession.Create is given the same folder. With a
            // null score no file is written, while a score of 0 would be stored.
            var store = new PreferencesStore(Path.Combine(data, "prefs.json"));
            store.SetInt("Score", saved);
            store.Save();
        }
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, StrictErrors = true });
        // BeforeFrame is called again and again, so this flag limits the action to one go.
        bool acted = false;
        // endAt has to lie beyond the last screenshot time, or the run stops before that picture
        // is due: the callers leave 0.1 to 0.2 s.
        var options = new WindowHostOptions
        {
            Hidden = true, ContentDir = content, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = endAt, Screenshots = shots,
            BeforeFrame = _ =>
            {
                if (acted || runtime.Clock.GameTime < Shown + 0.05) return;
                acted = true;
                // as Play does: the tutorial and the Play button go away
                UIController.instance!.HideTutorial();
                UIController.instance.gameplayView!.HidePlayButton();
                atShown(runtime);
            },
        };
        // The exit code and the error list are checked here for all callers, so the tests
        // themselves deal only with pictures.
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Empty(runtime.Errors);
        output.WriteLine($"frames {options.Stats.Frames}, mean frame {options.Stats.MeanFrameMs:F2} ms, {options.Stats.MeanFrameAllocBytes:F0} B/frame");
        return (runtime, options);
    }


    /// <summary>
    /// One run gives both pictures: the first is due before the win is triggered at Shown + 0.05,
    /// the second almost 3 s after it, when the result view should have settled.
    /// </summary>
    [WindowFact]
    public void Gameplay_overlay_then_the_result_frame()
    {
        string play = TestScene.ArtifactPath("ui-gameplay.png"), result = TestScene.ArtifactPath("ui-result.png");
        var (runtime, _) = Run(Shown + 3.2, rt => gameManager.instance!.WinGame(), (Shown, play), (Shown + 3.0, result));
        using (runtime)
        {
            using (var img = FrameImage.Load(play))
            {
                // a red heart top left, a green Play button low in the middle
                Assert.True(TestScene.CountPixels(img, 0, 0, 200, 140, p => p.R > 200 && p.G < 120 && p.B < 150) > 150, "no red heart icon top left");
                // The box holds 140 x 160 = 22400 pixels, so 2000 asks for roughly a tenth in
                // green and leaves room for the caption and small layout shifts.
                Assert.True(TestScene.CountPixels(img, 200, 700, 340, 860, p => p.G > 170 && p.R < 140 && p.B < 150) > 2000, "no green Play button");
            }
            using (var img = FrameImage.Load(result))
            {
                // the cream card with the couple in the middle, over a dimmed scene
                Assert.True(TestScene.CountPixels(img, 170, 380, 370, 560, p => p.R > 235 && p.G > 215 && p.B > 200) > 3000, "no result card");
                // Close to the bottom right corner, well away from the card, so it shows the scene
                // behind.
                var corner = img.Pixel(530, 940);
                Assert.True(corner.R < 200 && corner.B < 200, $"scene behind the result is not dimmed: {corner}");
            }
        }
    }

    /// <summary>
    /// Loses the level at Shown + 0.05 and takes the picture about 2.65 s later, then looks for the
    /// card, its green button and a darkened corner.
    /// </summary>
    [WindowFact]
    public void Failure_view_dims_the_scene_behind_a_try_again_card()
    {
        string fail = TestScene.ArtifactPath("ui-failure.png");
        var (runtime, _) = Run(Shown + 2.8, rt => gameManager.instance!.LooseGame(), (Shown + 2.7, fail));
        using (runtime)
        using (var img = FrameImage.Load(fail))
        {
            Assert.True(TestScene.CountPixels(img, 100, 300, 440, 400, p => p.R > 235 && p.G > 225 && p.B > 220) > 8000, "no light card");
            Assert.True(TestScene.CountPixels(img, 220, 560, 320, 660, p => p.G > 170 && p.R < 140) > 1500, "no green Retry button");
            var corner = img.Pixel(5, 950);
            Assert.True(corner.R < 170, $"scene behind the failure view is not dimmed: {corner}");
        }
    }

    /// <summary>
    /// Seeds a seven-digit score before the start. The action is empty and the picture is taken at
    /// Shown, before Run hides the Play button.
    /// </summary>
    [WindowFact]
    public void A_seven_digit_heart_count_stays_inside_its_box_clear_of_the_level_label()
    {
        string shot = TestScene.ArtifactPath("ui-hearts-7-digits.png");
        var (runtime, _) = Run(Shown + 0.2, _ => { }, 9999999, (Shown, shot));
        using (runtime)
        using (var img = FrameImage.Load(shot))
        {
            // The box spans 40 to 325 of the 1080-wide layout, 75 to 195 from the top: half that in the 540-wide window.
            static bool Ink((byte R, byte G, byte B, byte A) p) => p.R > 90 && p.R < 190 && p.G < 110 && p.B > 50 && p.B < 140 && p.R > p.G + 40;
            // Halving the layout numbers gives x 20 to 162.5 and y 37.5 to 97.5; the counted area
            // lies within that.
            int inside = TestScene.CountPixels(img, 64, 42, 156, 92, Ink);
            // Starts at 158, slightly inside the box's right edge, so the digits must also keep a
            // few pixels of margin. One matching pixel fails the test.
            int beyond = TestScene.CountPixels(img, 158, 30, 200, 104, Ink);
            output.WriteLine($"count ink inside {inside}, beyond the box {beyond}");
            Assert.True(inside > 150, $"the count hardly shows ({inside} samples)");
            Assert.Equal(0, beyond);
        }
    }
}
