using Raylib_cs;

namespace Heartstrings.Window;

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
