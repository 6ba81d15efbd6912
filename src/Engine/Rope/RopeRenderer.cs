using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>The rope's look: a round tube extruded along the smoothed particle path of the <see cref="RopeActor"/>
/// on the same object, with rounded ends. The mesh arrays are rebuilt every frame into the same buffers (they only
/// grow when the rope gets more particles), so a hanging rope costs no allocation.</summary>
/// <summary>The profile a rope renderer extrudes: how many sides the round tube has.</summary>
public sealed class RopeSection
{
    public int sides = 12;
}

public sealed class RopeRenderer : Component
{
    /// <summary>Catmull-Rom points added between neighbouring particles (0 draws straight pieces).</summary>
    public int smoothing = 2;
    /// <summary>Corners of the round cross-section.</summary>
    public int sides = 12;
    /// <summary>Texture repeats per rope circumference along the length (higher: tighter twist).</summary>
    public float textureScale = 1f;
    /// <summary>Factor on the particles' radius.</summary>
    public float thicknessScale = 1f;
    public Material material = new() { name = "rope", color = new Color(0.86f, 0.74f, 0.55f) };

    RopeActor? actor;
    Vector3[] path = Array.Empty<Vector3>();
    float[] pathRadius = Array.Empty<float>();
    Vector3[] frameN = Array.Empty<Vector3>();

    /// <summary>Positions (x, y, z per vertex), world space.</summary>
    public float[] vertices = Array.Empty<float>();
    public float[] normals = Array.Empty<float>();
    /// <summary>Texture coordinates (u around, v along).</summary>
    public float[] texcoords = Array.Empty<float>();
    public ushort[] indices = Array.Empty<ushort>();
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    /// <summary>Grows by one each time the arrays were replaced by larger ones (drawing code re-creates its buffers).</summary>
    public int capacityVersion { get; private set; }
    /// <summary>Corners a host draws the section with for the rope's size on screen, at most <see cref="sides"/>; 0 draws
    /// all of them. Takes effect at the next rebuild.</summary>
    public int DrawSides { get; set; }
    /// <summary>Radius of the thickest section of the last mesh.</summary>
    public float MaxRadius { get; private set; }
    /// <summary>World-space bounds of the last mesh.</summary>
    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    const int CapRings = 3;

    protected internal override void LateUpdate() => RebuildMesh();

    /// <summary>Builds the tube from the particles where they are now.</summary>
    public void RebuildMesh()
    {
        actor ??= GetComponent<RopeActor>();
        vertexCount = 0;
        indexCount = 0;
        if (actor == null || !actor.isLoaded || actor.particleCount < 2) return;
        int sub = Math.Clamp(smoothing, 0, 8);
        int ring = Math.Clamp(DrawSides > 0 ? Math.Min(DrawSides, sides) : sides, 3, 64);
        int n = actor.particleCount;
        int points = (n - 1) * (sub + 1) + 1;
        int rings = points + 2 * CapRings;
        int verts = rings * (ring + 1);
        // 16-bit indices: a longer rope is drawn with fewer in-between points.
        while (verts > ushort.MaxValue && sub > 0)
        {
            sub--;
            points = (n - 1) * (sub + 1) + 1;
            rings = points + 2 * CapRings;
            verts = rings * (ring + 1);
        }
        if (verts > ushort.MaxValue) return;
        int tris = (rings - 1) * ring * 6;
        Ensure(points, verts, tris);

        // Smoothed centre line and radius.
        int k = 0;
        float ts = float.IsFinite(thicknessScale) && thicknessScale > 0 ? thicknessScale : 1f;
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = actor.GetParticlePosition(Math.Max(0, i - 1));
            var p1 = actor.GetParticlePosition(i);
            var p2 = actor.GetParticlePosition(i + 1);
            var p3 = actor.GetParticlePosition(Math.Min(n - 1, i + 2));
            float r1 = actor.GetParticleRadius(i) * ts, r2 = actor.GetParticleRadius(i + 1) * ts;
            for (int s = 0; s <= sub; s++)
            {
                float t = s / (float)(sub + 1);
                path[k] = CatmullRom(p0, p1, p2, p3, t);
                pathRadius[k] = r1 + (r2 - r1) * t;
                k++;
            }
        }
        path[k] = actor.GetParticlePosition(n - 1);
        pathRadius[k] = actor.GetParticleRadius(n - 1) * ts;
        float thickest = 0;
        for (int i = 0; i < points; i++) thickest = MathF.Max(thickest, pathRadius[i]);
        MaxRadius = thickest;

        // Frames carried along the path (parallel transport), so the surface does not twist by itself.
        var t0 = Tangent(0, points);
        var seed = MathF.Abs(t0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        frameN[0] = Vector3.Normalize(seed - t0 * Vector3.Dot(seed, t0));
        for (int i = 1; i < points; i++)
        {
            var t = Tangent(i, points);
            var nn = frameN[i - 1] - t * Vector3.Dot(frameN[i - 1], t);
            frameN[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : frameN[i - 1];
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int v = 0;
        float along = 0;
        float tex = float.IsFinite(textureScale) && textureScale > 0 ? textureScale : 1f;
        float meanR = MathF.Max(1e-4f, pathRadius[points / 2]);
        float vPerMetre = tex / (MathF.PI * 2f * meanR);
        // Start cap: rings closing to a point behind the first particle.
        for (int c = 0; c < CapRings; c++)
        {
            float phi = (CapRings - c) / (float)CapRings * MathF.PI * 0.5f;
            Ring(ref v, ring, path[0], -Tangent(0, points), frameN[0], pathRadius[0], phi, -MathF.Sin(phi) * pathRadius[0] * vPerMetre, ref min, ref max, true);
        }
        for (int i = 0; i < points; i++)
        {
            if (i > 0) along += Vector3.Distance(path[i - 1], path[i]);
            Ring(ref v, ring, path[i], Tangent(i, points), frameN[i], pathRadius[i], 0f, along * vPerMetre, ref min, ref max, false);
        }
        for (int c = 1; c <= CapRings; c++)
        {
            float phi = c / (float)CapRings * MathF.PI * 0.5f;
            int e = points - 1;
            Ring(ref v, ring, path[e], Tangent(e, points), frameN[e], pathRadius[e], phi, (along + MathF.Sin(phi) * pathRadius[e]) * vPerMetre, ref min, ref max, false);
        }
        vertexCount = v;

        int idx = 0;
        int stride = ring + 1;
        for (int r = 0; r + 1 < rings; r++)
        {
            int a = r * stride, b = (r + 1) * stride;
            for (int s = 0; s < ring; s++)
            {
                indices[idx++] = (ushort)(a + s);
                indices[idx++] = (ushort)(b + s);
                indices[idx++] = (ushort)(a + s + 1);
                indices[idx++] = (ushort)(a + s + 1);
                indices[idx++] = (ushort)(b + s);
                indices[idx++] = (ushort)(b + s + 1);
            }
        }
        indexCount = idx;
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>One ring of the tube; on the caps <paramref name="phi"/> tilts it onto a half sphere over the end.</summary>
    void Ring(ref int v, int ring, Vector3 centre, Vector3 tangent, Vector3 n, float radius, float phi, float vCoord,
              ref Vector3 min, ref Vector3 max, bool startCap)
    {
        var b = Vector3.Cross(tangent, n);
        if (startCap) b = -b;   // the start cap's tangent is reversed; keep the same winding as the body
        float cr = MathF.Cos(phi), sr = MathF.Sin(phi);
        var c = centre + tangent * (sr * radius);
        for (int s = 0; s <= ring; s++)
        {
            float a = s / (float)ring * MathF.PI * 2f;
            var dir = n * MathF.Cos(a) + b * MathF.Sin(a);
            var p = c + dir * (cr * radius);
            var nrm = dir * cr + tangent * sr;
            int o = v * 3;
            vertices[o] = p.X; vertices[o + 1] = p.Y; vertices[o + 2] = p.Z;
            normals[o] = nrm.X; normals[o + 1] = nrm.Y; normals[o + 2] = nrm.Z;
            texcoords[v * 2] = s / (float)ring;
            texcoords[v * 2 + 1] = vCoord;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            v++;
        }
    }

    Vector3 Tangent(int i, int count)
    {
        var d = path[Math.Min(count - 1, i + 1)] - path[Math.Max(0, i - 1)];
        return d.LengthSquared() > 1e-14f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    void Ensure(int points, int verts, int tris)
    {
        if (path.Length < points)
        {
            path = new Vector3[points];
            pathRadius = new float[points];
            frameN = new Vector3[points];
        }
        if (vertices.Length < verts * 3 || indices.Length < tris)
        {
            vertices = new float[verts * 3];
            normals = new float[verts * 3];
            texcoords = new float[verts * 2];
            indices = new ushort[tris];
            capacityVersion++;
        }
    }
}
