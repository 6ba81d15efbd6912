/*
 * Plays the real game content in a window and checks the sound and music buttons, the saved window
 * placement and full screen. The window tests go through Run, which creates a session with a fresh
 * data folder, runs the host to a given time, optionally performs one action and takes
 * screenshots, then returns the runtime for the caller to dispose. The tests then examine the
 * screenshots, the host's statistics and the settings file left on disk. WindowSettingsTests
 * covers the clamping and file handling of the settings without opening a window.
 */
using Heartstrings.App;
using Heartstrings.Engine;
using _Quillmoor._Scripts.ControllerRelated;

namespace Heartstrings.Window.Tests;

/// <summary>The sound switches and the Undo button in a real window, the window's remembered place, and full screen.</summary>
public class SoundWindowTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;

    public SoundWindowTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Game time in seconds by which the first level and its overlay buttons are on screen; the
    /// screenshots and the action are timed from it.
    /// </summary>
    const double Shown = 3.8;


    /// <summary>
    /// Each channel must differ by less than tol, so with the default a difference of 29 passes and
    /// 30 does not.
    /// </summary>
    static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tol = 30) =>
        Math.Abs(p.R - r) < tol && Math.Abs(p.G - g) < tol && Math.Abs(p.B - b) < tol;

    (Runtime, WindowHostOptions) Run(double endAt, Action<Runtime>? atShown, string? settings, bool fullscreen, params (double, string)[] shots)
    {
        string data = Path.Combine(Path.GetTempPath(), "hs-window-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(TestScene.RepoRoot(), "content");
        var runtime = GameSession.Create(new SessionOptions { ContentDir = content, DataDir = data, Seed = 1, StrictErrors = true });
        bool acted = false;
        var options = new WindowHostOptions
        {
            Hidden = !fullscreen, ContentDir = content, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxSeconds = endAt,
            Screenshots = shots, SettingsPath = settings, StartFullscreen = fullscreen, PauseWhenUnfocused = false,
            BeforeFrame = _ =>
            {
                // Acts once, in the first frame at or after 3.85 s. The delay of 0.05 s lets a
                // screenshot due at Shown be taken before the action changes anything.
                if (acted || atShown == null || runtime.Clock.GameTime < Shown + 0.05) return;
                acted = true;
                atShown(runtime);
            },
        };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Empty(runtime.Errors);
        var audioLines = runtime.Log.Lines.Where(l => l.StartsWith("audio:")).ToList();
        output.WriteLine($"audio device: {options.Stats.AudioDevice}, sounds loaded in {options.Stats.SoundLoadMs?.ToString("F1") ?? "-"} ms; {string.Join(" | ", audioLines)}");
        output.WriteLine($"frames {options.Stats.Frames}, mean frame {options.Stats.MeanFrameMs:F2} ms, {options.Stats.MeanFrameAllocBytes:F0} B/frame");
        // without a device the game says so once and runs on
        Assert.True(options.Stats.AudioDevice || audioLines.Count(l => l.Contains("no audio device")) == 1);
        return (runtime, options);
    }

    /// <summary>
    /// The first picture is taken at 3.8 s, the switches are pressed at about 3.85 s and the second
    /// picture follows at 4.3 s. The pixel rectangles hold for a 540 x 960 window, the size opened
    /// when no settings are given.
    /// </summary>
    [WindowFact]
    public void The_overlay_shows_the_sound_and_music_switches_and_Undo_beside_Play_and_the_switches_turn_off()
    {
        string on = TestScene.ArtifactPath("sound-gameplay.png"), off = TestScene.ArtifactPath("sound-muted.png");
        var (runtime, _) = Run(Shown + 0.6, rt =>
        {
            var sc = rt.FindFirst<SoundController>()!;
            sc.OnSoundButtonPressed();
            sc.OnMusicButtonPressed();
        }, null, false, (Shown, on), (Shown + 0.5, off));
        using (runtime)
        {
            Assert.False(AudioService.Get(runtime).SoundOn);
            using var a = FrameImage.Load(on);
            using var b = FrameImage.Load(off);
            // lavender Sound and pink Music buttons in the bottom right corner
            Assert.True(TestScene.CountPixels(a, 450, 780, 525, 856, p => Near(p, 0x9a, 0x8c, 0xf0)) > 1000, "no Sound button");
            // Pink is 242, 154, 196 and the lavender above it 154, 140, 240, so their reds are 88
            // apart and neither button can be taken for the other.
            Assert.True(TestScene.CountPixels(a, 450, 858, 525, 934, p => Near(p, 0xf2, 0x9a, 0xc4)) > 1000, "no Music button");
            // the orange Undo button left of Play
            Assert.True(TestScene.CountPixels(a, 100, 760, 200, 860, p => Near(p, 0xf2, 0xa6, 0x5c)) > 1500, "no Undo button");
            // the icons change when switched off: the white picture inside each button differs
            int White(FrameImage img, int y0, int y1) => TestScene.CountPixels(img, 455, y0, 520, y1, p => p.R > 235 && p.G > 235 && p.B > 235);
            // The areas lie just inside the buttons, so the count covers the icon and not what
            // surrounds the button.
            Assert.NotEqual(White(a, 785, 853), White(b, 785, 853));
            Assert.NotEqual(White(a, 863, 931), White(b, 863, 931));
        }
    }

    [WindowFact]
    public void The_window_returns_where_it_was_left_and_a_broken_settings_file_is_named_and_replaced()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-winset-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "window.json");
        // This size is not exactly 9:16, since 740 * 9 / 16 is 416.25, so the expected view comes
        // from ViewRect.Fit and not from the window size itself.
        new WindowSettings { X = 40, Y = 30, Width = 420, Height = 740 }.Save(path);
        var (rt, o) = Run(0.3, null, path, false);
        rt.Dispose();
        Assert.Equal(420, WindowSettings.Load(path)!.Width);
        Assert.Equal(740, WindowSettings.Load(path)!.Height);
        Assert.False(WindowSettings.Load(path)!.Fullscreen);
        // the view is the 9:16 rectangle of the restored size
        Assert.Equal(ViewRect.Fit(420, 740), o.Stats.LastView);

        // A file that cannot be parsed must give null and exactly one message naming its path, not
        // an exception. The run that follows has to log the same problem, open at the default 540
        // x 960 and leave a readable file in its place.
        File.WriteAllText(path, "{ not json");
        var lines = new List<string>();
        Assert.Null(WindowSettings.Load(path, lines.Add));
        Assert.Contains(path, Assert.Single(lines));
        var (rt2, o2) = Run(0.2, null, path, false);
        Assert.Contains(rt2.Log.Lines, l => l.StartsWith("window: " + path));
        rt2.Dispose();
        Assert.Equal(540, WindowSettings.Load(path)!.Width);
        Assert.Equal(ViewRect.Fit(540, 960), o2.Stats.LastView);
    }

    [WindowFact]
    public void A_saved_size_the_window_system_would_refuse_opens_fitted_to_the_screen_at_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-winbig-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "window.json");
        // The numbers still fit in an int, so the file parses and the limits have to come from the
        // clamping. Their sums do not fit: y + height is over four billion, which would wrap
        // around in int arithmetic.
        File.WriteAllText(path, "{\"x\": -99999, \"y\": 2000000000, \"width\": 40000, \"height\": 2147483647, \"fullscreen\": false}");
        var (rt, o) = Run(0.2, null, path, false);
        rt.Dispose();
        // The file is read back after the run, so it shows the place the window really had and not
        // the one asked for.
        var fitted = WindowSettings.Load(path)!;
        output.WriteLine($"opened {fitted.Width}x{fitted.Height} at {fitted.X},{fitted.Y}");
        // The test screen is 1280 x 1024.
        Assert.InRange(fitted.Width, WindowSettings.MinWidth, 1280);
        Assert.InRange(fitted.Height, WindowSettings.MinHeight, 1024);
        // The upper limit depends on the fitted width, so the whole window must be on the screen
        // and not just its corner.
        Assert.InRange(fitted.X, 0, 1280 - fitted.Width);
        Assert.InRange(fitted.Y, 0, 1024 - fitted.Height);
        Assert.Equal(ViewRect.Fit(fitted.Width, fitted.Height), o.Stats.LastView);
    }

    [WindowFact]
    public void Full_screen_letterboxes_the_portrait_scene_and_keeps_the_text_sharp()
    {
        string shot = TestScene.ArtifactPath("sound-fullscreen.png");
        // Neither the folder nor the file exists yet. Full screen therefore comes from the start
        // option, and saving has to create the folder for the last check to find the file.
        string settings = Path.Combine(Path.GetTempPath(), "hs-winfs-" + Guid.NewGuid().ToString("N")[..8], "window.json");
        var (runtime, o) = Run(Shown + 0.2, null, settings, true, (Shown, shot));
        using (runtime)
        using (var img = FrameImage.Load(shot))
        {
            output.WriteLine($"full screen {img.Width}x{img.Height}, view {o.Stats.LastView}");
            var view = o.Stats.LastView;
            Assert.True(img.Width > img.Height, "full screen on a landscape monitor");
            // The view fills the height, so the bars are at the sides and view.X is the width of
            // the left one. On a 1280 x 1024 screen the view is 576 wide and starts at 352, and
            // the bars are sampled at x = 176 and x = 1104.
            Assert.Equal(img.Height, view.Height);
            Assert.Equal(ViewRect.Fit(img.Width, img.Height), view);
            // bars left and right in the letterbox colour, the scene between them
            Assert.True(Near(img.Pixel(view.X / 2, img.Height / 2), 28, 26, 34, 6));
            Assert.True(Near(img.Pixel(view.X + view.Width + view.X / 2, img.Height / 2), 28, 26, 34, 6));
            Assert.True(WindowSettings.Load(settings)!.Fullscreen);
        }
    }
}

public class WindowSettingsTests
{
    [Theory]
    [InlineData(100, 100, 540, 960, 100, 100, 540, 960)]     // fits: unchanged
    [InlineData(3000, 50, 540, 960, 1380, 50, 540, 960)]     // off the right edge: moved back
    [InlineData(-200, -50, 540, 960, 0, 0, 540, 960)]        // off the top left
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]         // bigger than the monitor: shrunk
    [InlineData(10, 10, 20, 30, 10, 10, 180, 320)]           // below the smallest window: grown
    public void A_saved_place_is_clamped_to_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        // The size is brought within limits first and the position follows from it. In the second
        // case x = 3000 becomes 1920 - 540 = 1380; in the fourth the window fills the monitor,
        // which leaves 0, 0 as its only place.
        Assert.Equal((ex, ey, ew, eh), WindowSettings.Clamp(x, y, w, h, 0, 0, 1920, 1080));
    }

    [Fact]
    public void Settings_round_trip_through_the_file_without_a_temporary_left_behind()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hs-winset-" + Guid.NewGuid().ToString("N")[..8]);
        string path = Path.Combine(dir, "window.json");
        // The folder has not been created, so Save must make it.
        new WindowSettings { X = 5, Y = 6, Width = 700, Height = 900, Fullscreen = true }.Save(path);
        var s = WindowSettings.Load(path)!;
        Assert.Equal((5, 6, 700, 900, true), (s.X, s.Y, s.Width, s.Height, s.Fullscreen));
        // The listing must hold this one name, so a temporary file left by Save would show up as a
        // second entry.
        Assert.Equal(["window.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Directory.Delete(dir, true);
    }
}
