using System.Text.Json;
using Heartstrings.Engine;

namespace Heartstrings.Window;

/// <summary>Where the window was and how big, and whether it was full screen: window.json in the data folder.
/// Written through a new file renamed over the old, so a crash never leaves half a file.</summary>
public sealed class WindowSettings
{
    public int X { get; set; }
    public int Y { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Fullscreen { get; set; }

    public const int MinWidth = 180;
    public const int MinHeight = 320;

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The saved settings, or null when there are none or the file is broken (with a line on
    /// <paramref name="problem"/> naming the file).</summary>
    public static WindowSettings? Load(string path, Action<string>? problem = null)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(SafeFiles.ReadAllText(path), Json);
            if (s == null || s.Width <= 0 || s.Height <= 0) throw new JsonException("the size must be positive");
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem?.Invoke($"window: {path}: {e.Message.Split('\n')[0]}; using the default window");
            return null;
        }
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        SafeFiles.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));
    }

    /// <summary>The rectangle moved and shrunk so it lies on a monitor at (mx, my) of size mw x mh; a window that
    /// was on a monitor that is gone comes back to this one.</summary>
    public static (int X, int Y, int W, int H) Clamp(int x, int y, int w, int h, int mx, int my, int mw, int mh)
    {
        w = Math.Clamp(w, Math.Min(MinWidth, mw), Math.Max(Math.Min(MinWidth, mw), mw));
        h = Math.Clamp(h, Math.Min(MinHeight, mh), Math.Max(Math.Min(MinHeight, mh), mh));
        x = Math.Clamp(x, mx, mx + mw - w);
        y = Math.Clamp(y, my, my + mh - h);
        return (x, y, w, h);
    }
}
