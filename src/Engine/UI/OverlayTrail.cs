using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>A dotted line (reference pixels from the centre of the element's rectangle), drawn up to
/// <see cref="progress"/>: the trail a tutorial finger leaves. It runs along <see cref="points"/> when there are two or
/// more, otherwise straight from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class OverlayTrail : OverlayElement
{
    public Vector2 from;
    public Vector2 to;
    /// <summary>The route through its corners, first to last; fewer than two: the straight line.</summary>
    public List<Vector2> points = new();
    /// <summary>0 shows nothing, 1 the whole line.</summary>
    public float progress;
    public float dotSize = 22f;
    public float dotSpacing = 46f;
    public Color color = new(1f, 1f, 1f, 0.9f);
    public float alpha = 1f;

    bool IsRoute => points.Count >= 2;
    int CornerCount => IsRoute ? points.Count : 2;
    Vector2 Corner(int i) => IsRoute ? points[i] : i == 0 ? from : to;

    /// <summary>Length of the whole line in reference pixels.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < CornerCount; i++) len += Vector2.Distance(Corner(i - 1), Corner(i));
            return len;
        }
    }

    /// <summary>The point a share of the way along the line (0 the start, 1 the end), in reference pixels.</summary>
    public Vector2 PointAt(float fraction) => PointAtDistance(Length * MathUtil.Clamp01(fraction));

    Vector2 PointAtDistance(float d)
    {
        for (int i = 1; i < CornerCount; i++)
        {
            var a = Corner(i - 1);
            var b = Corner(i);
            float seg = Vector2.Distance(a, b);
            if (d <= seg && seg > 0f) return a + (b - a) * (d / seg);
            d -= seg;
        }
        return Corner(CornerCount - 1);
    }

    /// <summary>Number of dots shown now.</summary>
    public int VisibleDots
    {
        get
        {
            if (dotSpacing <= 0f || progress <= 0f) return 0;
            return 1 + (int)(Length * MathUtil.Clamp01(progress) / dotSpacing);
        }
    }

    /// <summary>Screen position (pixels, bottom-left origin) of dot i.</summary>
    public Vector2 DotScreenPoint(int i)
    {
        var (min, sz) = ScreenRect;
        return DotScreenPoint(i, min + sz / 2, OverlayLayout.Scale(Runtime.Screen));
    }

    /// <summary>Dot i from the rectangle's centre and the layout scale, worked out once for all the dots of a frame.</summary>
    public Vector2 DotScreenPoint(int i, Vector2 centre, float scale) => centre + PointAtDistance(i * dotSpacing) * scale;

    /// <summary>A screen point (pixels, bottom-left origin) in the reference pixels the line is given in.</summary>
    public Vector2 ToReference(Vector2 screen)
    {
        var (min, sz) = ScreenRect;
        float k = OverlayLayout.Scale(Runtime.Screen);
        return k > 0f ? (screen - (min + sz / 2)) / k : Vector2.Zero;
    }
}
