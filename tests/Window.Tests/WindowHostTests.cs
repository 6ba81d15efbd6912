/*
 * Opens hidden windows and checks what WindowHost draws, reports and passes on to the game. A
 * typical test creates a Runtime, builds TestScene into it, calls WindowHost.Run until a frame
 * limit, and then examines the saved picture and options.Stats. Predicted and Near tie the picture
 * to the engine's camera math: one says where a world point should appear, the other whether the
 * pixel there has the right colour. Tests that must look at or touch the live window do it in the
 * AfterDraw callback.
 */
using System.Numerics;
using Heartstrings.Engine;
using Xunit.Abstractions;

namespace Heartstrings.Window.Tests;

public class WindowHostTests
{
    readonly ITestOutputHelper output;

    public WindowHostTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Call this before TestScene.Build, as the tests do, and dispose the result after the checks.
    /// </summary>
    static Runtime NewRuntime() => new(new RuntimeOptions { StrictErrors = true, Seed = 1 });

    /// <summary>
    /// Compares each channel on the 0 to 255 scale and ignores alpha. The marker's green of 0.12 is
    /// 30.6, so a tolerance of 12 accepts 19 to 42.
    /// </summary>
    static bool Near((byte R, byte G, byte B, byte A) px, Color c, int tolerance) =>
        Math.Abs(px.R - c.R * 255) <= tolerance && Math.Abs(px.G - c.G * 255) <= tolerance && Math.Abs(px.B - c.B * 255) <= tolerance;

    /// <summary>Window pixel (top-left origin) where the engine's camera math puts a world point.</summary>
    static (int X, int Y) Predicted(Camera cam, ViewRect view, Vector3 world)
    {
        // The camera counts view pixels from the bottom left; ToWindowPoint flips y and adds the
        // letterbox offset. Use it after the run, when the runtime's screen size equals the
        // view's.
        var s = cam.WorldToScreenPoint(world);
        var w = view.ToWindowPoint(new Vector2(s.X, s.Y));
        return ((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
    }

    [WindowFact]
    public void Scene_is_drawn_where_the_engine_camera_says_with_sky_and_text()
    {
        using var runtime = NewRuntime();
        var scene = TestScene.Build();
        string shot = TestScene.ArtifactPath("scene.png");
        // A picture left by an earlier run would otherwise satisfy the checks even if nothing was
        // saved this time.
        if (File.Exists(shot)) File.Delete(shot);
        // At 1/60 s a frame, 120 frames make 2 s, so the screenshot at 0.5 s falls well before the
        // end.
        var options = new WindowHostOptions { Hidden = true, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxFrames = 120, ScreenshotPath = shot, ScreenshotAtSeconds = 0.5 };

        Assert.Equal(0, WindowHost.Run(runtime, options));

        output.WriteLine($"frames {options.Stats.Frames}, mean frame {options.Stats.MeanFrameMs:F2} ms, max {options.Stats.MaxFrameMs:F2} ms, {options.Stats.MeanFrameAllocBytes:F0} B/frame, screenshot {shot}");
        Assert.Contains(shot, options.Stats.SavedScreenshots);
        var view = options.Stats.LastView;
        Assert.Equal(new ViewRect(0, 0, 540, 960), view);
        Assert.Equal(new ScreenSize(540, 960), runtime.Screen);

        using var img = FrameImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));

        // The marker sits right of centre and above the horizon: a mirrored or flipped picture puts it elsewhere.
        var (mx, my) = Predicted(scene.Camera, view, TestScene.MarkerPosition);
        Assert.True(mx > 300 && my < 480, $"marker predicted at {mx},{my}");
        Assert.True(Near(img.Pixel(mx, my), TestScene.MarkerColor, 12), $"marker pixel at {mx},{my} is {img.Pixel(mx, my)}");
        // The wide tolerance of 60 makes this negative check stricter: even a colour roughly like
        // the marker's counts as a mirrored picture.
        var mirrored = img.Pixel(540 - mx, my);
        Assert.False(Near(mirrored, TestScene.MarkerColor, 60), $"mirror image of the marker found at {540 - mx},{my}");

        Assert.True(Near(img.Pixel(8, 1), TestScene.SkyTop, 6), $"sky top pixel is {img.Pixel(8, 1)}");

        // The label's letters are white over a blue sky.
        var (min, size) = scene.Label.ScreenRect;
        int white = 0;
        // ScreenRect is measured from the bottom and picture rows from the top. A box with min.Y
        // 830 and height 85 covers rows 960 - 830 - 85 = 45 up to 129.
        for (int y = (int)(960 - min.Y - size.Y); y < (int)(960 - min.Y); y++)
            for (int x = (int)min.X; x < (int)(min.X + size.X); x++)
            {
                var p = img.Pixel(x, y);
                if (p.R > 235 && p.G > 235 && p.B > 235) white++;
            }
        Assert.True(white > 400, $"only {white} white label pixels");
    }

    /// <summary>
    /// Asks the X server for the icon instead of trusting the host's word. The random title lets
    /// xprop find this very window by name.
    /// </summary>
    [WindowFact]
    public void The_window_carries_the_game_icon()
    {
        using var runtime = NewRuntime();
        TestScene.Build();
        string title = "icon-" + Guid.NewGuid().ToString("N");
        // Filled by the first AfterDraw call, while the window still exists; the ??= keeps later
        // frames from starting xprop again.
        string? icon = null;
        var options = new WindowHostOptions
        {
            Hidden = true, Title = title, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxFrames = 2, Audio = false,
            AfterDraw = _ => icon ??= WindowIconProperty(title),
        };

        Assert.Equal(0, WindowHost.Run(runtime, options));

        // Width and height lead the property, then the pixels: the shipped 256 x 256 PNG.
        Assert.StartsWith("_NET_WM_ICON(CARDINAL) = 256, 256, ", icon);
        Assert.DoesNotContain(runtime.Log.Lines, l => l.StartsWith("window: no icon"));
    }

    /// <summary>The start of the X window property the desktop reads the icon from (xprop, from x11-utils).</summary>
    static string WindowIconProperty(string title)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The format 32c has xprop print the property as unsigned 32-bit numbers, which gives the
        // "256, 256, " the test looks for.
        foreach (var a in new[] { "-name", title, "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Error text is kept as well, so a failed lookup shows its reason in the assertion
        // message.
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // A 256 x 256 icon has 65536 pixel values, and only the leading size matters here.
        return text.Length > 200 ? text[..200] : text;
    }

    /// <summary>
    /// A 900 x 640 window leaves a 360-wide view at x = 270. The marker is then looked for through
    /// that offset, so a view drawn in the wrong place fails.
    /// </summary>
    [WindowFact]
    public void Wide_window_letterboxes_a_portrait_view_and_keeps_the_projection()
    {
        using var runtime = NewRuntime();
        var scene = TestScene.Build();
        string shot = TestScene.ArtifactPath("letterbox.png");
        var options = new WindowHostOptions { Hidden = true, Width = 900, Height = 640, FixedFrameSeconds = 1f / 60f, TargetFps = 0, MaxFrames = 3, ScreenshotPath = shot };

        Assert.Equal(0, WindowHost.Run(runtime, options));

        var view = options.Stats.LastView;
        Assert.Equal(ViewRect.Fit(900, 640), view);
        Assert.Equal(new ScreenSize(view.Width, view.Height), runtime.Screen);
        using var img = FrameImage.Load(shot);
        // Half the left bar's width, x = 135, is the middle of the bar.
        var bar = img.Pixel(view.X / 2, 320);
        Assert.True(bar.R < 50 && bar.G < 50 && bar.B < 60, $"letterbox bar is {bar}");
        var (mx, my) = Predicted(scene.Camera, view, TestScene.MarkerPosition);
        Assert.True(Near(img.Pixel(mx, my), TestScene.MarkerColor, 12), $"marker pixel at {mx},{my} is {img.Pixel(mx, my)}");
    }

    [WindowFact]
    public void A_press_on_a_button_reaches_it_and_sinks_its_face()
    {
        using var runtime = NewRuntime();
        var scene = TestScene.Build();
        // Declared outside the callback because AfterDraw fills these and the assertions read them
        // once the run is over.
        var (min, size) = (Vector2.Zero, Vector2.Zero);
        (byte R, byte G, byte B, byte A) up = default, down = default;
        bool pressedSeen = false;
        var options = new WindowHostOptions
        {
            Hidden = true, TargetFps = 0, FixedFrameSeconds = 1f / 60f, MaxFrames = 4,
            AfterDraw = frame =>
            {
                (min, size) = scene.Button.ScreenRect;
                // The middle of the button's top edge, since ScreenRect starts at the bottom left.
                // Sampling 2 pixels below it hits the raised face, and something else once the
                // face has sunk.
                var top = frame.View.ToWindowPoint(new Vector2(min.X + size.X / 2, min.Y + size.Y));
                using var img = frame.Capture();
                // The press is sent after frame 1 is drawn, so frame 2 can take it in and frame 3
                // shows the result. MaxFrames must stay above 3.
                if (runtime.Clock.FrameCount == 1)
                {
                    up = img.Pixel((int)top.X, (int)top.Y + 2);
                    runtime.Input.PointerDown(min + size / 2);
                }
                else if (runtime.Clock.FrameCount == 3)
                {
                    pressedSeen = scene.Button.IsPressed;
                    down = img.Pixel((int)top.X, (int)top.Y + 2);
                }
            },
        };

        Assert.Equal(0, WindowHost.Run(runtime, options));

        Assert.True(pressedSeen, "the press did not reach the button");
        // Must match the face colour set in TestScene.Build.
        var face = new Color(0.36f, 0.8f, 0.42f);
        Assert.True(Near(up, face, 10), $"raised face pixel is {up}");
        Assert.False(Near(down, face, 40), $"the pressed face did not sink: {down}");
    }

    [WindowFact]
    public void Quit_from_the_game_ends_the_run()
    {
        using var runtime = NewRuntime();
        new SceneObject("Quitter").AddComponent<QuitAfterFrames>();
        // The limit of 500 is a backstop: if Quit had no effect the run would still end, and the
        // frame count below would give it away.
        var options = new WindowHostOptions { Hidden = true, TargetFps = 0, MaxFrames = 500 };
        Assert.Equal(0, WindowHost.Run(runtime, options));
        Assert.Equal(3, options.Stats.Frames);
    }

    sealed class QuitAfterFrames : Component
    {
        int frames;
        /// <summary>
        /// The third Update asks to quit, and that frame is still counted, hence exactly 3 in the
        /// test above.
        /// </summary>
        protected override void Update() { if (++frames == 3) Runtime.Quit(); }
    }
}
