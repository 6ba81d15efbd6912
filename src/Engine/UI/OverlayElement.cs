using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Size of the portrait layout every overlay rectangle is given in; scaled uniformly to the screen.</summary>
public static class OverlayLayout
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static float Scale(ScreenSize s) => MathF.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight);
}

/// <summary>A rectangle of the overlay: anchored at a fraction of its parent rectangle (0,0 bottom-left, 1,1 top-right),
/// offset and sized in reference pixels, placed by its pivot.</summary>
public abstract class OverlayElement : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(200, 100);

    /// <summary>Screen rectangle in pixels, origin bottom-left: (x, y) of the lower-left corner, then width and height.</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect
    {
        get
        {
            var screen = Runtime.Screen;
            float k = OverlayLayout.Scale(screen);
            Vector2 parentMin = Vector2.Zero, parentSize = new(screen.Width, screen.Height);
            var parentEl = SceneObject.Parent?.GetComponentInParent<OverlayElement>();
            if (parentEl != null) (parentMin, parentSize) = parentEl.ScreenRect;
            var sz = size * k * Transform.LossyScale.AsVector2();
            var at = parentMin + parentSize * anchor + offset * k;
            var min = at - sz * pivot;
            if (parentEl != null && parentEl.ScreenAngle is float turn && turn != 0f)
            {
                // Children turn with their parent about its centre (a spinning loading symbol).
                var pc = parentMin + parentSize / 2;
                var c = min + sz / 2 - pc;
                float rad = turn * MathUtil.Deg2Rad, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                min = pc + new Vector2(c.X * cos - c.Y * sin, c.X * sin + c.Y * cos) - sz / 2;
            }
            return (min, sz);
        }
    }

    /// <summary>Turn on screen in degrees, counter-clockwise: the z rotation of this object and its parents.</summary>
    public float ScreenAngle
    {
        get
        {
            float a = 0f;
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var q = o.Transform.LocalRotation;
                if (q.Z != 0f) a += 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
            }
            return a;
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (min, sz) = ScreenRect;
        return screenPoint.X >= min.X && screenPoint.Y >= min.Y && screenPoint.X <= min.X + sz.X && screenPoint.Y <= min.Y + sz.Y;
    }

    /// <summary>Product of the opacity groups above this element, 0 when hidden.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<OpacityGroup>() is { } g) a *= g.alpha;
            return a;
        }
    }
}

static class VectorExt
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

/// <summary>Draws the overlay elements of this object and its children after all others, above every card and
/// picture (a notice that must stay readable whatever comes up over the level).</summary>
public sealed class OverlayOnTop : Component
{
}
