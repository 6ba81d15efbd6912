using System.Numerics;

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
