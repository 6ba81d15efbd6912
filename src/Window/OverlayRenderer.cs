using System.Numerics;
using System.Text;
using Heartstrings.Engine;
using Raylib_cs;
using EColor = Heartstrings.Engine.Color;

namespace Heartstrings.Window;

/// <summary>Draws the overlay (texts, images, press controls) over the 3D view, in creation order.</summary>
sealed class OverlayRenderer : IDisposable
{
    /// <summary>Pixel size the font atlas is baked at; smaller and larger text is scaled from it.</summary>
    public const int FontBakeSize = 96;

    // ASCII and Latin-1 letters (names and accented words in texts)
    static readonly int[] LatinCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();

    readonly Font font;
    readonly bool ownsFont;
    readonly byte[]? fontData;
    // Text is drawn from an atlas baked at (about) the pixel size it shows at on the framebuffer, so it stays sharp
    // at any window size and on high-DPI screens. Sizes step by 6 %, and only the latest few are kept.
    readonly Dictionary<int, (Font Font, long Used)> baked = new();
    long useCounter;
    const int MaxBaked = 12;
    float pixelScale = 1f;
    readonly Dictionary<string, byte[]> utf8 = new();
    static readonly EColor ButtonFace = new(0.38f, 0.8f, 0.45f);

    public OverlayRenderer(string? fontPath)
    {
        FlatShapes.Load();
        if (fontPath != null && File.Exists(fontPath))
        {
            var data = File.ReadAllBytes(fontPath);
            var f = Raylib.LoadFontFromMemory(".ttf", data, FontBakeSize, LatinCodepoints, LatinCodepoints.Length);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                font = f;
                fontData = data;
                ownsFont = true;
                return;
            }
        }
        Console.Error.WriteLine($"window: font \"{fontPath ?? "(none)"}\" could not be loaded; using the built-in font");
        font = Raylib.GetFontDefault();
    }

    public bool HasShippedFont => ownsFont;

    /// <summary>Number of font sizes baked so far (tests).</summary>
    public int BakedSizes => baked.Count;

    /// <summary>The bake size for text of <paramref name="px"/> framebuffer pixels.</summary>
    public static int BakeSize(float px)
    {
        if (px <= 16f) return Math.Max(6, (int)MathF.Ceiling(px));
        float step = MathF.Ceiling(MathF.Log(px / 16f) / MathF.Log(1.06f) - 1e-4f);
        return (int)MathF.Ceiling(16f * MathF.Pow(1.06f, step));
    }

    Font FontFor(float screenPx)
    {
        if (fontData == null) return font;
        int size = BakeSize(screenPx * pixelScale);
        if (size == FontBakeSize) return font;
        useCounter++;
        if (baked.TryGetValue(size, out var e))
        {
            baked[size] = (e.Font, useCounter);
            return e.Font;
        }
        if (baked.Count >= MaxBaked)
        {
            int oldest = 0; long least = long.MaxValue;
            foreach (var (k, v) in baked) if (v.Used < least) { least = v.Used; oldest = k; }
            Raylib.UnloadFont(baked[oldest].Font);
            baked.Remove(oldest);
        }
        var f = Raylib.LoadFontFromMemory(".ttf", fontData, size, LatinCodepoints, LatinCodepoints.Length);
        if (!Raylib.IsFontValid(f)) return font;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        baked[size] = (f, useCounter);
        return f;
    }

    public void Draw(Runtime runtime, ViewRect view, float pixelScale = 1f)
    {
        this.pixelScale = pixelScale > 0f ? pixelScale : 1f;
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        FlatShapes.Begin();
        float k = OverlayLayout.Scale(runtime.Screen);
        CollectDrawOrder(runtime, order, onTop);
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            float alpha = e.EffectiveAlpha;
            if (alpha <= 0.003f) continue;
            switch (e)
            {
                case PressControl p: DrawButton(p, view, k, alpha); break;
                case OverlayImage img:
                    if (img.SceneObject.GetComponent<PressControl>() is { IsActiveAndEnabled: true }) break; // the control draws it
                    DrawImage(img, view, k, alpha); break;
                case OverlayText t: DrawText(t, view, k, alpha); break;
                case OverlayTrail tr: DrawTrail(tr, view, k, alpha); break;
                case OverlayConfetti cf: DrawConfetti(cf, view, alpha); break;
            }
        }
        FlatShapes.End();
        Raylib.EndScissorMode();
    }

    /// <summary>The active overlay elements, each drawn over the ones before it: in the order they were made, then those
    /// under an <see cref="OverlayOnTop"/>.</summary>
    public static IReadOnlyList<OverlayElement> InDrawOrder(Runtime runtime)
    {
        var all = new List<OverlayElement>();
        CollectDrawOrder(runtime, all, new List<OverlayElement>());
        return all;
    }

    // Filled every frame into kept lists: one walk up the parents per element, nothing allocated.
    readonly List<OverlayElement> order = new(), onTop = new();

    static void CollectDrawOrder(Runtime runtime, List<OverlayElement> into, List<OverlayElement> later)
    {
        into.Clear();
        later.Clear();
        var list = runtime.ComponentsInOrder;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not OverlayElement e || !e.IsActiveAndEnabled) continue;
            (e.GetComponentInParent<OverlayOnTop>() != null ? later : into).Add(e);
        }
        into.AddRange(later);
        later.Clear();
    }

    /// <summary>An element's rectangle in window pixels (top-left origin), moved with the face of a button it sits on.</summary>
    static Rectangle WindowRect(OverlayElement e, ViewRect view, float k)
    {
        var (min, size) = e.ScreenRect;
        var r = new Rectangle(view.X + min.X, view.Y + view.Height - (min.Y + size.Y), size.X, size.Y);
        for (var o = e.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<PressControl>() is { IsActiveAndEnabled: true } p)
            {
                r.Y += FaceShift(p, k);
                break;
            }
        return r;
    }

    static float EdgeHeight(float buttonHeight, float k) => MathF.Max(3f, MathF.Min(buttonHeight * 0.09f, 14f * k));

    /// <summary>How far the face centre sits below the control's centre: raised when up, sunk when pressed.</summary>
    static float FaceShift(PressControl p, float k)
    {
        var (_, size) = p.ScreenRect;
        float edge = EdgeHeight(size.Y, k);
        return p.IsPressed ? edge * 0.25f : -edge * 0.5f;
    }

    static void DrawButton(PressControl p, ViewRect view, float k, float alpha)
    {
        var (min, size) = p.ScreenRect;
        var rect = new Rectangle(view.X + min.X, view.Y + view.Height - (min.Y + size.Y), size.X, size.Y);
        var img = p.SceneObject.GetComponent<OverlayImage>();
        var shape = img?.shape ?? ImageShape.RoundedRectangle;
        var face = img?.color ?? ButtonFace;
        if (!p.interactable) face = EColor.Lerp(face, new EColor(0.7f, 0.7f, 0.72f, face.A), 0.6f);
        float edge = EdgeHeight(size.Y, k);
        var dark = new EColor(face.R * 0.62f, face.G * 0.58f, face.B * 0.62f, face.A);

        // soft drop shadow, darker bottom edge, then the face; a press sinks the face onto the edge
        var shadowRect = rect with { X = rect.X + 1, Y = rect.Y + edge * 0.6f };
        FillShape(shape, shadowRect, new EColor(0.1f, 0.05f, 0.12f, 0.18f), alpha, 0);
        var edgeRect = rect with { Y = rect.Y + edge * 0.5f, Height = rect.Height - edge * 0.5f };
        FillShape(shape, edgeRect, dark, alpha, 0);
        float sink = p.IsPressed ? edge * 0.75f : 0f;
        var faceRect = rect with { Y = rect.Y + sink, Height = rect.Height - edge };
        FillShape(shape, faceRect, face, alpha, 0);
        // a light band on the upper face reads as a soft, toy-like bevel
        var shine = faceRect with { X = faceRect.X + faceRect.Width * 0.12f, Y = faceRect.Y + faceRect.Height * 0.1f, Width = faceRect.Width * 0.76f, Height = faceRect.Height * 0.28f };
        if (shape != ImageShape.Circle) FillShape(ImageShape.RoundedRectangle, shine, new EColor(1, 1, 1, 0.16f), alpha, 0);
        else Raylib.DrawCircleV(new Vector2(faceRect.X + faceRect.Width * 0.5f, faceRect.Y + faceRect.Height * 0.32f), MathF.Min(faceRect.Width, faceRect.Height) * 0.26f, SceneRenderer.ToRaylib(new EColor(1, 1, 1, 0.14f), alpha));
        if (img != null && img.picture.Length > 0)
        {
            var tint = p.interactable ? img.pictureColor : EColor.Lerp(img.pictureColor, new EColor(0.92f, 0.92f, 0.94f, img.pictureColor.A), 0.5f);
            DrawPicture(img, faceRect, tint, face, alpha, 0f);
        }
    }

    static void DrawImage(OverlayImage img, ViewRect view, float k, float alpha)
    {
        var r = WindowRect(img, view, k);
        float turn = img.rotation + img.ScreenAngle;
        if (img.shape != ImageShape.None)
        {
            // a soft shadow under cards and badges lifts them off the scene
            if (img.shape != ImageShape.Rectangle && img.color.A > 0.6f && r.Width > 200f * k)
                FillShape(img.shape, r with { Y = r.Y + 10f * k }, new EColor(0.1f, 0.05f, 0.14f, 0.2f), alpha, turn, k);
            FillShape(img.shape, r, img.color, alpha, turn, k);
        }
        if (img.picture.Length > 0) DrawPicture(img, r, img.pictureColor, img.shape == ImageShape.None ? EColor.Clear : img.color, alpha, turn);
    }

    static void DrawPicture(OverlayImage img, Rectangle r, EColor tint, EColor back, float alpha, float turn)
    {
        float side = MathF.Min(r.Width, r.Height) * img.pictureScale;
        PictureArt.Draw(img.picture, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), side, turn, tint, back, alpha, img.pictureColors);
    }

    static void FillShape(ImageShape shape, Rectangle r, EColor color, float alpha, float rotation, float k = 0f)
    {
        var c = SceneRenderer.ToRaylib(color, alpha);
        if (c.A == 0) return;
        float minSide = MathF.Min(r.Width, r.Height);
        // big cards keep a corner of about 60 reference pixels instead of growing blob-like
        float roundness = k > 0f && minSide > 0f ? MathF.Min(0.42f, 120f * k / minSide) : 0.42f;
        switch (shape)
        {
            case ImageShape.None:
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), minSide / 2, c);
                break;
            case ImageShape.RoundedRectangle when rotation == 0:
                Raylib.DrawRectangleRounded(r, roundness, 10, c);
                break;
            case ImageShape.RoundedRectangle:
                // The overlay turns counter-clockwise with y up; raylib turns clockwise with y down.
                Rlgl.PushMatrix();
                Rlgl.Translatef(r.X + r.Width / 2, r.Y + r.Height / 2, 0);
                Rlgl.Rotatef(-rotation, 0, 0, 1);
                Raylib.DrawRectangleRounded(new Rectangle(-r.Width / 2, -r.Height / 2, r.Width, r.Height), roundness, 10, c);
                Rlgl.PopMatrix();
                break;
            default:
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), -rotation, c);
                break;
        }
    }

    static void DrawTrail(OverlayTrail t, ViewRect view, float k, float alpha)
    {
        int n = t.VisibleDots;
        if (n == 0) return;
        var c = SceneRenderer.ToRaylib(t.color, alpha * MathUtil.Clamp01(t.alpha));
        var shade = SceneRenderer.ToRaylib(new EColor(0.15f, 0.08f, 0.2f, 0.25f), alpha * MathUtil.Clamp01(t.alpha));
        float r = t.dotSize * k / 2;
        var (min, size) = t.ScreenRect;
        var centre = min + size / 2;
        for (int i = 0; i < n; i++)
        {
            var w = view.ToWindowPoint(t.DotScreenPoint(i, centre, k));
            Raylib.DrawCircleV(w + new Vector2(0, r * 0.35f), r, shade);
            Raylib.DrawCircleV(w, r, c);
        }
    }

    static void DrawConfetti(OverlayConfetti cf, ViewRect view, float alpha)
    {
        for (int i = 0; i < cf.count; i++)
        {
            if (!cf.Piece(i, out var centre, out var size, out var angle, out var color)) continue;
            var w = view.ToWindowPoint(centre);
            // a flat flake flips as it falls: its width swings through zero
            float flip = MathF.Abs(MathF.Cos(angle * MathUtil.Deg2Rad * 1.7f));
            var sz = new Vector2(size.X * (0.25f + 0.75f * flip), size.Y);
            Raylib.DrawRectanglePro(new Rectangle(w.X, w.Y, sz.X, sz.Y), sz / 2, angle, SceneRenderer.ToRaylib(color, alpha));
        }
    }

    unsafe void DrawText(OverlayText t, ViewRect view, float k, float alpha)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var r = WindowRect(t, view, k);
        float px = MathF.Max(1f, t.fontSize * k);
        float spacing = px * 0.02f;
        var bytes = Utf8(t.text);
        var font = FontFor(px);
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            var m = Raylib.MeasureTextEx(font, s, px, spacing);
            if (t.shrinkToFit && m.X > r.Width && m.X > 0)
            {
                px = MathF.Max(1f, px * r.Width / m.X);
                spacing = px * 0.02f;
                font = FontFor(px);
                m = Raylib.MeasureTextEx(font, s, px, spacing);
            }
            float x = t.align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - m.Y) / 2));
            FlatShapes.End(); // letters read the font's texture
            if (t.shadow)
            {
                // a soft shadow: a few faint copies spread below the letters
                float d = MathF.Max(1.5f, px * 0.05f);
                var sc = SceneRenderer.ToRaylib(new EColor(0.12f, 0.06f, 0.16f, 0.22f), alpha * t.color.A);
                Raylib.DrawTextEx(font, s, at + new Vector2(0, d * 1.4f), px, spacing, sc);
                Raylib.DrawTextEx(font, s, at + new Vector2(-d * 0.6f, d), px, spacing, sc);
                Raylib.DrawTextEx(font, s, at + new Vector2(d * 0.6f, d), px, spacing, sc);
                Raylib.DrawTextEx(font, s, at + new Vector2(0, d * 0.5f), px, spacing, sc);
            }
            Raylib.DrawTextEx(font, s, at, px, spacing, SceneRenderer.ToRaylib(t.color, alpha));
            FlatShapes.Begin();
        }
    }

    byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var b)) return b;
        if (utf8.Count > 512) utf8.Clear(); // counters make new strings every frame; keep the cache bounded
        int n = Encoding.UTF8.GetByteCount(text);
        b = new byte[n + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        utf8[text] = b;
        return b;
    }

    public void Dispose()
    {
        FlatShapes.Unload();
        foreach (var e in baked.Values) Raylib.UnloadFont(e.Font);
        baked.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
