/*
 * Wraps a raylib image held in main memory and owns it, from construction until Dispose unloads
 * it.
 */
using Raylib_cs;

namespace Heartstrings.Window;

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
        // Coordinates outside the image are moved to the nearest edge pixel, so (-5, 0) reads (0,
        // 0).
        var c = Raylib.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
        return (c.R, c.G, c.B, c.A);
    }

    public bool Save(string path)
    {
        // The full path gives even a bare file name a folder to create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        return Raylib.ExportImage(image, path);
    }

    public void Dispose()
    {
        // A second unload would free the same memory twice, so repeated calls return early.
        if (disposed) return;
        disposed = true;
        Raylib.UnloadImage(image);
    }
}
