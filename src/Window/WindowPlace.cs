using Raylib_cs;

namespace Heartstrings.Window;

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
