namespace Heartstrings.Window;

/// <summary>What a window run measured: frames, times, allocation, and what the machine offered.</summary>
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
