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
    /// <summary>Text wider than the rectangle is drawn smaller so that it stays inside (counters that grow).</summary>
    public bool shrinkToFit;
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
    /// <summary>A press on this image stops here: nothing drawn under it gets it (the dim behind a card).</summary>
    public bool blocksPresses;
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
        float k = OverlayLayout.Scale(Runtime.Screen);
        return min + sz / 2 + PointAtDistance(i * dotSpacing) * k;
    }

    /// <summary>A screen point (pixels, bottom-left origin) in the reference pixels the line is given in.</summary>
    public Vector2 ToReference(Vector2 screen)
    {
        var (min, sz) = ScreenRect;
        float k = OverlayLayout.Scale(Runtime.Screen);
        return k > 0f ? (screen - (min + sz / 2)) / k : Vector2.Zero;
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

    /// <summary>The control a press here would press, or null (nothing there, or a blocking image above it).</summary>
    public PressControl? HitTest(Vector2 p) => TopAt(p) as PressControl;

    /// <summary>What takes a press here: the topmost pressable control or blocking image, in drawing order.</summary>
    public OverlayElement? TopAt(Vector2 p)
    {
        var list = runtime.ComponentsInOrder;
        for (int i = list.Count - 1; i >= 0; i--)
            if (TakesPress(list[i]) is { } e && e.Contains(p)) return e;
        return null;
    }

    static OverlayElement? TakesPress(Component c) => c switch
    {
        PressControl pc when pc.IsActiveAndEnabled && pc.interactable && pc.EffectiveAlpha > 0.01f && pc.TakesPresses => pc,
        OverlayImage { blocksPresses: true } img when img.IsActiveAndEnabled && IsBlocking(img) => img,
        _ => null,
    };

    static bool IsBlocking(OverlayImage img)
    {
        for (var o = img.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<OpacityGroup>() is { blocksPresses: false }) return false;
        return true;
    }

    /// <summary>Whether a blocking image drawn above the control covers its centre: a finger could not reach it, so a
    /// key standing for it must not press it either.</summary>
    public static bool IsCovered(Runtime runtime, PressControl control)
    {
        var (min, size) = control.ScreenRect;
        var centre = min + size / 2;
        var list = runtime.ComponentsInOrder;
        bool above = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], control)) { above = true; continue; }
            if (above && list[i] is OverlayImage { blocksPresses: true } img && img.IsActiveAndEnabled && IsBlocking(img) && img.Contains(centre))
                return true;
        }
        return false;
    }

    public bool PointerDown(Vector2 position)
    {
        var top = TopAt(position);
        held = top as PressControl;
        if (held != null) held.IsPressed = true;
        return top != null;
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
