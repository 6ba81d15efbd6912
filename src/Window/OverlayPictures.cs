/*
 * Paints small icon pictures from filled circles, rectangles, triangles and arcs. OverlayRenderer
 * passes a picture name, centre, side and colours to PictureArt.Draw, which moves and turns the
 * matrix, makes a Pen and picks one routine by name. The routines work in fractions of the box,
 * and the Pen turns these into pixels and hands the picture's alpha on with each colour. Shapes
 * paint over one another, so the order of calls decides what is seen: shadows and outlines come
 * first, details last. Cut-outs are not holes but shapes painted in the colour behind the picture.
 */
using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using EColor = Heartstrings.Engine.Color;

namespace Heartstrings.Window;

/// <summary>The overlay's named pictures, drawn from shapes. Each is drawn in a square box of side s centred on the
/// origin (y down) after the caller has moved and turned the drawing matrix, so pictures spin with their element.</summary>
static class PictureArt
{
    /// <summary>
    /// Fixed colours for the hand and couple pictures, which ignore the caller's tint. Shadow is
    /// translucent, so what lies under it shows through.
    /// </summary>
    static readonly EColor Shadow = new(0.16f, 0.08f, 0.2f, 0.22f);
    static readonly EColor Ink = new(0.24f, 0.16f, 0.26f);
    static readonly EColor HeartRed = new(0.94f, 0.28f, 0.43f);

    /// <summary>Draws picture <paramref name="name"/> centred at <paramref name="centre"/> turned by
    /// <paramref name="degrees"/> (counter-clockwise on screen). <paramref name="back"/> is the colour behind it, for cut-outs.</summary>
    public static void Draw(string name, Vector2 centre, float s, float degrees, EColor tint, EColor back, float alpha,
        IReadOnlyList<EColor>? colors = null)
    {
        // Returns before the matrix is pushed, so a picture too small or too faint to see leaves
        // the matrix stack balanced.
        if (s <= 0.5f || alpha <= 0.003f) return;
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0);
        // The sign flips because a positive turn about z runs clockwise when y points down, while
        // degrees counts counter-clockwise.
        if (degrees != 0f) Rlgl.Rotatef(-degrees, 0, 0, 1);
        var d = new Pen(s, alpha);
        // A name without a case draws nothing but still reaches PopMatrix. Any early return added
        // between push and pop would leave the turn applied to everything drawn later.
        switch (name)
        {
            case OverlayPictures.Heart: Heart(d, Vector2.Zero, 1f, tint, true); break;
            case OverlayPictures.Play: Play(d, tint); break;
            case OverlayPictures.Next: Next(d, tint); break;
            case OverlayPictures.Retry: Retry(d, tint); break;
            case OverlayPictures.HapticOn: Phone(d, tint, back, off: false); break;
            case OverlayPictures.HapticOff: Phone(d, tint, back, off: true); break;
            case OverlayPictures.SoundOn: Speaker(d, tint, off: false); break;
            case OverlayPictures.SoundOff: Speaker(d, tint, off: true); break;
            case OverlayPictures.MusicOn: Note(d, tint, back, off: false); break;
            case OverlayPictures.MusicOff: Note(d, tint, back, off: true); break;
            case OverlayPictures.Undo: Undo(d, tint); break;
            case OverlayPictures.Levels: Levels(d, tint); break;
            case OverlayPictures.Lock: Lock(d, tint, back); break;
            case OverlayPictures.Hint: Bulb(d, tint, back); break;
            case OverlayPictures.Star: Star(d, tint); break;
            case OverlayPictures.Hand: Hand(d); break;
            case OverlayPictures.CoupleNormal: Couple(d, Figure.Boy, Figure.Girl, colors); break;
            case OverlayPictures.CoupleGay: Couple(d, Figure.Boy, Figure.Boy2, colors); break;
            case OverlayPictures.CoupleLesbian: Couple(d, Figure.Girl, Figure.Girl2, colors); break;
        }
        Rlgl.PopMatrix();
    }

    /// <summary>Draws in unit coordinates of the picture box.</summary>
    readonly struct Pen(float s, float alpha)
    {
        public readonly float S = s;

        /// <summary>
        /// The box runs from -0.5 to 0.5 on both axes, so with S = 100 the point (0.25, -0.5) lands
        /// 25 pixels right of and 50 above the centre. Scaling happens here and not in the matrix,
        /// so raylib receives radii and widths in real pixels.
        /// </summary>
        Vector2 P(float x, float y) => new(x * S, y * S);
        RColor C(EColor c) => SceneRenderer.ToRaylib(c, alpha);

        public void Circle(float x, float y, float r, EColor c) => Raylib.DrawCircleV(P(x, y), r * S, C(c));
        /// <summary>
        /// raylib takes an ellipse's centre as integers, so it is rounded to the nearest pixel
        /// instead of being cut towards zero; the radii keep their fractions.
        /// </summary>
        public void Ellipse(float x, float y, float rx, float ry, EColor c) =>
            Raylib.DrawEllipse((int)MathF.Round(x * S), (int)MathF.Round(y * S), rx * S, ry * S, C(c));

        /// <summary>
        /// x and y are the top left corner, not the centre. round is raylib's roundness from 0 to
        /// 1, a share of the shorter side, so 1 gives fully round ends.
        /// </summary>
        public void Rect(float x, float y, float w, float h, EColor c, float round = 0f)
        {
            var r = new Rectangle(x * S, y * S, w * S, h * S);
            if (round <= 0f) Raylib.DrawRectangleRec(r, C(c));
            else Raylib.DrawRectangleRounded(r, round, 8, C(c));
        }

        /// <summary>
        /// Corners may come in either order, so callers need not think about winding.
        /// </summary>
        public void Tri(Vector2 a, Vector2 b, Vector2 c, EColor col)
        {
            a *= S; b *= S; c *= S;
            // raylib fills only one winding; flip the other
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // A positive cross product means clockwise on screen, as y points down: (0,0), (1,0),
            // (0,1) gives 1, so b and c swap to give raylib the counter-clockwise order it fills.
            if (cross > 0) Raylib.DrawTriangle(a, c, b, C(col));
            else Raylib.DrawTriangle(a, b, c, C(col));
        }

        /// <summary>
        /// The circles round off the ends, so a stroke reaches half its width beyond each end point
        /// and strokes sharing a point join without a notch.
        /// </summary>
        public void Line(float x0, float y0, float x1, float y1, float width, EColor c)
        {
            Raylib.DrawLineEx(P(x0, y0), P(x1, y1), width * S, C(c));
            Raylib.DrawCircleV(P(x0, y0), width * S / 2, C(c));
            Raylib.DrawCircleV(P(x1, y1), width * S / 2, C(c));
        }

        /// <summary>
        /// Angles are in degrees from the right and grow clockwise on screen: 90 is down, and 180
        /// to 360 is the upper half. Sector counts the same way.
        /// </summary>
        public void Ring(float x, float y, float inner, float outer, float from, float to, EColor c) =>
            Raylib.DrawRing(P(x, y), inner * S, outer * S, from, to, 40, C(c));

        public void Sector(float x, float y, float r, float from, float to, EColor c) =>
            Raylib.DrawCircleSector(P(x, y), r * S, from, to, 24, C(c));
    }

    /// <summary>
    /// Scales only the colour channels; alpha stays, so a shade fades along with its source.
    /// </summary>
    static EColor Darker(EColor c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>
    /// at is the heart's centre and k its size relative to the whole box, so the couple picture can
    /// reuse it at 0.26. Two circles make the lobes and the triangle the point, 0.44k below the
    /// centre.
    /// </summary>
    static void Heart(Pen d, Vector2 at, float k, EColor c, bool shine)
    {
        float r = 0.255f * k;
        d.Circle(at.X - 0.215f * k, at.Y - 0.12f * k, r, c);
        d.Circle(at.X + 0.215f * k, at.Y - 0.12f * k, r, c);
        d.Tri(new(at.X - 0.455f * k, at.Y - 0.03f * k), new(at.X + 0.455f * k, at.Y - 0.03f * k), new(at.X, at.Y + 0.44f * k), c);
        d.Rect(at.X - 0.2f * k, at.Y - 0.2f * k, 0.4f * k, 0.22f * k, c);
        // The highlight takes a share of the tint's own alpha, so it never outshines a faded
        // heart.
        if (shine) d.Circle(at.X - 0.26f * k, at.Y - 0.2f * k, 0.07f * k, new EColor(1, 1, 1, 0.45f * c.A));
    }

    static void Play(Pen d, EColor c)
    {
        // nudged right: a triangle's weight sits left of its box centre
        d.Tri(new(-0.28f, -0.4f), new(-0.28f, 0.4f), new(0.44f, 0f), c);
        // These dots soften the two left corners, bulging 0.02 past the triangle's straight edge.
        d.Circle(-0.24f, -0.34f, 0.06f, c);
        d.Circle(-0.24f, 0.34f, 0.06f, c);
    }

    static void Next(Pen d, EColor c)
    {
        // Both strokes end at (0.16, 0), where their round ends form the tip.
        d.Line(-0.16f, -0.3f, 0.16f, 0f, 0.14f, c);
        d.Line(0.16f, 0f, -0.16f, 0.3f, 0.14f, c);
    }

    static void Retry(Pen d, EColor c)
    {
        const float inner = 0.25f, outer = 0.39f, end = 300f;
        // The arc runs clockwise from 35 to 300 degrees, leaving a gap of 95 at the upper right
        // for the arrowhead.
        d.Ring(0, 0, inner, outer, 35f, end, c);
        float a = end * MathUtil.Deg2Rad, rm = (inner + outer) / 2;
        // n points outwards at the arc's end and t along the clockwise direction of travel; at 300
        // degrees they are about (0.5, -0.87) and (0.87, 0.5).
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var t = new Vector2(-n.Y, n.X);
        var p = n * rm;
        // The base is centred on the band and starts 0.03 before the arc's end, so no seam shows
        // between them; the tip lies 0.2 ahead. Changing end carries the arrowhead along.
        d.Tri(p + n * 0.19f - t * 0.03f, p - n * 0.19f - t * 0.03f, p + t * 0.2f, c);
    }

    static void Phone(Pen d, EColor c, EColor back, bool off)
    {
        var waves = off ? new EColor(c.R, c.G, c.B, c.A * 0.45f) : c;
        d.Ring(0, 0, 0.27f, 0.33f, -38f, 38f, waves);
        d.Ring(0, 0, 0.39f, 0.45f, -34f, 34f, waves);
        // The left waves mirror the right ones about 180 degrees: 142 to 218 is 180 plus or minus
        // 38.
        d.Ring(0, 0, 0.27f, 0.33f, 142f, 218f, waves);
        d.Ring(0, 0, 0.39f, 0.45f, 146f, 214f, waves);
        d.Rect(-0.17f, -0.33f, 0.34f, 0.66f, c, 0.4f);
        // With nothing behind the picture, as when DrawImage passes EColor.Clear, painting in back
        // would not show, so the screen becomes a darker tint instead.
        var screen = back.A > 0.05f ? back : new EColor(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
        d.Rect(-0.115f, -0.25f, 0.23f, 0.44f, screen, 0.2f);
        d.Circle(0, 0.255f, 0.035f, screen);
        if (off)
        {
            // A wider stroke in the background colour goes first and leaves a margin of 0.0425 on
            // each side of the slash, which keeps it apart from the body of the same colour.
            if (back.A > 0.05f) d.Line(-0.36f, -0.36f, 0.36f, 0.36f, 0.17f, back);
            d.Line(-0.36f, -0.36f, 0.36f, 0.36f, 0.085f, c);
        }
    }

    static void Speaker(Pen d, EColor c, bool off)
    {
        d.Rect(-0.38f, -0.12f, 0.17f, 0.24f, c, 0.25f);
        // The cone is a four-sided shape split into two triangles along a shared diagonal; its
        // left edge overlaps the box by 0.03.
        d.Tri(new(-0.24f, -0.12f), new(0.02f, -0.33f), new(0.02f, 0.33f), c);
        d.Tri(new(-0.24f, -0.12f), new(0.02f, 0.33f), new(-0.24f, 0.12f), c);
        if (!off)
        {
            d.Ring(0.02f, 0, 0.13f, 0.2f, -48f, 48f, c);
            d.Ring(0.02f, 0, 0.27f, 0.34f, -44f, 44f, c);
            return;
        }
        d.Line(0.14f, -0.15f, 0.38f, 0.15f, 0.085f, c);
        d.Line(0.14f, 0.15f, 0.38f, -0.15f, 0.085f, c);
    }

    static void Note(Pen d, EColor c, EColor back, bool off)
    {
        // Only the note fades when off; the slash below uses the full tint and so stands out.
        var ink = off ? new EColor(c.R, c.G, c.B, c.A * 0.55f) : c;
        d.Ellipse(-0.17f, 0.26f, 0.13f, 0.1f, ink);
        d.Ellipse(0.22f, 0.17f, 0.13f, 0.1f, ink);
        d.Rect(-0.06f, -0.3f, 0.065f, 0.56f, ink);
        d.Rect(0.33f, -0.39f, 0.065f, 0.56f, ink);
        // Two triangles form the slanted beam, 0.13 thick, running from the left stem's outer edge
        // to the right stem's outer edge at 0.395.
        d.Tri(new(-0.06f, -0.3f), new(0.395f, -0.39f), new(0.395f, -0.26f), ink);
        d.Tri(new(-0.06f, -0.3f), new(0.395f, -0.26f), new(-0.06f, -0.17f), ink);
        if (off)
        {
            if (back.A > 0.05f) d.Line(-0.36f, -0.36f, 0.36f, 0.36f, 0.17f, back);
            d.Line(-0.36f, -0.36f, 0.36f, 0.36f, 0.085f, c);
        }
    }

    static void Undo(Pen d, EColor c)
    {
        // a curved arrow turning back to the left
        d.Ring(0.06f, 0.04f, 0.2f, 0.33f, -90f, 140f, c);
        // The tip's height, -0.225, is the middle of the band at the arc's top start (0.04 -
        // 0.265), and the base overlaps the arc by 0.03. Moving the ring means moving these points
        // too.
        d.Tri(new(-0.24f, -0.225f), new(0.09f, -0.43f), new(0.09f, -0.02f), c);
    }

    static void Levels(Pen d, EColor c)
    {
        // four tiles of the level map, the last one still to come
        d.Rect(-0.36f, -0.36f, 0.32f, 0.32f, c, 0.35f);
        d.Rect(0.04f, -0.36f, 0.32f, 0.32f, c, 0.35f);
        d.Rect(-0.36f, 0.04f, 0.32f, 0.32f, c, 0.35f);
        d.Rect(0.04f, 0.04f, 0.32f, 0.32f, new EColor(c.R, c.G, c.B, c.A * 0.45f), 0.35f);
    }

    static void Lock(Pen d, EColor c, EColor back)
    {
        // The upper half ring is the shackle's bow. The two rectangles below continue it at the
        // same 0.08 thickness and run under the body, which is drawn after them.
        d.Ring(0, -0.07f, 0.13f, 0.21f, 180f, 360f, c);
        d.Rect(-0.21f, -0.08f, 0.08f, 0.1f, c);
        d.Rect(0.13f, -0.08f, 0.08f, 0.1f, c);
        d.Rect(-0.29f, -0.02f, 0.58f, 0.44f, c, 0.3f);
        var hole = back.A > 0.05f ? back : Darker(c, 0.6f);
        d.Circle(0, 0.15f, 0.065f, hole);
        d.Rect(-0.03f, 0.15f, 0.06f, 0.13f, hole);
    }

    static void Bulb(Pen d, EColor c, EColor back)
    {
        // a light bulb with its rays: an idea
        d.Circle(0, -0.1f, 0.25f, c);
        d.Tri(new(-0.19f, 0.02f), new(0.19f, 0.02f), new(0.1f, 0.2f), c);
        d.Tri(new(-0.19f, 0.02f), new(0.1f, 0.2f), new(-0.1f, 0.2f), c);
        // back serves only as a test here: the base is darkened when there is a colour behind the
        // bulb, and keeps the plain tint otherwise.
        var screw = back.A > 0.05f ? Darker(c, 0.82f) : c;
        d.Rect(-0.11f, 0.21f, 0.22f, 0.07f, screw, 0.4f);
        d.Rect(-0.09f, 0.3f, 0.18f, 0.07f, screw, 0.4f);
        d.Circle(0, 0.4f, 0.05f, screw);
        d.Circle(-0.09f, -0.17f, 0.06f, new EColor(1, 1, 1, 0.5f * c.A));
        d.Line(0, -0.47f, 0, -0.41f, 0.05f, c);
        d.Line(-0.36f, -0.34f, -0.31f, -0.3f, 0.05f, c);
        d.Line(0.36f, -0.34f, 0.31f, -0.3f, 0.05f, c);
        d.Line(-0.45f, -0.08f, -0.39f, -0.08f, 0.05f, c);
        d.Line(0.45f, -0.08f, 0.39f, -0.08f, 0.05f, c);
    }

    static void StarShape(Pen d, float x, float y, EColor c)
    {
        Vector2 Pt(int i)
        {
            // Even points are the five tips and odd ones the inner corners, 36 degrees apart,
            // starting straight up.
            float r = (i & 1) == 0 ? 0.5f : 0.215f;
            float a = (-90f + i * 36f) * MathUtil.Deg2Rad;
            // The 0.04 shift evens out the height: a five-pointed star reaches 0.5 up but only
            // about 0.405 down, and shifted it spans -0.46 to 0.445.
            return new Vector2(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r + 0.04f);
        }
        var centre = new Vector2(x, y + 0.04f);
        // A fan from the centre fills the star although its outline is concave; the modulo joins
        // point 9 back to point 0.
        for (int i = 0; i < 10; i++) d.Tri(centre, Pt(i), Pt((i + 1) % 10), c);
    }

    static void Star(Pen d, EColor c)
    {
        // The darker copy, moved right and down, must come first so that only its rim shows.
        StarShape(d, 0.02f, 0.05f, Darker(c, 0.78f));
        StarShape(d, 0, 0, c);
        d.Circle(-0.09f, -0.1f, 0.05f, new EColor(1, 1, 1, 0.5f * c.A));
    }

    /// <summary>A white cartoon hand pointing up, fingertip at the top of the box, with an outline and a shadow.</summary>
    static void Hand(Pen d)
    {
        HandShape(d, 0.05f, 0.06f, 0.0f, Shadow);
        // The grown ink copy lies under the white one, so ink remains visible only around the
        // outer silhouette and not where fingers and palm overlap.
        HandShape(d, 0, 0, 0.028f, Ink);
        HandShape(d, 0, 0, 0f, EColor.White);
        // knuckle creases and a cuff
        d.Line(0.1f, -0.02f, 0.1f, 0.06f, 0.018f, new EColor(0.75f, 0.72f, 0.8f));
        d.Line(0.2f, 0.0f, 0.2f, 0.08f, 0.018f, new EColor(0.75f, 0.72f, 0.8f));
        // Drawn last, the cuff covers the palm's lower edge together with its outline.
        d.Rect(-0.19f, 0.36f, 0.44f, 0.12f, new EColor(0.55f, 0.76f, 0.98f), 0.5f);
    }

    static void HandShape(Pen d, float dx, float dy, float grow, EColor c)
    {
        // Each rectangle moves back by g and gains 2g in size, so it grows about its own centre:
        // the index finger goes from 0.13 to 0.186 wide at g = 0.028.
        float g = grow;
        d.Rect(-0.06f + dx - g, -0.48f + dy - g, 0.13f + 2 * g, 0.58f + 2 * g, c, 1f);          // index finger
        d.Rect(0.05f + dx - g, -0.12f + dy - g, 0.11f + 2 * g, 0.24f + 2 * g, c, 1f);           // curled fingers
        d.Rect(0.14f + dx - g, -0.09f + dy - g, 0.11f + 2 * g, 0.22f + 2 * g, c, 1f);
        d.Rect(-0.17f + dx - g, -0.02f + dy - g, 0.42f + 2 * g, 0.42f + 2 * g, c, 0.5f);        // palm
        d.Ellipse(-0.19f + dx, 0.1f + dy, 0.075f + g, 0.15f + g, c);                          // thumb
    }

    /// <summary>
    /// Two variants of each kind, so that a couple of the same kind still differs in the colours
    /// Own gives.
    /// </summary>
    enum Figure { Boy, Boy2, Girl, Girl2 }

    /// <summary>A figure's colours: skin, hair, top (shirt or dress), bottom (trousers or skirt).</summary>
    readonly record struct Look(EColor Skin, EColor Hair, EColor Top, EColor Bottom);

    /// <summary>Two figures side by side leaning in, a heart above them; dressed in <paramref name="colors"/> (skin,
    /// hair, top, bottom of the left figure, then of the right) when all eight are given.</summary>
    static void Couple(Pen d, Figure left, Figure right, IReadOnlyList<EColor>? colors)
    {
        int parts = OverlayPictures.CoupleFigureParts.Count;
        // Colours lie figure after figure, so with four parts k = 1 reads entries 4 to 7. A null
        // list or one of another length gives null, and both figures fall back to Own.
        Look? Given(int k) => colors != null && colors.Count == 2 * parts
            ? new Look(colors[k * parts], colors[k * parts + 1], colors[k * parts + 2], colors[k * parts + 3]) : null;
        d.Circle(0, 0.02f, 0.47f, new EColor(1f, 0.87f, 0.9f));
        d.Circle(0, 0.02f, 0.4f, new EColor(1f, 0.92f, 0.94f));
        d.Ellipse(0, 0.43f, 0.36f, 0.05f, Shadow);
        // facing is 1 for the left figure and -1 for the right, so both turn to the middle. Their
        // arms end at x = -0.02 and 0.02, under the hand circle drawn afterwards; moving a figure
        // means adjusting that circle or the arm.
        Person(d, -0.17f, left, 1, Given(0) ?? Own(left));
        Person(d, 0.17f, right, -1, Given(1) ?? Own(right));
        // held hands between them
        d.Circle(0, 0.17f, 0.045f, new EColor(0.98f, 0.8f, 0.66f));
        Heart(d, new Vector2(0, -0.36f), 0.26f, HeartRed, true);
        d.Circle(-0.3f, -0.28f, 0.025f, new EColor(1f, 0.8f, 0.3f));
        d.Circle(0.31f, -0.33f, 0.02f, new EColor(1f, 0.8f, 0.3f));
        d.Circle(0.25f, -0.42f, 0.015f, new EColor(1f, 0.8f, 0.3f));
    }

    /// <summary>The picture's own look of each figure, for a card shown without the level's characters.</summary>
    static Look Own(Figure f)
    {
        var skin = f is Figure.Boy2 or Figure.Girl2 ? new EColor(0.82f, 0.6f, 0.45f) : new EColor(0.99f, 0.83f, 0.7f);
        var cloth = f switch
        {
            Figure.Boy => new EColor(0.25f, 0.5f, 0.85f),
            Figure.Boy2 => new EColor(0.3f, 0.7f, 0.48f),
            Figure.Girl => new EColor(0.95f, 0.45f, 0.63f),
            _ => new EColor(1f, 0.55f, 0.41f),
        };
        var hair = f switch
        {
            Figure.Boy => new EColor(0.36f, 0.24f, 0.16f),
            Figure.Boy2 => new EColor(0.16f, 0.12f, 0.12f),
            Figure.Girl => new EColor(0.55f, 0.3f, 0.2f),
            _ => new EColor(0.28f, 0.16f, 0.14f),
        };
        // A girl's bottom repeats her top, which makes a one-colour dress; a boy gets trousers in
        // a darker shade of his shirt.
        return new Look(skin, hair, cloth, f is Figure.Girl or Figure.Girl2 ? cloth : Darker(cloth, 0.55f));
    }

    static void Person(Pen d, float x, Figure f, int facing, Look look)
    {
        bool girl = f is Figure.Girl or Figure.Girl2;
        var (skin, hair, cloth, bottom) = (look.Skin, look.Hair, look.Top, look.Bottom);
        // The head sits 0.02 nearer the partner than the body, which gives the lean.
        float hx = x + 0.02f * facing, hy = -0.06f;
        // legs and body
        if (girl)
        {
            d.Line(x - 0.04f, 0.3f, x - 0.04f, 0.42f, 0.045f, skin);
            d.Line(x + 0.04f, 0.3f, x + 0.04f, 0.42f, 0.045f, skin);
            // The skirt is painted after the legs and hides their upper ends; the bodice then
            // covers its peak.
            d.Tri(new(x, 0.04f), new(x - 0.14f, 0.34f), new(x + 0.14f, 0.34f), bottom);
            d.Rect(x - 0.065f, 0.04f, 0.13f, 0.12f, cloth, 0.4f);
        }
        else
        {
            d.Line(x - 0.045f, 0.26f, x - 0.045f, 0.42f, 0.06f, bottom);
            d.Line(x + 0.045f, 0.26f, x + 0.045f, 0.42f, 0.06f, bottom);
            d.Rect(x - 0.095f, 0.04f, 0.19f, 0.25f, cloth, 0.45f);
        }
        // the arm towards the other figure
        d.Line(x + 0.06f * facing, 0.09f, x + 0.15f * facing, 0.17f, 0.05f, girl ? skin : cloth);
        // long hair behind the head
        if (girl) d.Rect(hx - 0.13f, hy - 0.08f, 0.26f, 0.25f, hair, 0.6f);
        d.Circle(hx, hy, 0.115f, skin);
        // The half disc is slightly larger than the head and covers its upper half, so it must
        // follow the skin circle. The face comes later and stays on top.
        d.Sector(hx, hy - 0.005f, 0.125f, 180f, 360f, hair);
        if (!girl) d.Circle(hx - 0.06f * facing, hy - 0.07f, 0.06f, hair);
        else d.Circle(hx + 0.09f * facing, hy - 0.08f, 0.035f, new EColor(1f, 0.85f, 0.3f)); // hair clip
        // face, turned a little towards the other
        float fx = hx + 0.025f * facing;
        d.Circle(fx - 0.04f, hy + 0.02f, 0.017f, Ink);
        d.Circle(fx + 0.04f, hy + 0.02f, 0.017f, Ink);
        // The eye glints sit right of and above the pupils whichever way the figure faces, so the
        // light seems to come from one side for both.
        d.Circle(fx - 0.034f, hy + 0.013f, 0.006f, EColor.White);
        d.Circle(fx + 0.046f, hy + 0.013f, 0.006f, EColor.White);
        d.Circle(fx - 0.07f, hy + 0.06f, 0.022f, new EColor(1f, 0.55f, 0.6f, 0.55f));
        d.Circle(fx + 0.07f, hy + 0.06f, 0.022f, new EColor(1f, 0.55f, 0.6f, 0.55f));
        // From 20 to 160 degrees is the lower part of the ring, which makes the mouth a smile.
        d.Ring(fx, hy + 0.045f, 0.025f, 0.038f, 20f, 160f, Ink);
    }
}
