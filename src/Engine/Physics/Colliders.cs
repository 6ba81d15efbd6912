using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Heartstrings.Engine;

/// <summary>A box; <see cref="size"/> is its full extent along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    Vector3 built;

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(scale) * size;
        return new BoxShape(Safe(s.X), Safe(s.Y), Safe(s.Z));
    }

    protected override bool ShapeFieldsChanged() => size != built;
    protected override void RememberShapeFields() => built = size;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    float built;

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        return new SphereShape(Safe(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }

    protected override bool ShapeFieldsChanged() => radius != built;
    protected override void RememberShapeFields() => built = radius;
}

/// <summary>Shared by capsules and cylinders: a round shape along one local axis (0 = x, 1 = y, 2 = z).</summary>
public abstract class AxisCollider : Collider
{
    public float radius = 0.5f;
    /// <summary>Full height along the axis (for a capsule, including both caps).</summary>
    public float height = 2f;
    public int direction = 1;
    float builtRadius, builtHeight;
    int builtDirection;

    internal override Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>Scaled (radius, height) for the object's world scale.</summary>
    protected (float Radius, float Height) Scaled(Vector3 scale)
    {
        var s = Abs(scale);
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        return (Safe(radius * across), Safe(height * along));
    }

    protected override bool ShapeFieldsChanged() => radius != builtRadius || height != builtHeight || direction != builtDirection;
    protected override void RememberShapeFields()
    {
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
    }
}

public sealed class CapsuleCollider : AxisCollider
{
    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

public sealed class CylinderCollider : AxisCollider
{
    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new CylinderShape(h, r);
    }
}

/// <summary>The convex hull of <see cref="points"/> (object space); fewer than four points, or points that span no volume,
/// build nothing and log one line.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();
    Vector3[]? built;
    bool warned;

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        if (points.Length >= 4)
        {
            var scaled = new JVector[points.Length];
            for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * scale;
            if (SpansVolume(scaled)) return new PointCloudShape(scaled);
        }
        if (!warned)
        {
            warned = true;
            Runtime.Log.Write($"physics: {SceneObject.Name}: mesh collider needs at least four points that span a volume");
        }
        return null;
    }

    static bool SpansVolume(JVector[] p)
    {
        // Find any tetrahedron with a volume: a quick test that the hull is not flat.
        Vector3 a = p[0];
        for (int i = 1; i < p.Length; i++)
            for (int j = i + 1; j < p.Length; j++)
            {
                var n = Vector3.Cross((Vector3)p[i] - a, (Vector3)p[j] - a);
                if (n.LengthSquared() < 1e-12f) continue;
                for (int k = j + 1; k < p.Length; k++)
                    if (MathF.Abs(Vector3.Dot(n, (Vector3)p[k] - a)) > 1e-9f) return true;
            }
        return false;
    }

    protected override bool ShapeFieldsChanged() => !ReferenceEquals(points, built);
    protected override void RememberShapeFields() => built = points;
}
