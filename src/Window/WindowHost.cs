using System.Diagnostics;
using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Heartstrings.Window;

/// <summary>The game view inside the window: a 9:16 rectangle in window pixels (top-left origin).</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    /// <summary>A window point (top-left origin, y down) as a game-view pixel (bottom-left origin, y up).</summary>
    public Vector2 ToGamePoint(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game-view pixel (bottom-left origin) as a window point (top-left origin).</summary>
    public Vector2 ToWindowPoint(Vector2 game) => new(X + game.X, Y + Height - game.Y);

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;

    /// <summary>The largest 9:16 rectangle centred in a window of this size.</summary>
    public static ViewRect Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int vw = w, vh = (int)MathF.Round(w * 16f / 9f);
        if (vh > h) { vh = h; vw = Math.Max(1, (int)MathF.Round(h * 9f / 16f)); }
        return new ViewRect((w - vw) / 2, (h - vh) / 2, vw, vh);
    }
}

public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Heartstrings";
    /// <summary>Stop after this many seconds of game time.</summary>
    public double? MaxSeconds { get; init; }
    /// <summary>Stop after this many frames.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Save one PNG of the frame once game time reaches <see cref="ScreenshotAtSeconds"/>.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAtSeconds { get; init; }
    /// <summary>More screenshots: (game seconds, path).</summary>
    public IReadOnlyList<(double Seconds, string Path)> Screenshots { get; init; } = [];
    /// <summary>A hidden window (tests under Xvfb).</summary>
    public bool Hidden { get; init; }
    /// <summary>Frames per second the window waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Feed every frame this step instead of the measured frame time (reproducible test runs).</summary>
    public float? FixedFrameSeconds { get; init; }
    /// <summary>Called with the frame's seconds just before each frame (replay playback).</summary>
    public Action<float>? BeforeFrame { get; init; }
    /// <summary>The TTF used for every text; null looks for the shipped font.</summary>
    public string? FontPath { get; init; }
    /// <summary>Content folder to look for the shipped font in (the App's --content).</summary>
    public string? ContentDir { get; init; }
    /// <summary>F11 switches between a window and borderless full screen (the key still reaches the game).</summary>
    public bool F11TogglesFullscreen { get; init; } = true;
    /// <summary>Called after each frame is drawn, before it is shown (tests read pixels here).</summary>
    public Action<WindowFrame>? AfterDraw { get; init; }
    /// <summary>window.json: the size, position and full-screen state restored at start and saved at the end; null keeps none.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Open in borderless full screen whatever the settings say (tests).</summary>
    public bool StartFullscreen { get; init; }
    /// <summary>Time stops while a window that had the focus has lost it.</summary>
    public bool PauseWhenUnfocused { get; init; } = true;
    /// <summary>Play sound through the audio device, where there is one.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Take every press and release as it happens, so a tap within one frame counts (where the platform
    /// allows; otherwise the button's state is read once a frame).</summary>
    public bool PointerEvents { get; init; } = true;
    /// <summary>Filled by the run: frame counts and times.</summary>
    public WindowRunStats Stats { get; } = new();
}

public sealed class WindowRunStats
{
    public int Frames { get; internal set; }
    public double WallSeconds { get; internal set; }
    /// <summary>Mean time of a frame's own work (update, draw, present), without the wait for the frame rate.</summary>
    public double MeanFrameMs { get; internal set; }
    /// <summary>Mean work per frame after the first ten (which pay for shaders, fonts and first uploads).</summary>
    public double SteadyFrameMs { get; internal set; }
    public double MaxFrameMs { get; internal set; }
    /// <summary>Mean bytes allocated on the game thread per frame, after the first ten frames (game code included).</summary>
    public double MeanFrameAllocBytes { get; internal set; }
    public ViewRect LastView { get; internal set; }
    /// <summary>Frames skipped because the window had lost the focus.</summary>
    public int PausedFrames { get; internal set; }
    /// <summary>Whether presses came as events (a tap within one frame counts) rather than as state read per frame.</summary>
    public bool PointerEventsHooked { get; internal set; }
    /// <summary>Whether an audio device played the sounds, and how long loading them took.</summary>
    public bool AudioDevice { get; internal set; }
    public double? SoundLoadMs { get; internal set; }
    public List<string> SavedScreenshots { get; } = new();
}

/// <summary>What a frame callback may look at: the view rectangle and a read-back of the frame.</summary>
public sealed class WindowFrame
{
    internal WindowFrame() { }
    public ViewRect View { get; internal set; }
    public double GameTime { get; internal set; }

    /// <summary>Reads the current frame back (window pixels, top-left origin). Unload with <see cref="FrameImage.Dispose"/>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "a frame is captured through the frame handed to AfterDraw, while it is drawn")]
    public FrameImage Capture()
    {
        Rlgl.DrawRenderBatchActive();
        return new FrameImage(Raylib.LoadImageFromScreen());
    }
}

/// <summary>A read-back frame or PNG for pixel checks.</summary>
public sealed class FrameImage : IDisposable
{
    Image image;
    bool disposed;

    internal FrameImage(Image image) => this.image = image;

    /// <summary>Loads a saved PNG (works without a window).</summary>
    public static FrameImage Load(string path) => new(Raylib.LoadImage(path));

    public int Width => image.Width;
    public int Height => image.Height;

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var c = Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        return (c.R, c.G, c.B, c.A);
    }

    public bool Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        return Raylib.ExportImage(image, path);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadImage(image);
    }
}

/// <summary>Runs a game runtime in a Raylib window: input in, frames out.</summary>
public static class WindowHost
{
    public const string FontFile = "Comfortaa-Bold.ttf";
    static readonly Color Letterbox = new(28, 26, 34, 255);

    static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.R, Key.R),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.P, Key.P),
        (KeyboardKey.M, Key.M), (KeyboardKey.H, Key.H),
    ];

    /// <summary>True where a window can open. Raylib crashes the process (not catchably) without a display.</summary>
    public static bool CanOpenWindow() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static bool pinned;

    /// <summary>Whether the current GL context compiles a trivial shader.</summary>
    internal static bool GraphicsWork()
    {
        var probe = Raylib.LoadShaderFromMemory(
            "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
            "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n");
        bool ok = Raylib.IsShaderValid(probe) && probe.Id != Rlgl.GetShaderIdDefault();
        if (ok) Raylib.UnloadShader(probe);
        return ok;
    }

    /// <summary>GLFW unloads the GL libraries when a window closes and loads them again for the next one. Under load, a
    /// window opened after another has crashed the process inside its first GL call, on code that had been unloaded.
    /// Holding the libraries for the life of the process keeps every entry point mapped.</summary>
    internal static void PinGraphicsLibraries()
    {
        if (pinned || !OperatingSystem.IsLinux()) return;
        pinned = true;
        foreach (var name in new[] { "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0" })
            System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out _);
    }

    /// <summary>The shipped font: under the content folder given, beside the executable, or up the tree from it.</summary>
    public static string? FindFont(string? contentDir = null) => FindContentFile(contentDir, "fonts", FontFile);

    public const string IconFile = "heartstrings.png";

    /// <summary>A file of the shipped content: under the content folder given, beside the executable, or up the tree from it.</summary>
    static string? FindContentFile(string? contentDir, string folder, string file)
    {
        if (contentDir != null)
        {
            var p = Path.Combine(contentDir, folder, file);
            if (File.Exists(p)) return p;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", folder, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The game's icon on the window (title bar, task bar, window switcher); without one the window keeps the
    /// desktop's default and the log says so.</summary>
    static void SetIcon(string? contentDir, GameLog log)
    {
        var path = FindContentFile(contentDir, "icons", IconFile);
        var image = path != null ? Raylib.LoadImage(path) : default;
        if (image.Width <= 0)
        {
            log.Write($"window: no icon ({path ?? "content/icons/" + IconFile} is missing or not a PNG)");
            return;
        }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Opens the window and runs frames until the game quits, the window closes or the options' limit is reached.
    /// Returns 0, or 1 when there is no display to open a window on.</summary>
    public static int Run(Runtime runtime, WindowHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        if (!CanOpenWindow())
        {
            Console.Error.WriteLine("window: no display (DISPLAY or WAYLAND_DISPLAY is not set); use --headless");
            return 1;
        }

        PinGraphicsLibraries();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        // The window opens hidden at the default size and is shown once the saved place has been fitted to the screen
        // it lands on: a saved size the window system refuses, or one far larger than the screen, never reaches it.
        flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        var saved = options.SettingsPath != null ? WindowSettings.Load(options.SettingsPath, runtime.Log.Write) : null;
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Under heavy load on a software renderer a window has come up now and then without a working GL context (its
        // first shader fails); opening it again has always given a good one.
        for (int attempt = 1; attempt < 3 && !GraphicsWork(); attempt++)
        {
            runtime.Log.Write("window: the graphics context did not come up; opening the window again");
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        // Raylib keeps the flags of an earlier window in the same process: one asked to show must not stay hidden.
        if (!options.Hidden && Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        SetIcon(options.ContentDir, runtime.Log);
        var rumble = new RaylibGamepadRumble();
        runtime.SetService<IGamepadRumble>(rumble);
        var audio = AudioService.Get(runtime);
        RaylibAudioSink? sink = null;
        var place = new WindowPlace();
        try
        {
            // The loop paces itself (raylib's own wait spins out the end of every frame).
            Raylib.SetTargetFPS(0);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            place.Restore(saved, options.StartFullscreen, show: !options.Hidden);
            if (options.Audio)
            {
                sink = RaylibAudioSink.Open(runtime.Log, audio.Bank);
                if (sink != null) audio.Sink = sink;
            }
            options.Stats.AudioDevice = sink != null;
            using var scene = new SceneRenderer();
            using var overlay = new OverlayRenderer(options.FontPath ?? FindFont(options.ContentDir));
            using var pointerEvents = options.PointerEvents ? PointerEventHook.TryInstall() : null;
            options.Stats.PointerEventsHooked = pointerEvents != null;
            new Loop(runtime, options, scene, overlay, sink, place, pointerEvents).Run();
            options.Stats.SoundLoadMs = sink?.SynthesisMs;
        }
        finally
        {
            // No rumble or sound once the window (and raylib with it) is gone.
            if (runtime.GetService<IGamepadRumble>() == rumble) runtime.Services.Remove(typeof(IGamepadRumble));
            if (audio.Sink == sink) audio.Sink = null;
            sink?.Dispose();
            if (options.SettingsPath != null)
            {
                try { place.Current().Save(options.SettingsPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    runtime.Log.Write($"window: {options.SettingsPath}: could not save the window's place: {e.Message}");
                }
            }
            if (Raylib.IsCursorOnScreen()) Raylib.SetMouseCursor(MouseCursor.Default);
            Raylib.CloseWindow();
        }
        return 0;
    }

    sealed class Loop
    {
        readonly Runtime runtime;
        readonly WindowHostOptions options;
        readonly SceneRenderer scene;
        readonly OverlayRenderer overlay;
        readonly RaylibAudioSink? sink;
        readonly WindowPlace place;
        readonly PointerEventHook? pointerEvents;
        readonly HashSet<Key> keysPressed = new();
        readonly Action draw;
        CursorShape cursor;
        bool hadFocus, paused, resumed;
        readonly WindowFrame frameInfo = new();
        readonly List<(double Seconds, string Path)> shots = new();
        ViewRect view;
        float pixelScale = 1f;
        bool tracking;
        Vector2 lastMouse = new(float.NaN);

        public Loop(Runtime runtime, WindowHostOptions options, SceneRenderer scene, OverlayRenderer overlay, RaylibAudioSink? sink, WindowPlace place,
            PointerEventHook? pointerEvents)
        {
            this.pointerEvents = pointerEvents;
            this.sink = sink;
            this.place = place;
            this.runtime = runtime;
            this.options = options;
            this.scene = scene;
            this.overlay = overlay;
            draw = Draw;
            if (options.ScreenshotPath != null) shots.Add((options.ScreenshotAtSeconds, options.ScreenshotPath));
            shots.AddRange(options.Screenshots);
            shots.Sort(static (a, b) => a.Seconds.CompareTo(b.Seconds));
        }

        public void Run()
        {
            runtime.Input.Overlay ??= new OverlayInput(runtime);
            var stats = options.Stats;
            var wall = Stopwatch.StartNew();
            var work = new Stopwatch();
            double workTotal = 0, steadyStart = 0;
            long allocStart = 0;
            var pacer = new FramePacer(options.TargetFps, sleepMs: EventWait.Find());
            while (!Raylib.WindowShouldClose())
            {
                pacer.Wait();
                work.Restart();
                runtime.MakeCurrent();
                view = ViewRect.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                pixelScale = Raylib.GetScreenWidth() > 0 ? (float)Raylib.GetRenderWidth() / Raylib.GetScreenWidth() : 1f;
                runtime.Screen = new ScreenSize(view.Width, view.Height);
                place.Track();

                // A window that loses the focus holds the game still: no frames run, the last one is shown again.
                bool focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                bool pause = options.PauseWhenUnfocused && hadFocus && !focused;
                if (pause != paused)
                {
                    paused = pause;
                    sink?.SetPaused(pause);
                    runtime.Log.Write(pause ? "window: focus lost, game paused" : "window: focus back, game resumed");
                    // The click that brings the focus back must not also press what lies under it.
                    if (!pause) { pointerEvents?.Clear(); resumed = true; }
                    if (pause && tracking)
                    {
                        // The button may come up anywhere while the window is away: the drag ends where it was.
                        tracking = false;
                        runtime.Input.PointerUp(runtime.Input.PointerPosition);
                    }
                }
                ApplicationPause.Get(runtime).Set(paused || Raylib.IsWindowMinimized());
                sink?.Update();
                if (paused)
                {
                    pointerEvents?.Clear();
                    Raylib.BeginDrawing();
                    Draw();
                    Raylib.EndDrawing();
                    stats.PausedFrames++;
                    continue;
                }
                ReadInput();
                resumed = false;
                FitFramebuffer();

                float dt = options.FixedFrameSeconds ?? Raylib.GetFrameTime();
                Raylib.BeginDrawing();
                options.BeforeFrame?.Invoke(dt);
                runtime.Frame(dt, draw);
                Raylib.EndDrawing();
                UpdateCursor();
                double ms = work.Elapsed.TotalMilliseconds;
                workTotal += ms;
                stats.Frames++;
                if (stats.Frames > 1 && ms > stats.MaxFrameMs) stats.MaxFrameMs = ms; // the first frame pays for shader and font set-up
                stats.MeanFrameMs = workTotal / stats.Frames;
                stats.LastView = view;
                if (stats.Frames == 10) { allocStart = GC.GetAllocatedBytesForCurrentThread(); steadyStart = workTotal; }
                else if (stats.Frames > 10)
                {
                    stats.MeanFrameAllocBytes = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)(stats.Frames - 10);
                    stats.SteadyFrameMs = (workTotal - steadyStart) / (stats.Frames - 10);
                }

                if (runtime.QuitRequested) break;
                if (options.MaxSeconds is { } s && runtime.Clock.GameTime >= s - 1e-9) break;
                if (options.MaxFrames is { } f && stats.Frames >= f) break;
            }
            stats.WallSeconds = wall.Elapsed.TotalSeconds;
        }

        void ReadInput()
        {
            ReadKeys();
            var input = runtime.Input;
            if (pointerEvents != null)
            {
                foreach (var e in pointerEvents.Events)
                {
                    var at = new Vector2(e.X, e.Y);
                    var point = view.ToGamePoint(at);
                    switch (e.Kind)
                    {
                        case PointerEventHook.Kind.Down when view.Contains(at):
                            tracking = true;
                            input.PointerDown(point);
                            break;
                        case PointerEventHook.Kind.Move when at != lastMouse:
                            input.PointerMove(point);
                            lastMouse = at;
                            break;
                        case PointerEventHook.Kind.Up when tracking:
                            tracking = false;
                            input.PointerUp(point);
                            break;
                    }
                }
                pointerEvents.Clear();
                return;
            }

            var mouse = Raylib.GetMousePosition();
            var game = view.ToGamePoint(mouse);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && view.Contains(mouse) && !resumed)
            {
                tracking = true;
                input.PointerDown(game);
            }
            else if (mouse != lastMouse && !float.IsNaN(lastMouse.X))
                input.PointerMove(game);
            if (tracking && Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                tracking = false;
                input.PointerUp(game);
            }
            lastMouse = mouse;
        }

        /// <summary>Keys from Raylib's queue of presses, which keeps a tap whose press and release came within one frame
        /// (the key's state alone would show nothing); a key no longer down is released.</summary>
        void ReadKeys()
        {
            var input = runtime.Input;
            keysPressed.Clear();
            for (int code; (code = Raylib.GetKeyPressed()) != 0;)
            {
                var key = GameKey((KeyboardKey)code);
                if (key == Key.None) continue;
                // pressed again within the frame, or released and pressed between two frames: the release comes first
                if (keysPressed.Contains(key) || input.GetKey(key)) input.KeyUp(key);
                input.KeyDown(key);
                keysPressed.Add(key);
                if (key == Key.F11 && options.F11TogglesFullscreen) place.ToggleFullscreen();
            }
            foreach (var (_, gk) in KeyMap)
                if ((keysPressed.Contains(gk) || input.GetKey(gk)) && !IsDown(gk))
                {
                    input.KeyUp(gk);
                    keysPressed.Remove(gk);
                }
        }

        static Key GameKey(KeyboardKey k)
        {
            foreach (var (rk, gk) in KeyMap) if (rk == k) return gk;
            return Key.None;
        }

        static bool IsDown(Key k)
        {
            foreach (var (rk, gk) in KeyMap) if (gk == k && Raylib.IsKeyDown(rk)) return true;
            return false;
        }

        [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName)] static extern void rlSetFramebufferWidth(int width);
        [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName)] static extern void rlSetFramebufferHeight(int height);

        /// <summary>Where the window changed size without a resize event (full screen without a window manager, as
        /// under Xvfb), raylib keeps drawing into the old framebuffer size; set its viewport and 2D projection up again.</summary>
        static void FitFramebuffer()
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (w <= 0 || h <= 0 || (Rlgl.GetFramebufferWidth() == w && Rlgl.GetFramebufferHeight() == h)) return;
            rlSetFramebufferWidth(w);
            rlSetFramebufferHeight(h);
            Rlgl.Viewport(0, 0, w, h);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }

        /// <summary>The sky covers the whole view, so where the view fills the window only depth needs clearing: a colour
        /// clear under it would be a second pass over every pixel.</summary>
        static void Clear(ViewRect view)
        {
            bool bars = view.X > 0 || view.Y > 0 || view.Width < Raylib.GetScreenWidth() || view.Height < Raylib.GetScreenHeight();
            if (bars) Rlgl.ClearColor(Letterbox.R, Letterbox.G, Letterbox.B, Letterbox.A);
            Gl.Clear(colour: bars);
        }

        void UpdateCursor()
        {
            var want = runtime.GetService<PointerCursor>()?.Shape ?? CursorShape.Default;
            if (want == cursor) return;
            cursor = want;
            Raylib.SetMouseCursor(want == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }

        void Draw()
        {
            Clear(view);
            if (!scene.Draw(runtime, view, pixelScale)) SceneRenderer.DrawSky(runtime, view);
            EffectsRenderer.Draw(runtime, view, pixelScale);
            BillboardRenderer.Draw(runtime, view);
            overlay.Draw(runtime, view, pixelScale);

            frameInfo.View = view;
            frameInfo.GameTime = runtime.Clock.GameTime;
            options.AfterDraw?.Invoke(frameInfo);
            while (shots.Count > 0 && runtime.Clock.GameTime >= shots[0].Seconds - 1e-9)
            {
                var path = shots[0].Path;
                shots.RemoveAt(0);
                try { SafeFiles.CheckWriteTarget(path); }
                catch (FileRefusedException e)
                {
                    runtime.Log.Write($"window: screenshot {e.Message}");
                    continue;
                }
                using var img = frameInfo.Capture();
                if (img.Save(path)) options.Stats.SavedScreenshots.Add(path);
                else runtime.Log.Write($"window: could not save the screenshot {path}");
            }
        }
    }
}

/// <summary>The window's place on the desktop: restored from the settings, followed while windowed, and switched to
/// borderless full screen and back.</summary>
sealed class WindowPlace
{
    readonly WindowSettings windowed = new();

    /// <summary>Fits the saved place to the monitor, shows the (hidden) window when asked, then goes full screen.</summary>
    public void Restore(WindowSettings? saved, bool fullscreen, bool show)
    {
        int m = Raylib.GetCurrentMonitor();
        var mp = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0)
        {
            // Without saved settings the default size still has to fit a small screen.
            var (sx, sy, sw, sh) = saved != null ? (saved.X, saved.Y, saved.Width, saved.Height)
                : ((int)mp.X + (mw - Raylib.GetScreenWidth()) / 2, (int)mp.Y + (mh - Raylib.GetScreenHeight()) / 2, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var (x, y, w, h) = WindowSettings.Clamp(sx, sy, sw, sh, (int)mp.X, (int)mp.Y, mw, mh);
            if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition(x, y);
        }
        if (show) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Track();
        if (fullscreen || saved?.Fullscreen == true) ToggleFullscreen();
    }

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Remembers the windowed place; full screen keeps the last one.</summary>
    public void Track()
    {
        if (IsFullscreen) return;
        var p = Raylib.GetWindowPosition();
        windowed.X = (int)p.X;
        windowed.Y = (int)p.Y;
        windowed.Width = Raylib.GetScreenWidth();
        windowed.Height = Raylib.GetScreenHeight();
    }

    public void ToggleFullscreen()
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
    }

    public WindowSettings Current() => new()
    {
        X = windowed.X, Y = windowed.Y, Width = windowed.Width, Height = windowed.Height, Fullscreen = IsFullscreen,
    };
}
