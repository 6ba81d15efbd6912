using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Paper confetti falling over its rectangle, timed from when it is switched on. Pieces are a pure
/// function of their index and the age, so drawing them needs no per-frame state.</summary>
public sealed class OverlayConfetti : OverlayElement
{
    public int count = 70;
    /// <summary>Seconds a piece takes to fall through the rectangle.</summary>
    public float fallSeconds = 2.6f;
    /// <summary>Rain forever; otherwise one burst that has fallen out after about two falls.</summary>
    public bool loop;
    public float pieceSize = 26f;
    public int seed = 1;
    public List<Color> colors = new()
    {
        new(0.97f, 0.42f, 0.55f), new(1f, 0.8f, 0.3f), new(0.45f, 0.78f, 0.98f),
        new(0.55f, 0.86f, 0.5f), new(0.78f, 0.58f, 0.98f), new(1f, 0.62f, 0.38f),
    };

    /// <summary>Seconds since it was last switched on.</summary>
    public float Age { get; private set; }

    protected internal override void OnEnable() => Age = 0f;
    protected internal override void Update() => Age += Time.deltaTime;

    /// <summary>Where piece i is: centre in screen pixels, size in pixels, turn in degrees, colour; false when not shown.</summary>
    public bool Piece(int i, out Vector2 centre, out Vector2 size, out float angle, out Color color)
    {
        uint h = Hash((uint)(i * 7919 + seed * 104729));
        float r0 = (h & 0xffff) / 65535f, r1 = (h >> 16) / 65535f;
        uint h2 = Hash(h ^ 0x9e3779b9u);
        float r2 = (h2 & 0xffff) / 65535f, r3 = (h2 >> 16) / 65535f;
        float fall = fallSeconds * (0.75f + 0.5f * r1);
        float t = Age / MathF.Max(0.1f, fall) - r2 * (loop ? 1f : 0.9f);
        if (loop) t -= MathF.Floor(t);
        var (min, sz) = ScreenRect;
        float k = OverlayLayout.Scale(Runtime.Screen);
        float w = pieceSize * k * (0.7f + 0.6f * r3);
        size = new Vector2(w, w * 0.55f);
        color = colors.Count > 0 ? colors[(int)(h2 % (uint)colors.Count)] : Color.White;
        float sway = MathF.Sin((Age * (1.5f + r3) + r0 * 6.28f)) * 0.04f * sz.X;
        centre = new Vector2(min.X + r0 * sz.X + sway, min.Y + sz.Y * (1.05f - 1.1f * t));
        angle = (r1 * 360f + Age * (120f + 240f * r2)) % 360f;
        return t >= 0f && t <= 1f;
    }

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }
}
