using Heartstrings.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Heartstrings.Window;

/// <summary>Runs a game runtime in a Raylib window: input in, frames out.</summary>
public static partial class WindowHost
{
    public const string FontFile = "Comfortaa-Bold.ttf";
    static readonly Color Letterbox = new(28, 26, 34, 255);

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
}
