using System.Numerics;
using System.Text;
using Heartstrings.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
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
    readonly Dictionary<string, byte[]> utf8 = new();
    static readonly EColor ButtonFace = new(0.38f, 0.8f, 0.45f);

    public OverlayRenderer(string? fontPath)
    {
        if (fontPath != null && File.Exists(fontPath))
        {
            var f = Raylib.LoadFontEx(fontPath, FontBakeSize, LatinCodepoints, LatinCodepoints.Length);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                font = f;
                ownsFont = true;
                return;
            }
        }
        Console.Error.WriteLine($"window: font \"{fontPath ?? "(none)"}\" could not be loaded; using the built-in font");
        font = Raylib.GetFontDefault();
    }

    public bool HasShippedFont => ownsFont;

    public void Draw(Runtime runtime, ViewRect view)
    {
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        float k = OverlayLayout.Scale(runtime.Screen);
        var list = runtime.ComponentsInOrder;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not OverlayElement e || !e.IsActiveAndEnabled) continue;
            float alpha = e.EffectiveAlpha;
            if (alpha <= 0.003f) continue;
            switch (e)
            {
                case PressControl p: DrawButton(p, view, k, alpha); break;
                case OverlayImage img:
                    if (img.SceneObject.GetComponent<PressControl>() is { IsActiveAndEnabled: true }) break; // the control draws it
                    DrawImage(img, view, k, alpha); break;
                case OverlayText t: DrawText(t, view, k, alpha); break;
            }
        }
        Raylib.EndScissorMode();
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

    void DrawButton(PressControl p, ViewRect view, float k, float alpha)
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
    }

    void DrawImage(OverlayImage img, ViewRect view, float k, float alpha) =>
        FillShape(img.shape, WindowRect(img, view, k), img.color, alpha, img.rotation + img.ScreenAngle);

    static void FillShape(ImageShape shape, Rectangle r, EColor color, float alpha, float rotation)
    {
        var c = SceneRenderer.ToRaylib(color, alpha);
        if (c.A == 0) return;
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, c);
                break;
            case ImageShape.RoundedRectangle when rotation == 0:
                Raylib.DrawRectangleRounded(r, 0.42f, 10, c);
                break;
            default:
                // The overlay turns counter-clockwise with y up; raylib turns clockwise with y down.
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), -rotation, c);
                break;
        }
    }

    unsafe void DrawText(OverlayText t, ViewRect view, float k, float alpha)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var r = WindowRect(t, view, k);
        float px = MathF.Max(1f, t.fontSize * k);
        float spacing = px * 0.02f;
        var bytes = Utf8(t.text);
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            var m = Raylib.MeasureTextEx(font, s, px, spacing);
            float x = t.align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - m.X,
                _ => r.X + (r.Width - m.X) / 2,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(r.Y + (r.Height - m.Y) / 2));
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
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
