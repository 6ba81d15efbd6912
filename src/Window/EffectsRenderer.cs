/*
 * Draws particles and their glows as vertex-coloured triangles lying in the camera's plane. Draw
 * first checks whether there is anything to show, then sets up its own viewport, matrices and
 * depth state. It paints the glows, then the alpha-blended particles, then the additive ones, and
 * finally puts the state back. Disc, Ball, Heart and Chip take the camera's right and up axes and
 * build their corners from them, which is what turns the shapes towards the viewer. These helpers
 * rely on Draw having set blending and depth beforehand.
 */
using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;
using EColor = Heartstrings.Engine.Color;

namespace Heartstrings.Window;

/// <summary>Draws particle effects over the lit scene as camera-facing shapes: soft blobs, shaded balls and spinning
/// chips, and each effect's glow as a large soft additive disc that warms what lies around it. Built from vertex
/// colours only, so it holds no window resources.</summary>
static class EffectsRenderer
{
    const int Segments = 14;
    /// <summary>
    /// Unit circle points with the first repeated at the end, so segment i can read i + 1 without
    /// wrapping round.
    /// </summary>
    static readonly Vector2[] ring = MakeRing();

    static Vector2[] MakeRing()
    {
        var r = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            r[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return r;
    }

    public static void Draw(Runtime runtime, ViewRect view, float pixelScale)
    {
        var cam = SceneRenderer.LiveCamera(runtime);
        if (cam == null) return;
        var list = runtime.ComponentsInOrder;
        bool any = false;
        // Stops at the first effect with something to show. The glow threshold matches the one in
        // the glow loop, so a frame with nothing visible skips all the state changes below.
        for (int i = 0; i < list.Count && !any; i++)
            any = list[i] is ParticleEffect e && e.IsActiveAndEnabled && (e.ParticleCount > 0 || e.GlowStrength > 0.01f);
        if (!any) return;

        // This camera is a placeholder. The call is needed for its matrix stack and depth setup,
        // while the real projection and view are put in below.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective));
        FlatShapes.Begin();
        int fbh = Rlgl.GetFramebufferHeight();
        // GL counts the viewport's y from the bottom, in framebuffer pixels. With a buffer 1080
        // high, scale 1 and a view at y 100 with height 800, the lower edge is 1080 - 900 = 180.
        Rlgl.Viewport((int)(view.X * pixelScale), (int)(fbh - (view.Y + view.Height) * pixelScale),
            (int)(view.Width * pixelScale), (int)(view.Height * pixelScale));
        float aspect = (float)view.Width / Math.Max(1, view.Height);
        // Transposed because System.Numerics keeps translation in the last row, while raylib's
        // matrices keep it in the last column.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(SceneRenderer.ProjectionMatrix(cam.fieldOfView, aspect, cam.nearClip, cam.farClip)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(SceneRenderer.ViewMatrix(cam)));
        Rlgl.DisableBackfaceCulling();
        // Particles are still hidden by the scene in front of them, but write no depth themselves,
        // so a see-through shape cannot cut away one drawn later.
        Rlgl.DisableDepthMask();

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var toEye = -cam.Transform.Forward;

        // Glows first, so the particles sit on the light they give.
        Rlgl.SetBlendMode(BlendMode.Additive);
        // Light spills over whatever is near; cutting it at the ground's depth left a hard edge.
        Rlgl.DisableDepthTest();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ParticleEffect e || !e.IsActiveAndEnabled || e.glowSize <= 0 || e.GlowStrength <= 0.01f) continue;
            var g = e.glowColor;
            // Strength and alpha are folded into the colour and alpha is left at 1. Strength 0.5
            // with alpha 0.8 gives k = 0.4. The black rim adds nothing, so the light fades out
            // smoothly, and the radius swells a little with strength: 0.96 of glowSize at 0.5.
            float k = e.GlowStrength * g.A;
            // Pulled towards the eye so the glow lies over the scenery around the effect instead of being cut by it.
            Disc(e.Transform.Position + toEye * 0.6f, right, up, e.glowSize * (0.92f + 0.08f * e.GlowStrength),
                 new EColor(g.R * k, g.G * k, g.B * k, 1f), new EColor(0, 0, 0, 1f), inner: 0f);
        }
        // Depth testing applies when the batch is sent, not when vertices are queued. The glows
        // must go out here, before the test is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();

        // Effects are walked once per blend mode, which groups them into two batches of state and
        // lays additive light over the alpha-blended particles.
        for (int pass = 0; pass < 2; pass++)
        {
            var mode = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            Rlgl.SetBlendMode(pass == 0 ? BlendMode.Alpha : BlendMode.Additive);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not ParticleEffect e || !e.IsActiveAndEnabled || e.ParticleCount == 0 || e.blend != mode) continue;
                var ps = e.Particles;
                for (int j = 0; j < ps.Length; j++)
                {
                    ref readonly var p = ref ps[j];
                    float size = e.SizeOf(p);
                    if (size <= 1e-4f) continue;
                    var c = e.ColorOf(p);
                    // Keeps the same added light with full alpha: (1, 0.5, 0) at alpha 0.5 becomes
                    // (0.5, 0.25, 0) at alpha 1.
                    if (mode == ParticleBlend.Additive) c = new EColor(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
                    switch (e.shape)
                    {
                        case ParticleShape.Soft:
                            Disc(p.Position, right, up, size * 0.5f, c, c.WithAlpha(0f), inner: 0.35f);
                            break;
                        case ParticleShape.Ball:
                            Ball(p.Position, right, up, size * 0.5f, c);
                            break;
                        case ParticleShape.Heart:
                            // The sine makes hearts rock instead of spin, by at most 0.35 radians,
                            // about 20 degrees, to either side.
                            Heart(p.Position, right, up, size, 0.35f * MathF.Sin(p.Angle * MathUtil.Deg2Rad), c);
                            break;
                        default:
                            Chip(p.Position, right, up, size, p.Angle * MathUtil.Deg2Rad, c);
                            break;
                    }
                }
            }
            Rlgl.DrawRenderBatchActive();
        }

        FlatShapes.End();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        // The viewport was narrowed to the game view above, so it is widened to the whole
        // framebuffer for later drawing.
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), fbh);
    }

    static void Vertex(Vector3 p, EColor c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A round disc: solid out to <paramref name="inner"/> of its radius, then fading to the rim colour.</summary>
    static void Disc(Vector3 centre, Vector3 right, Vector3 up, float radius, EColor middle, EColor rim, float inner)
    {
        // Makes room before the shape begins, so that the batch is not flushed halfway through it.
        // Nine vertices a segment is the larger case; a disc without a solid core uses three.
        Rlgl.CheckRenderBatchLimit(Segments * 9);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            var a = ring[i];
            var b = ring[i + 1];
            var oa = centre + (right * a.X + up * a.Y) * radius;
            var ob = centre + (right * b.X + up * b.Y) * radius;
            if (inner <= 0)
            {
                Vertex(centre, middle); Vertex(oa, rim); Vertex(ob, rim);
                continue;
            }
            var ia = centre + (right * a.X + up * a.Y) * (radius * inner);
            var ib = centre + (right * b.X + up * b.Y) * (radius * inner);
            // One triangle fills the solid core, and the next two split the band between the inner
            // and outer rings, where the colour blends to the rim.
            Vertex(centre, middle); Vertex(ia, middle); Vertex(ib, middle);
            Vertex(ia, middle); Vertex(oa, rim); Vertex(ob, rim);
            Vertex(ia, middle); Vertex(ob, rim); Vertex(ib, middle);
        }
        Rlgl.End();
    }

    /// <summary>A shaded ball: lit from the upper left, darker at the rim, with a small highlight.</summary>
    static void Ball(Vector3 centre, Vector3 right, Vector3 up, float radius, EColor c)
    {
        var edge = new EColor(c.R * 0.55f, c.G * 0.6f, c.B * 0.75f, c.A);
        var lit = new EColor(MathF.Min(1, c.R * 1.15f + 0.1f), MathF.Min(1, c.G * 1.15f + 0.1f), MathF.Min(1, c.B * 1.1f + 0.1f), c.A);
        // The fan starts from a point about 0.42 of the radius towards the upper left instead of
        // the middle, so the shading falls off unevenly, as on a lit sphere.
        var hot = centre + (right * -0.3f + up * 0.3f) * radius;
        Rlgl.CheckRenderBatchLimit(Segments * 6);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < Segments; i++)
        {
            var oa = centre + (right * ring[i].X + up * ring[i].Y) * radius;
            var ob = centre + (right * ring[i + 1].X + up * ring[i + 1].Y) * radius;
            Vertex(hot, lit); Vertex(oa, edge); Vertex(ob, edge);
        }
        var w = new EColor(1, 1, 1, c.A * 0.9f);
        float hr = radius * 0.22f;
        // Takes every second ring point, as seven triangles are enough for so small a spot. The
        // index limit below keeps the last step inside the array should the segment count be odd.
        for (int i = 0; i < Segments; i += 2)
        {
            var oa = hot + (right * ring[i].X + up * ring[i].Y) * hr;
            var ob = hot + (right * ring[i + 2 > Segments ? Segments : i + 2].X + up * ring[i + 2 > Segments ? Segments : i + 2].Y) * hr;
            Vertex(hot, w); Vertex(oa, w); Vertex(ob, w);
        }
        Rlgl.End();
    }

    const int HeartSegments = 28;
    static readonly Vector2[] heartOutline = MakeHeart();

    /// <summary>The classic heart curve, about 1 across, centred on its middle.</summary>
    static Vector2[] MakeHeart()
    {
        var h = new Vector2[HeartSegments + 1];
        for (int i = 0; i <= HeartSegments; i++)
        {
            float t = i * MathF.Tau / HeartSegments;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The curve runs from -16 to 16 across and down to -17 at the tip. Adding 2.5 centres
            // it vertically and dividing by 34 makes it about 0.94 wide, with the tip at about
            // -0.43.
            h[i] = new Vector2(x, y + 2.5f) / 34f;
        }
        return h;
    }

    /// <summary>A heart facing the camera, tilted by <paramref name="tilt"/> radians, lighter towards its upper left.</summary>
    static void Heart(Vector3 centre, Vector3 right, Vector3 up, float size, float tilt, EColor c)
    {
        float cs = MathF.Cos(tilt), sn = MathF.Sin(tilt);
        // The camera axes are turned by the tilt and scaled by the size, so outline points can be
        // used directly as coordinates along them.
        var ax = (right * cs + up * sn) * size;
        var ay = (right * -sn + up * cs) * size;
        var lit = new EColor(MathF.Min(1, c.R + 0.2f), MathF.Min(1, c.G + 0.25f), MathF.Min(1, c.B + 0.25f), c.A);
        // The light centre is shifted along the tilted axes, so the highlight rocks with the
        // heart.
        var hub = centre + ax * -0.12f + ay * 0.12f;
        Rlgl.CheckRenderBatchLimit(HeartSegments * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < HeartSegments; i++)
        {
            var a = heartOutline[i];
            var b = heartOutline[i + 1];
            Vertex(hub, lit);
            Vertex(centre + ax * a.X + ay * a.Y, c);
            Vertex(centre + ax * b.X + ay * b.Y, c);
        }
        Rlgl.End();
    }

    /// <summary>A flat chip turned about the view axis: a long diamond, brighter along one edge.</summary>
    static void Chip(Vector3 centre, Vector3 right, Vector3 up, float size, float angle, EColor c)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        // The chip is as long as its size and 0.56 of it wide, since the factors are half lengths.
        var ax = (right * cs + up * sn) * (size * 0.5f);
        var ay = (right * -sn + up * cs) * (size * 0.28f);
        var bright = new EColor(MathF.Min(1, c.R + 0.25f), MathF.Min(1, c.G + 0.25f), MathF.Min(1, c.B + 0.25f), c.A);
        var dark = new EColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.8f, c.A);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        // The two triangles meet along the long axis, one bright and one dark, so the chip looks
        // creased.
        Vertex(centre + ax, bright); Vertex(centre + ay, bright); Vertex(centre - ax, c);
        Vertex(centre - ax, c); Vertex(centre - ay, dark); Vertex(centre + ax, dark);
        Rlgl.End();
    }
}
