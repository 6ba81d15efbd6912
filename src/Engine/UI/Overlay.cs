using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Size of the portrait layout every overlay rectangle is given in; scaled uniformly to the screen.</summary>
public static class OverlayLayout
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static float Scale(ScreenSize s) => MathF.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight);
}

public enum TextAlign { Left, Center, Right }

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

public sealed class OverlayText : OverlayElement
{
    public string text = "";
    /// <summary>Letter height in reference pixels.</summary>
    public float fontSize = 64f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool shadow = true;
}

/// <summary>The backing shape of an image; None draws only its picture.</summary>
public enum ImageShape { Rectangle, RoundedRectangle, Circle, None }

public sealed class OverlayImage : OverlayElement
{
    public ImageShape shape = ImageShape.RoundedRectangle;
    public Color color = Color.White;
    /// <summary>A named picture drawn inside (one of <see cref="OverlayPictures.Names"/>); empty for a plain shape.</summary>
    public string picture = "";
    /// <summary>Colour of single-colour pictures (icons); the couple pictures keep their own colours.</summary>
    public Color pictureColor = Color.White;
    /// <summary>Colours a many-coloured picture takes in place of its own, in the order the picture names; a couple
    /// picture reads skin, hair, top and bottom of its left figure, then of its right one. Empty keeps the picture's own.</summary>
    public List<Color> pictureColors = new();
    /// <summary>Share of the rectangle the picture fills, about its centre.</summary>
    public float pictureScale = 1f;
    public float rotation;
}

/// <summary>The pictures the window draws by name. A scene names one in <see cref="OverlayImage.picture"/>.</summary>
public static class OverlayPictures
{
    public const string Heart = "heart";
    public const string Play = "play";
    public const string Retry = "retry";
    public const string HapticOn = "haptic_on";
    public const string HapticOff = "haptic_off";
    public const string Star = "star";
    public const string Hand = "hand";
    public const string Next = "next";
    public const string CoupleNormal = "couple_normal";
    public const string CoupleGay = "couple_gay";
    public const string CoupleLesbian = "couple_lesbian";
    /// <summary>Order of <see cref="OverlayImage.pictureColors"/> for one figure of a couple picture.</summary>
    public static readonly IReadOnlyList<string> CoupleFigureParts = ["skin", "hair", "top", "bottom"];
    public const string SoundOn = "sound_on";
    public const string SoundOff = "sound_off";
    public const string MusicOn = "music_on";
    public const string MusicOff = "music_off";
    public const string Undo = "undo";

    public static readonly IReadOnlyList<string> Names =
        [Heart, Play, Retry, HapticOn, HapticOff, Star, Hand, Next, CoupleNormal, CoupleGay, CoupleLesbian,
         SoundOn, SoundOff, MusicOn, MusicOff, Undo];

    public static bool IsKnown(string name) => name.Length == 0 || Names.Contains(name);
}

/// <summary>A dotted line from one point to another (reference pixels from the centre of the element's
/// rectangle), drawn up to <see cref="progress"/>: the trail a tutorial finger leaves.</summary>
public sealed class OverlayTrail : OverlayElement
{
    public Vector2 from;
    public Vector2 to;
    /// <summary>0 shows nothing, 1 the whole line.</summary>
    public float progress;
    public float dotSize = 22f;
    public float dotSpacing = 46f;
    public Color color = new(1f, 1f, 1f, 0.9f);
    public float alpha = 1f;

    /// <summary>Number of dots shown now.</summary>
    public int VisibleDots
    {
        get
        {
            if (dotSpacing <= 0f || progress <= 0f) return 0;
            float len = Vector2.Distance(from, to) * MathUtil.Clamp01(progress);
            return 1 + (int)(len / dotSpacing);
        }
    }

    /// <summary>Screen position (pixels, bottom-left origin) of dot i.</summary>
    public Vector2 DotScreenPoint(int i)
    {
        var (min, sz) = ScreenRect;
        float k = OverlayLayout.Scale(Runtime.Screen);
        float len = Vector2.Distance(from, to);
        var dir = len > 0f ? (to - from) / len : Vector2.Zero;
        return min + sz / 2 + (from + dir * (i * dotSpacing)) * k;
    }
}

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

/// <summary>Fades everything below it; alpha 0 also stops presses.</summary>
public sealed class OpacityGroup : Component
{
    public float alpha = 1f;
    public bool blocksPresses = true;
}

/// <summary>A button: a press inside its rectangle calls its bindings when released inside.</summary>
public sealed class PressControl : OverlayElement
{
    public List<EventBinding> onPress = new();
    public bool interactable = true;
    public bool IsPressed { get; internal set; }

    /// <summary>False under an opacity group that lets presses through.</summary>
    internal bool TakesPresses
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<OpacityGroup>() is { blocksPresses: false }) return false;
            return true;
        }
    }

    /// <summary>Calls the bindings, as a release inside the control does.</summary>
    public void Press()
    {
        if (!interactable) return;
        foreach (var b in onPress) b.Invoke();
        Pressed?.Invoke();
    }

    public event Action? Pressed;
}

/// <summary>Routes presses to the overlay's press controls before the scene sees them.</summary>
public sealed class OverlayInput : IOverlayInput
{
    readonly Runtime runtime;
    PressControl? held;

    public OverlayInput(Runtime runtime) => this.runtime = runtime;

    public PressControl? HitTest(Vector2 p)
    {
        var controls = runtime.FindAll<PressControl>();
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            var c = controls[i];
            if (!c.IsActiveAndEnabled || !c.interactable || c.EffectiveAlpha <= 0.01f || !c.TakesPresses) continue;
            if (c.Contains(p)) return c;
        }
        return null;
    }

    public bool PointerDown(Vector2 position)
    {
        held = HitTest(position);
        if (held != null) held.IsPressed = true;
        return held != null;
    }

    public void PointerMove(Vector2 position)
    {
        if (held != null) held.IsPressed = held.Contains(position);
    }

    public void PointerUp(Vector2 position)
    {
        var c = held;
        held = null;
        if (c == null) return;
        c.IsPressed = false;
        if (c.IsAlive && c.IsActiveAndEnabled && c.Contains(position)) c.Press();
    }
}

static class VectorExt
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
