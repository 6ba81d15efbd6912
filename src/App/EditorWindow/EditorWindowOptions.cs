namespace Heartstrings.App.EditorWindow;

/// <summary>What a window test may do: run code before each frame, and take screenshots.</summary>
public sealed class EditorWindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 960;
    public bool Hidden { get; init; }
    /// <summary>Frames per second the window waits for; 0 runs as fast as it can (tests).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Feed every frame this step instead of the measured time (tests).</summary>
    public float? FixedFrameSeconds { get; init; }
    /// <summary>Called before each frame with the frame number; returning false closes the editor.</summary>
    public Func<EditorApp, int, bool>? Script { get; init; }
    /// <summary>Where <see cref="EditorApp.Screenshot"/> asks go, filled as they are written.</summary>
    public List<string> Saved { get; } = new();
}
