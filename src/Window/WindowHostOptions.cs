namespace Heartstrings.Window;

/// <summary>How the window host runs: the window, its limits, screenshots, and the hooks tests use.</summary>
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
