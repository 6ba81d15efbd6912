/*
 * Immutable colour value whose edits return new values; FromHex turns text into the same 0 to 1
 * channels that the constructor takes.
 */
using System.Globalization;
using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Linear RGBA colour with channels from 0 to 1. Scene files write it as [r, g, b, a] or "#rrggbb[aa]".</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };
    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color Lerp(Color a, Color b, float t) => new(
        MathUtil.Lerp(a.R, b.R, t), MathUtil.Lerp(a.G, b.G, t), MathUtil.Lerp(a.B, b.B, t), MathUtil.Lerp(a.A, b.A, t));

    /// <summary>
    /// The # is optional; any length other than six or eight after it throws FormatException.
    /// </summary>
    public static Color FromHex(string hex)
    {
        var h = hex.StartsWith('#') ? hex[1..] : hex;
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"colour \"{hex}\" is not #rrggbb or #rrggbbaa");
        byte Ch(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Each pair of digits is one byte divided by 255: "#ff8000" gives 1, about 0.502 and 0,
        // with alpha 1 because no fourth pair is there.
        return new Color(Ch(0) / 255f, Ch(2) / 255f, Ch(4) / 255f, h.Length == 8 ? Ch(6) / 255f : 1f);
    }
}
