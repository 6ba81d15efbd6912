using System.Numerics;
using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>The unit shapes every renderer scales: uploaded once per window. Round shapes come in the detail classes of
/// <see cref="MeshDetail"/>, each built the first time a shape of its size is drawn.
/// Sizes match MeshRenderer's documentation; round shapes are centred on their bounding box.</summary>
sealed class UnitMeshes : IDisposable
{
    public readonly Mesh Box, Plane;
    // [shape][class]; Id 0 until built
    readonly Mesh[][] round = new Mesh[6][];

    public UnitMeshes()
    {
        Box = Raylib.GenMeshCube(1, 1, 1);
        Plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (int i = 0; i < round.Length; i++) round[i] = new Mesh[MeshDetail.Slices.Length];
    }

    /// <summary>The shape at its full detail.</summary>
    public Mesh Get(Engine.MeshShape shape) => Get(shape, MeshDetail.Finest);

    public Mesh Get(Engine.MeshShape shape, int cls)
    {
        if (!MeshDetail.IsRound(shape)) return shape == Engine.MeshShape.Plane ? Plane : Box;
        cls = Math.Clamp(cls, 0, MeshDetail.Finest);
        ref var m = ref round[(int)shape][cls];
        if (m.VertexCount == 0) m = Upload(Build(shape, cls));
        return m;
    }

    /// <summary>Triangles of a unit round shape (counter-clockwise seen from outside).</summary>
    internal sealed record Geometry(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices);

    internal static Geometry Build(Engine.MeshShape shape, int cls)
    {
        int slices = MeshDetail.Slices[cls];
        switch (shape)
        {
            case Engine.MeshShape.Sphere:
                return Lathe(slices, SphereProfile(0f, -MathF.PI / 2, MathF.PI / 2, MeshDetail.SphereRings(cls), 0.5f * MeshDetail.SphereScale(cls)));
            case Engine.MeshShape.Capsule:
                int cap = MeshDetail.CapRings(cls);
                float k = 0.5f * MeshDetail.CapScale(cls);
                return Lathe(slices, [.. SphereProfile(-0.5f, -MathF.PI / 2, 0, cap, k, true), .. SphereProfile(0.5f, 0, MathF.PI / 2, cap, k, true)]);
            case Engine.MeshShape.Cylinder:
                return Lathe(slices,
                    [new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1)],
                    [new(0.5f, -0.5f, 1, 0), new(0.5f, 0.5f, 1, 0)],
                    [new(0.5f, 0.5f, 0, 1), new(0, 0.5f, 0, 1)]);
            default:
                var side = Vector2.Normalize(new Vector2(1f, 0.5f));
                return Lathe(slices,
                    [new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1)],
                    [new(0.5f, -0.5f, side.X, side.Y), new(0.25f, 0f, side.X, side.Y), new(0, 0.5f, side.X, side.Y)]);
        }
    }

    /// <summary>Extent of the unit shape along its own axes (the capsule is 2 tall, the plane is flat).</summary>
    public static Vector3 UnitExtent(Engine.MeshShape shape) => shape switch
    {
        Engine.MeshShape.Capsule => new Vector3(1, 2, 1),
        Engine.MeshShape.Plane => new Vector3(1, 0, 1),
        _ => Vector3.One,
    };

    /// <summary>A point of a profile revolved about y: radius, height and the normal in the (radial, y) plane.</summary>
    readonly record struct ProfilePoint(float R, float Y, float NR, float NY);

    static ProfilePoint[] SphereProfile(float centreY, float from, float to, int steps, float radius = 0.5f, bool exactEquator = false)
    {
        var pts = new ProfilePoint[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            if (exactEquator && ((i == 0 && from == 0) || (i == steps && to == 0)))
            {
                pts[i] = new ProfilePoint(0.5f, centreY, 1, 0);
                continue;
            }
            pts[i] = new ProfilePoint(MathF.Max(0, radius * c), centreY + radius * s, c, s);
        }
        return pts;
    }

    /// <summary>Revolves profile strips (each ordered from the bottom up around the outside) into one mesh;
    /// separate strips give hard edges.</summary>
    static Geometry Lathe(int slices, params ProfilePoint[][] strips)
    {
        int verts = 0, tris = 0;
        // A band next to a point of the axis (a pole, the middle of a flat end) is a fan: one triangle a slice.
        foreach (var s in strips)
        {
            verts += s.Length * (slices + 1);
            for (int i = 0; i + 1 < s.Length; i++) tris += (s[i].R == 0 || s[i + 1].R == 0 ? 1 : 2) * slices;
        }
        var pos = new Vector3[verts];
        var nor = new Vector3[verts];
        var uv = new Vector2[verts];
        var idx = new ushort[tris * 3];
        int v = 0, t = 0;
        foreach (var strip in strips)
        {
            int first = v;
            for (int i = 0; i < strip.Length; i++)
            {
                var p = strip[i];
                for (int j = 0; j <= slices; j++)
                {
                    float a = MathF.Tau * j / slices;
                    float sx = MathF.Sin(a), cz = MathF.Cos(a);
                    pos[v] = new Vector3(p.R * sx, p.Y, p.R * cz);
                    nor[v] = Vector3.Normalize(new Vector3(p.NR * sx, p.NY, p.NR * cz));
                    uv[v] = new Vector2((float)j / slices, (float)i / (strip.Length - 1));
                    v++;
                }
            }
            for (int i = 0; i + 1 < strip.Length; i++)
                for (int j = 0; j < slices; j++)
                {
                    int a0 = first + i * (slices + 1) + j, a1 = a0 + 1;
                    int b0 = a0 + slices + 1, b1 = b0 + 1;
                    if (strip[i].R != 0) { idx[t++] = (ushort)a0; idx[t++] = (ushort)a1; idx[t++] = (ushort)b1; }
                    if (strip[i + 1].R != 0) { idx[t++] = (ushort)a0; idx[t++] = (ushort)b1; idx[t++] = (ushort)b0; }
                }
        }
        return new Geometry(pos, nor, uv, idx);
    }

    static Mesh Upload(Geometry g)
    {
        var mesh = new Mesh(g.Positions.Length, g.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        g.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        g.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        g.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        g.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Plane);
        foreach (var byClass in round)
            for (int i = 0; i < byClass.Length; i++)
                if (byClass[i].VertexCount != 0) { Raylib.UnloadMesh(byClass[i]); byClass[i] = default; }
    }
}
