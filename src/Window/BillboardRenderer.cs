/*
 * Paints bubbles and icons as flat 2D shapes in window pixels, clipped to the game view. Draw
 * walks the runtime's components in order, asks Project for a pixel centre and width, and passes
 * these to DrawBubble or DrawIcon. Overlaps are settled by component order, as nothing here sorts
 * by distance. Each icon painter takes a centre and a size and lays out its parts as fractions of
 * that size, so one drawing serves at each scale. Parts are painted back to front: border, fill,
 * then details.
 */
using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using ECamera = Heartstrings.Engine.Camera;

namespace Heartstrings.Window;

/// <summary>Draws emoji bubbles and icon billboards flat on the screen at their projected world positions, sized by
/// their world size at that depth: crisp vector pictures over the 3D scene, under the overlay.</summary>
static class BillboardRenderer
{
    static readonly RColor Ink = new(58, 40, 60, 255);
    static readonly RColor Yellow = new(255, 214, 74, 255);
    static readonly RColor YellowEdge = new(222, 150, 30, 255);
    static readonly RColor Tear = new(86, 170, 255, 255);
    static readonly RColor TearEdge = new(40, 110, 210, 255);
    static readonly RColor Pink = new(255, 130, 150, 170);
    static readonly RColor Heart = new(255, 59, 92, 255);
    static readonly RColor HeartEdge = new(190, 25, 60, 255);
    static readonly RColor Green = new(160, 214, 100, 255);
    static readonly RColor GreenEdge = new(86, 150, 56, 255);
    static readonly RColor Red = new(255, 110, 72, 255);
    static readonly RColor RedEdge = new(196, 52, 30, 255);
    static readonly RColor Cloud = new(226, 236, 250, 255);
    static readonly RColor CloudEdge = new(120, 140, 180, 255);
    static readonly RColor Mouth = new(125, 34, 54, 255);
    static readonly RColor Tongue = new(255, 125, 143, 255);

    public static void Draw(Runtime runtime, ViewRect view)
    {
        var cam = SceneRenderer.LiveCamera(runtime);
        if (cam == null) return;
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        // The flat shader must be ended again before the scissor is, so that drawing which follows
        // gets raylib's own shader for text and textures.
        FlatShapes.Begin();
        // Half the vertical view angle is the same for the whole pass, so its tangent is worked
        // out once and shared by the Project calls.
        float tanHalf = MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad / 2f);
        var list = runtime.ComponentsInOrder;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is EmojiBubble b && b.IsActiveAndEnabled)
            {
                if (Project(cam, view, tanHalf, b.Transform.Position, b.WorldSize, out var c, out float w)) DrawBubble(c, w, b);
            }
            else if (list[i] is IconBillboard icon && icon.IsActiveAndEnabled && icon.icon != IconKind.None)
            {
                if (Project(cam, view, tanHalf, icon.Transform.Position, icon.WorldSize, out var c, out float w)) DrawIcon(icon.icon, c, w, icon.angle);
            }
        }
        FlatShapes.End();
        Raylib.EndScissorMode();
    }

    /// <summary>Window point and pixel width of a world-sized thing; false behind the camera or too small to see.</summary>
    static bool Project(ECamera cam, ViewRect view, float tanHalf, Vector3 world, float worldSize, out Vector2 centre, out float px)
    {
        centre = default;
        px = 0;
        var s = cam.WorldToScreenPoint(world);
        // Depth is checked before it is used as a divisor below. On failure the outputs are not
        // meant to be used: the centre is still zero, though the width may already hold a refused
        // size.
        if (s.Z <= cam.nearClip || !float.IsFinite(s.X) || !float.IsFinite(s.Y)) return false;
        // At depth Z the view is 2 * Z * tanHalf world units high. With a 60 degree view, depth 10
        // and a view 1080 pixels high, that is about 11.55 units, so a thing 1 unit wide gets
        // about 94 pixels.
        px = worldSize * view.Height / (2f * s.Z * tanHalf);
        // The negated comparison also refuses NaN, which a plain "less than" test would let
        // through. The upper limit drops things so close that they would swamp the view.
        if (!(px >= 1.5f) || px > 4000f) return false;
        centre = view.ToWindowPoint(new Vector2(s.X, s.Y));
        return true;
    }

    static RColor ToRaylib(Engine.Color c) => SceneRenderer.ToRaylib(c);

    /// <summary>Both windings, so the triangle shows whichever way round it was given.</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        // With back-face culling on, just one of the two orders is painted, so a translucent
        // colour such as the bubble's shadow is not blended twice.
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    static void DrawBubble(Vector2 c, float w, EmojiBubble b)
    {
        // For a width of 100 the body is 84 high, so its lower edge lies 42 below the centre. The
        // tail starts at 38% of the height, about 32 below, which hides its base inside the body,
        // and its tip reaches 62 below.
        float h = w * 0.84f;
        float edge = MathF.Max(1.5f, w * 0.035f);
        var rect = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        // tail: from the lower edge, a little left of centre, down towards the head
        var t1 = new Vector2(c.X - w * 0.2f, c.Y + h * 0.38f);
        var t2 = new Vector2(c.X + w * 0.06f, c.Y + h * 0.38f);
        var tip = new Vector2(c.X - w * 0.2f, c.Y + h * 0.5f + w * 0.2f);
        var shadow = new RColor(40, 20, 50, 50);
        var off = new Vector2(0, w * 0.04f);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y + off.Y, w, h), 0.6f, 16, shadow);
        Tri(t1 + off, t2 + off, tip + off, shadow);
        var outline = ToRaylib(b.outline);
        // The outline is a larger copy of the body laid underneath, not a stroke. The fill must
        // come after both outline pieces, or it would be covered.
        Raylib.DrawRectangleRounded(new Rectangle(rect.X - edge, rect.Y - edge, w + 2 * edge, h + 2 * edge), 0.6f, 16, outline);
        Tri(t1 + new Vector2(-edge * 1.2f, 0), t2 + new Vector2(edge * 1.2f, 0), tip + new Vector2(-edge * 0.3f, edge * 1.6f), outline);
        var fill = ToRaylib(b.color);
        Raylib.DrawRectangleRounded(rect, 0.6f, 16, fill);
        // The base is raised further into the body so that the fill crosses the outline's lower
        // band and opens body and tail into one shape. The tip stays put while the outline's tip
        // reaches lower, which leaves the border visible.
        Tri(t1 + new Vector2(0, -edge * 1.5f), t2 + new Vector2(0, -edge * 1.5f), tip, fill);
    }

    static void DrawIcon(IconKind kind, Vector2 c, float s, float angle)
    {
        // A kind without a case draws nothing. The angle matters to the star alone; the other
        // icons stay upright.
        switch (kind)
        {
            case IconKind.Happy: Happy(c, s); break;
            case IconKind.Cry: Cry(c, s); break;
            case IconKind.Disgust: Disgust(c, s); break;
            case IconKind.Thinking: Thinking(c, s); break;
            case IconKind.Love: HeartShape(c, s); break;
            case IconKind.Angry: Angry(c, s); break;
            case IconKind.Star: Star(c, s, angle); break;
        }
    }

    static void FaceDisc(Vector2 c, float s, RColor fill, RColor edge)
    {
        Raylib.DrawCircleV(c, s * 0.5f, edge);
        // The rim is 6% of the size but at least 1.2 pixels, a floor that takes over below a size
        // of 20. At size 100 the discs have radii 50 and 44.
        Raylib.DrawCircleV(c, s * 0.5f - MathF.Max(1.2f, s * 0.06f), fill);
    }

    /// <summary>
    /// Turns icon units into window pixels. The centre is (0, 0), y grows downwards and a face's
    /// rim lies at 0.5, so with size 100 the point (-0.16, -0.1) is 16 pixels left of the centre
    /// and 10 above it.
    /// </summary>
    static Vector2 P(Vector2 c, float s, float x, float y) => new(c.X + x * s, c.Y + y * s);

    static void Eye(Vector2 c, float s, float x, float y)
    {
        var e = P(c, s, x, y);
        // The ellipse call takes whole pixels for its centre, so the position is rounded to the
        // nearest one instead of being cut off towards zero.
        Raylib.DrawEllipse((int)MathF.Round(e.X), (int)MathF.Round(e.Y), s * 0.058f, s * 0.088f, Ink);
        Raylib.DrawCircleV(P(c, s, x + 0.018f, y - 0.03f), s * 0.022f, RColor.White);
    }

    /// <summary>
    /// Angles are in degrees and run clockwise on screen, since y points down: 0 is right, 90 down,
    /// 180 left, 270 up. A span such as 200 to 340 is therefore an arch, which serves for shut eyes
    /// and for frowns. The thickness is split evenly on both sides of the radius.
    /// </summary>
    static void Arc(Vector2 centre, float radius, float thick, float from, float to, RColor col) =>
        Raylib.DrawRing(centre, radius - thick / 2, radius + thick / 2, from, to, 24, col);

    static void Happy(Vector2 c, float s)
    {
        FaceDisc(c, s, Yellow, YellowEdge);
        Eye(c, s, -0.16f, -0.1f);
        Eye(c, s, 0.16f, -0.1f);
        // an open smile: a lower half disc with a tongue
        var m = P(c, s, 0, 0.06f);
        Raylib.DrawCircleSector(m, s * 0.24f, 0, 180, 20, Mouth);
        // The tongue is an upper half disc whose flat side lies at 0.2 and whose top is at 0.1, so
        // it stays inside the mouth, which runs from 0.06 down to 0.3.
        Raylib.DrawCircleSector(P(c, s, 0, 0.2f), s * 0.1f, 180, 360, 12, Tongue);
        // This bar is as wide as the mouth's diameter, 0.48, and gives it a straight upper lip.
        Raylib.DrawRectangleV(P(c, s, -0.24f, 0.045f), new Vector2(s * 0.48f, s * 0.035f), Mouth);
        Raylib.DrawCircleV(P(c, s, -0.3f, 0.08f), s * 0.07f, Pink);
        Raylib.DrawCircleV(P(c, s, 0.3f, 0.08f), s * 0.07f, Pink);
    }

    static void Cry(Vector2 c, float s)
    {
        FaceDisc(c, s, Yellow, YellowEdge);
        float th = MathF.Max(1.5f, s * 0.05f);
        // shut, sad eyes and a wobbly frown
        Arc(P(c, s, -0.16f, -0.04f), s * 0.09f, th, 200, 340, Ink);
        Arc(P(c, s, 0.16f, -0.04f), s * 0.09f, th, 200, 340, Ink);
        Raylib.DrawLineEx(P(c, s, -0.28f, -0.26f), P(c, s, -0.1f, -0.2f), th, Ink);
        Raylib.DrawLineEx(P(c, s, 0.28f, -0.26f), P(c, s, 0.1f, -0.2f), th, Ink);
        // The circle's centre lies low on the face at 0.33, so the top of the arc, 0.15 higher,
        // shows as a downturned mouth at 0.18.
        Arc(P(c, s, 0, 0.33f), s * 0.15f, th * 1.1f, 215, 325, Ink);
        // streams of tears and a big drop
        Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.21f, c.Y + s * 0.0f, s * 0.09f, s * 0.36f), 0.9f, 6, Tear);
        Raylib.DrawRectangleRounded(new Rectangle(c.X + s * 0.12f, c.Y + s * 0.0f, s * 0.09f, s * 0.36f), 0.9f, 6, Tear);
        var d = P(c, s, 0.38f, 0.12f);
        // The drop is a disc with a triangle for its point. Both border pieces go down before
        // either inner piece; otherwise the border's triangle would cut across the lighter disc.
        Raylib.DrawCircleV(d, s * 0.12f, TearEdge);
        Tri(new Vector2(d.X - s * 0.115f, d.Y - s * 0.02f), new Vector2(d.X + s * 0.115f, d.Y - s * 0.02f), new Vector2(d.X, d.Y - s * 0.26f), TearEdge);
        Raylib.DrawCircleV(d, s * 0.09f, Tear);
        Tri(new Vector2(d.X - s * 0.085f, d.Y - s * 0.02f), new Vector2(d.X + s * 0.085f, d.Y - s * 0.02f), new Vector2(d.X, d.Y - s * 0.21f), Tear);
        Raylib.DrawCircleV(new Vector2(d.X - s * 0.03f, d.Y - s * 0.02f), s * 0.025f, RColor.White);
    }

    static void Disgust(Vector2 c, float s)
    {
        FaceDisc(c, s, Green, GreenEdge);
        float th = MathF.Max(1.5f, s * 0.055f);
        // squeezed eyes > <
        Raylib.DrawLineEx(P(c, s, -0.26f, -0.2f), P(c, s, -0.1f, -0.12f), th, Ink);
        Raylib.DrawLineEx(P(c, s, -0.1f, -0.12f), P(c, s, -0.26f, -0.04f), th, Ink);
        Raylib.DrawLineEx(P(c, s, 0.26f, -0.2f), P(c, s, 0.1f, -0.12f), th, Ink);
        Raylib.DrawLineEx(P(c, s, 0.1f, -0.12f), P(c, s, 0.26f, -0.04f), th, Ink);
        // a wavy mouth with the tongue out
        Raylib.DrawEllipse((int)(c.X + s * 0.05f), (int)(c.Y + s * 0.24f), s * 0.08f, s * 0.1f, Tongue);
        Vector2 prev = P(c, s, -0.26f, 0.16f);
        for (int i = 1; i <= 6; i++)
        {
            float x = -0.26f + 0.52f * i / 6f;
            // Odd steps dip by 0.06 and even ones return to 0.16, so the line zigzags and ends
            // level with its start. Step 1 lands at about (-0.173, 0.22), step 2 at (-0.087,
            // 0.16).
            var next = P(c, s, x, 0.16f + (i % 2 == 0 ? 0f : 0.06f));
            Raylib.DrawLineEx(prev, next, th, Ink);
            // A disc as wide as the line rounds each joint, where two square line ends would leave
            // a notch.
            Raylib.DrawCircleV(next, th / 2, Ink);
            prev = next;
        }
    }

    static void Thinking(Vector2 c, float s)
    {
        float e = MathF.Max(1.2f, s * 0.05f);
        // a thought cloud: puffs round a body, two small puffs trailing down to the left
        ReadOnlySpan<Vector3> puffs = [new(-0.2f, -0.02f, 0.19f), new(0.0f, -0.14f, 0.21f), new(0.2f, -0.04f, 0.19f), new(0.1f, 0.1f, 0.17f), new(-0.1f, 0.1f, 0.17f)];
        // The borders of the whole cloud are painted before any fill. The fills then cover the
        // borders inside the cloud, and just its outer contour remains.
        foreach (var p in puffs) Raylib.DrawCircleV(P(c, s, p.X, p.Y), s * p.Z + e, CloudEdge);
        Raylib.DrawCircleV(P(c, s, -0.3f, 0.3f), s * 0.07f + e, CloudEdge);
        Raylib.DrawCircleV(P(c, s, -0.4f, 0.42f), s * 0.04f + e, CloudEdge);
        foreach (var p in puffs) Raylib.DrawCircleV(P(c, s, p.X, p.Y), s * p.Z, Cloud);
        Raylib.DrawCircleV(P(c, s, -0.3f, 0.3f), s * 0.07f, Cloud);
        Raylib.DrawCircleV(P(c, s, -0.4f, 0.42f), s * 0.04f, Cloud);
        for (int i = -1; i <= 1; i++) Raylib.DrawCircleV(P(c, s, i * 0.14f, -0.02f), s * 0.045f, Ink);
    }

    static void HeartAt(Vector2 c, float s, RColor col)
    {
        float r = s * 0.25f;
        var l = P(c, s, -0.2f, -0.12f);
        var rr = P(c, s, 0.2f, -0.12f);
        Raylib.DrawCircleV(l, r, col);
        Raylib.DrawCircleV(rr, r, col);
        // The triangle's upper corners sit at 0.44, just inside the lobes' outer reach of 0.45, so
        // the sides run on from the round lobes to the tip.
        Tri(P(c, s, -0.44f, -0.04f), P(c, s, 0.44f, -0.04f), P(c, s, 0, 0.44f), col);
        Raylib.DrawRectangleV(P(c, s, -0.2f, -0.14f), new Vector2(s * 0.4f, s * 0.12f), col);
    }

    static void HeartShape(Vector2 c, float s)
    {
        // The border is the same heart, 12% larger. With the front heart shifted up slightly, it
        // shows about 0.03 of the size at the top and 0.07 at the tip.
        HeartAt(c, s * 1.12f, HeartEdge);
        HeartAt(new Vector2(c.X, c.Y - s * 0.015f), s, Heart);
        Raylib.DrawEllipse((int)(c.X - s * 0.22f), (int)(c.Y - s * 0.17f), s * 0.07f, s * 0.05f, new RColor(255, 220, 228, 255));
    }

    static void Angry(Vector2 c, float s)
    {
        FaceDisc(c, s, Red, RedEdge);
        float th = MathF.Max(2f, s * 0.075f);
        // brows pulled down to the middle
        Raylib.DrawLineEx(P(c, s, -0.32f, -0.26f), P(c, s, -0.06f, -0.12f), th, Ink);
        Raylib.DrawLineEx(P(c, s, 0.32f, -0.26f), P(c, s, 0.06f, -0.12f), th, Ink);
        Raylib.DrawCircleV(P(c, s, -0.16f, -0.04f), s * 0.05f, Ink);
        Raylib.DrawCircleV(P(c, s, 0.16f, -0.04f), s * 0.05f, Ink);
        Arc(P(c, s, 0, 0.36f), s * 0.17f, th * 0.8f, 210, 330, Ink);
        // a cross-vein mark in the corner
        var v = P(c, s, 0.3f, -0.36f);
        float k = s * 0.07f, t2 = MathF.Max(1.2f, s * 0.035f);
        Raylib.DrawLineEx(new Vector2(v.X - k, v.Y - k * 0.3f), new Vector2(v.X + k, v.Y - k * 0.3f), t2, RedEdge);
        Raylib.DrawLineEx(new Vector2(v.X - k, v.Y + k * 0.3f), new Vector2(v.X + k, v.Y + k * 0.3f), t2, RedEdge);
        Raylib.DrawLineEx(new Vector2(v.X - k * 0.3f, v.Y - k), new Vector2(v.X - k * 0.3f, v.Y + k), t2, RedEdge);
        Raylib.DrawLineEx(new Vector2(v.X + k * 0.3f, v.Y - k), new Vector2(v.X + k * 0.3f, v.Y + k), t2, RedEdge);
    }

    static void Star(Vector2 c, float s, float angle)
    {
        // Both stars share centre and angle, so the larger one shows as an even-looking border.
        // Its points reach 0.62 of the size, beyond the 0.5 of the round faces.
        StarAt(c, s * 0.62f, angle, YellowEdge);
        StarAt(c, s * 0.5f, angle, new RColor(255, 236, 90, 255));
    }

    static void StarAt(Vector2 c, float r, float angle, RColor col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart alternate between the full radius and 45% of it. The -90
            // puts the first one straight up at angle 0, and larger angles turn the star clockwise
            // on screen.
            float a = (angle - 90f + i * 36f) * MathUtil.Deg2Rad;
            float rad = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = new Vector2(c.X + MathF.Cos(a) * rad, c.Y + MathF.Sin(a) * rad);
        }
        // A fan from the centre fills the star; the remainder joins point 9 back to point 0.
        for (int i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], col);
    }
}
