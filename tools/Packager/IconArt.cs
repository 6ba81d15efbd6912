using System.Numerics;

namespace Heartstrings.Packager;

/// <summary>The game's icon, drawn in code: a red heart cradled by a striped rope tied between a blue bead (the boy's
/// colours) and a pink one (the girl's), on a dawn sky. Only arithmetic and square roots, so every machine draws the
/// same pixels.</summary>
public static class IconArt
{
    const int Samples = 6; // per axis, per pixel

    static readonly Vector3 SkyTop = Rgb(0xA8, 0xD8, 0xF2), SkyBottom = Rgb(0xFF, 0xD6, 0xB8);
    static readonly Vector3 HeartRed = Rgb(0xE6, 0x3E, 0x55), HeartDark = Rgb(0xB8, 0x24, 0x42);
    static readonly Vector3 RopeLight = Rgb(0xF0, 0xDC, 0xB4), RopeDark = Rgb(0xB5, 0x8E, 0x62);
    static readonly Vector3 Boy = Rgb(0x3E, 0x8E, 0xDE), Girl = Rgb(0xF2, 0x6E, 0xA2), White = new(1, 1, 1);

    // Heart: the tip at (0.5, TipY), in its own units scaled by HeartScale (its lobes reach 1.1 units up).
    const float TipY = 0.83f, HeartScale = 0.52f;
    static readonly Vector2 RopeA = new(0.13f, 0.40f), RopeB = new(0.87f, 0.40f), RopeSag = new(0.5f, 1.10f);
    const float RopeRadius = 0.036f, BeadRadius = 0.075f;
    static readonly Vector2[] rope = RopePolyline(48);
    static readonly (Vector2, Vector3)[] beads = [(RopeA, Boy), (RopeB, Girl)];

    static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>RGBA bytes, rows from the top, of the icon at size × size pixels.</summary>
    public static byte[] Render(int size)
    {
        var rgba = new byte[size * size * 4];
        float px = 1f / size;
        // Rows are independent, so drawing them in parallel gives the same bytes.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) * px, (y + (sy + 0.5f) / Samples) * px);
                        var c = Sample(p, size);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                rgba[i] = Byte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = Byte(a);
            }
        });
        return rgba;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Straight-alpha colour of one point (icon units, y down).</summary>
    static Vector4 Sample(Vector2 p, int size)
    {
        // Small icons get a bolder rope and outline, so they still read at 16 pixels.
        float bold = size <= 32 ? 1.45f : size <= 64 ? 1.2f : 1f;
        if (RoundedBox(p - new Vector2(0.5f), new Vector2(0.47f), 0.2f) > 0) return Vector4.Zero;
        var c = Vector3.Lerp(SkyTop, SkyBottom, Math.Clamp((p.Y - 0.1f) / 0.8f, 0, 1));
        // A pale hill along the bottom keeps the heart off a flat band.
        if (Vector2.Distance(p, new Vector2(0.3f, 1.25f)) < 0.48f) c = Vector3.Lerp(c, Rgb(0xC9, 0xE6, 0xB0), 0.55f);

        var hp = new Vector2(MathF.Abs(p.X - 0.5f), TipY - p.Y) / HeartScale;
        float shadow = Heart(hp - new Vector2(0, -0.09f)) * HeartScale;
        c = Vector3.Lerp(c, c * 0.7f, 0.5f * Smooth(0.05f, -0.02f, shadow));
        float heart = Heart(hp) * HeartScale;
        if (heart < 0.026f * bold) c = White;
        if (heart < 0)
        {
            // Lit from the upper left: darker towards the tip, a soft highlight on the left lobe.
            float down = Math.Clamp((p.Y - 0.3f) / 0.55f, 0, 1);
            c = Vector3.Lerp(HeartRed, HeartDark, down * down);
            float spot = Vector2.Distance(p, new Vector2(0.36f, 0.40f));
            c = Vector3.Lerp(c, White, 0.45f * Smooth(0.085f, 0.03f, spot));
        }

        float r = RopeRadius * bold;
        var (dist, along, side) = RopeDistance(p);
        c = Vector3.Lerp(c, c * 0.65f, 0.45f * Smooth(r * 1.6f, r * 0.6f, RopeDistance(p - new Vector2(0, 0.022f)).Dist));
        if (dist < r)
        {
            float w = side * dist / r; // -1 .. 1 across the rope
            float phase = (along + w * r * 0.9f) / (r * 1.6f);
            bool dark = phase - MathF.Floor(phase) < 0.4f;
            c = (dark ? RopeDark : RopeLight) * (1 - 0.35f * w * w);
        }

        foreach (var (centre, colour) in beads)
        {
            float d = Vector2.Distance(p, centre);
            if (d < BeadRadius + 0.018f * bold) c = White;
            if (d < BeadRadius)
            {
                c = Vector3.Lerp(colour, colour * 0.7f, Math.Clamp((p.Y - centre.Y + BeadRadius) / (2 * BeadRadius), 0, 1));
                c = Vector3.Lerp(c, White, 0.6f * Smooth(0.035f, 0.012f, Vector2.Distance(p, centre - new Vector2(0.025f, 0.03f))));
            }
        }
        return new Vector4(c, 1);
    }

    static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>Signed distance to a heart with its tip at the origin, lobes up to y 1.1 (x mirrored by the caller).</summary>
    static float Heart(Vector2 p)
    {
        if (p.Y + p.X > 1) return Vector2.Distance(p, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2) / 4;
        float a = Vector2.DistanceSquared(p, new Vector2(0, 1));
        float b = Vector2.DistanceSquared(p, new Vector2(0.5f * MathF.Max(p.X + p.Y, 0)));
        return MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(p.X - p.Y);
    }

    static Vector2[] RopePolyline(int segments)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments, u = 1 - t;
            pts[i] = u * u * RopeA + 2 * u * t * RopeSag + t * t * RopeB;
        }
        return pts;
    }

    static readonly float[] ropeWalked = Walked(rope);

    static float[] Walked(Vector2[] pts)
    {
        var w = new float[pts.Length];
        for (int i = 1; i < pts.Length; i++) w[i] = w[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        return w;
    }

    /// <summary>Distance to the rope's line, the length along it at the nearest point, and which side the point is on.</summary>
    static (float Dist, float Along, float Side) RopeDistance(Vector2 p)
    {
        if (p.Y < RopeA.Y - 0.2f || p.Y > 0.95f) return (1, 0, 1); // far from the rope: skip the walk along it
        float best = float.MaxValue;
        int seg = 0;
        float segT = 0;
        for (int i = 0; i + 1 < rope.Length; i++)
        {
            var a = rope[i];
            var ab = rope[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            float d = Vector2.DistanceSquared(p, a + t * ab);
            if (d < best) { best = d; seg = i; segT = t; }
        }
        var sa = rope[seg];
        var sab = rope[seg + 1] - sa;
        var off = p - (sa + segT * sab);
        float side = sab.X * off.Y - sab.Y * off.X >= 0 ? 1 : -1;
        return (MathF.Sqrt(best), ropeWalked[seg] + segT * sab.Length(), side);
    }
}
