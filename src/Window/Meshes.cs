using System.Numerics;
using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>The unit shapes every renderer scales: uploaded once per window.
/// Sizes match MeshRenderer's documentation; round shapes are centred on their bounding box.</summary>
sealed class UnitMeshes : IDisposable
{
    const int Slices = 28;

    public Mesh Box, Sphere, Capsule, Cylinder, Plane, Cone;

    public UnitMeshes()
    {
        Box = Raylib.GenMeshCube(1, 1, 1);
        Plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        Sphere = Lathe(SphereProfile(0f, -MathF.PI / 2, MathF.PI / 2, 18));
        Capsule = Lathe(CapsuleProfile());
        Cylinder = Lathe(
            [new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1)],
            [new(0.5f, -0.5f, 1, 0), new(0.5f, 0.5f, 1, 0)],
            [new(0.5f, 0.5f, 0, 1), new(0, 0.5f, 0, 1)]);
        var side = Vector2.Normalize(new Vector2(1f, 0.5f));
        Cone = Lathe(
            [new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1)],
            [new(0.5f, -0.5f, side.X, side.Y), new(0.25f, 0f, side.X, side.Y), new(0, 0.5f, side.X, side.Y)]);
    }

    public Mesh Get(Engine.MeshShape shape) => shape switch
    {
        Engine.MeshShape.Sphere => Sphere,
        Engine.MeshShape.Capsule => Capsule,
        Engine.MeshShape.Cylinder => Cylinder,
        Engine.MeshShape.Plane => Plane,
        Engine.MeshShape.Cone => Cone,
        _ => Box,
    };

    /// <summary>Extent of the unit shape along its own axes (the capsule is 2 tall, the plane is flat).</summary>
    public static Vector3 UnitExtent(Engine.MeshShape shape) => shape switch
    {
        Engine.MeshShape.Capsule => new Vector3(1, 2, 1),
        Engine.MeshShape.Plane => new Vector3(1, 0, 1),
        _ => Vector3.One,
    };

    /// <summary>A point of a profile revolved about y: radius, height and the normal in the (radial, y) plane.</summary>
    readonly record struct ProfilePoint(float R, float Y, float NR, float NY);

    static ProfilePoint[] SphereProfile(float centreY, float from, float to, int steps)
    {
        var pts = new ProfilePoint[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            pts[i] = new ProfilePoint(MathF.Max(0, 0.5f * c), centreY + 0.5f * s, c, s);
        }
        return pts;
    }

    static ProfilePoint[] CapsuleProfile()
    {
        var low = SphereProfile(-0.5f, -MathF.PI / 2, 0, 9);
        var high = SphereProfile(0.5f, 0, MathF.PI / 2, 9);
        return [.. low, .. high];
    }

    /// <summary>Revolves profile strips (each ordered from the bottom up around the outside) into one mesh;
    /// separate strips give hard edges.</summary>
    static Mesh Lathe(params ProfilePoint[][] strips)
    {
        int verts = 0, tris = 0;
        foreach (var s in strips) { verts += s.Length * (Slices + 1); tris += (s.Length - 1) * Slices * 2; }
        var mesh = new Mesh(verts, tris);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        int v = 0, t = 0;
        foreach (var strip in strips)
        {
            int first = v;
            for (int i = 0; i < strip.Length; i++)
            {
                var p = strip[i];
                for (int j = 0; j <= Slices; j++)
                {
                    float a = MathF.Tau * j / Slices;
                    float sx = MathF.Sin(a), cz = MathF.Cos(a);
                    pos[v] = new Vector3(p.R * sx, p.Y, p.R * cz);
                    nor[v] = Vector3.Normalize(new Vector3(p.NR * sx, p.NY, p.NR * cz));
                    uv[v] = new Vector2((float)j / Slices, (float)i / (strip.Length - 1));
                    v++;
                }
            }
            for (int i = 0; i + 1 < strip.Length; i++)
                for (int j = 0; j < Slices; j++)
                {
                    int a0 = first + i * (Slices + 1) + j, a1 = a0 + 1;
                    int b0 = a0 + Slices + 1, b1 = b0 + 1;
                    idx[t++] = (ushort)a0; idx[t++] = (ushort)a1; idx[t++] = (ushort)b1;
                    idx[t++] = (ushort)a0; idx[t++] = (ushort)b1; idx[t++] = (ushort)b0;
                }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(Box); Raylib.UnloadMesh(Plane); Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Capsule); Raylib.UnloadMesh(Cylinder); Raylib.UnloadMesh(Cone);
    }
}
