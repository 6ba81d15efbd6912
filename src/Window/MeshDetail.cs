using System.Numerics;

namespace Heartstrings.Window;

/// <summary>How finely a round shape is built for its size on screen: few slices for a shape of a few pixels, the full
/// 28 for a near one. A class is the smallest whose polygon strays from the true circle by at most
/// <see cref="TolerancePx"/> framebuffer pixels, so the outline never moves visibly.</summary>
static class MeshDetail
{
    /// <summary>Slices around the axis of each class, coarse to fine; the last is the full detail. All are multiples of
    /// four, so every class has corners at the sides and keeps the full width seen from the front (a thin post drawn
    /// with six slices would lose an eighth of it along its whole length).</summary>
    public static readonly int[] Slices = [8, 12, 16, 20, 24, 28];

    public static int Finest => Slices.Length - 1;

    /// <summary>Largest gap between a class's polygon and the circle it stands for, in pixels: a tenth, so that outlines
    /// and shading near them change less than one frame of a level's own idle animation does.</summary>
    public const float TolerancePx = 0.1f;

    /// <summary>Largest radius in pixels each class draws within the tolerance (a polygon of n sides misses its circle
    /// by r(1 - cos(pi/n)) midway along a side).</summary>
    static readonly float[] MaxRadius = MakeMaxRadius();

    static float[] MakeMaxRadius()
    {
        var r = new float[Slices.Length];
        for (int i = 0; i < r.Length; i++) r[i] = TolerancePx / (1f - MathF.Cos(MathF.PI / Slices[i]));
        return r;
    }

    /// <summary>The largest on-screen radius a class serves (the finest serves any).</summary>
    public static float ClassLimit(int cls) => cls >= Finest ? float.PositiveInfinity : MaxRadius[cls];

    /// <summary>The class for a shape whose round outline is <paramref name="radiusPx"/> pixels in radius on screen.</summary>
    public static int ForRadius(float radiusPx)
    {
        if (!(radiusPx >= 0f)) return Finest; // NaN: draw it as it always was
        for (int i = 0; i < Finest; i++)
            if (radiusPx <= MaxRadius[i]) return i;
        return Finest;
    }

    /// <summary>The class for a round shape of <paramref name="radiusPx"/> on screen. The straight sides of a cylinder or
    /// cone show any shift of its facets as a band of shade along their whole length, and they cost a sixth of a
    /// sphere, so they keep a four times finer tolerance.</summary>
    public static int ForShape(Engine.MeshShape shape, float radiusPx) =>
        ForRadius(shape is Engine.MeshShape.Cylinder or Engine.MeshShape.Cone ? radiusPx * 4f : radiusPx);

    /// <summary>Latitude steps of a sphere in a class: about the slices' angular step over a half turn, and even, so that
    /// a ring runs round the equator.</summary>
    public static int SphereRings(int cls) => 2 * Math.Max(2, (int)MathF.Round(Slices[cls] * 9f / 28f));

    /// <summary>A polygon lies inside the circle it stands for, on average by two thirds of its gap; a coarse one is
    /// grown so that on average it lies where the full-detail one does, and the outline and where it cuts other
    /// shapes stay put.</summary>
    static float Grow(int steps, int finestSteps, float turn)
    {
        static float Mean(float step) => 1f - 2f / 3f * (1f - MathF.Cos(step / 2f));
        return Mean(turn / finestSteps) / Mean(turn / steps);
    }

    /// <summary>Radius factor of a sphere in a class (its outline seen from the side is its latitude polygon).</summary>
    public static float SphereScale(int cls) => Grow(SphereRings(cls), SphereRings(Finest), MathF.PI);

    /// <summary>Radius factor of a capsule's end caps in a class; the ring where a cap meets the straight part stays, so
    /// the straight part keeps its width.</summary>
    public static float CapScale(int cls) => Grow(CapRings(cls), CapRings(Finest), MathF.PI / 2f);

    /// <summary>Steps of each capsule end cap (a quarter turn).</summary>
    public static int CapRings(int cls) => Math.Max(2, (int)MathF.Round(Slices[cls] * 9f / 28f));

    /// <summary>On-screen radius in framebuffer pixels of a shape of world radius <paramref name="worldRadius"/> centred
    /// <paramref name="depth"/> in front of the eye, for a view whose focal length is <paramref name="focalPx"/>
    /// pixels. The near side of the shape counts, so a shape close to the eye is never made too coarse.</summary>
    public static float ScreenRadius(float worldRadius, float depth, float focalPx, float nearClip)
    {
        float near = MathF.Max(depth - worldRadius, MathF.Max(nearClip, 1e-3f));
        return worldRadius * focalPx / near;
    }

    /// <summary>Radius in world units of the widest curve of a transformed unit shape: across every axis for a sphere
    /// and a capsule's end caps (its straight part does not curve), across the round section of a cylinder or cone.</summary>
    public static float WorldRadius(in Matrix4x4 m, Engine.MeshShape shape)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        float z = new Vector3(m.M31, m.M32, m.M33).Length();
        float across = MathF.Max(x, z);
        return 0.5f * shape switch
        {
            Engine.MeshShape.Sphere or Engine.MeshShape.Capsule => MathF.Max(across, y),
            _ => across,
        };
    }

    /// <summary>Whether a shape is built round (and so has classes).</summary>
    public static bool IsRound(Engine.MeshShape shape) => shape is Engine.MeshShape.Sphere or Engine.MeshShape.Capsule
        or Engine.MeshShape.Cylinder or Engine.MeshShape.Cone;
}
