using System.Numerics;

namespace Heartstrings.Engine;

public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>Draws a unit shape scaled by the object's transform: box 1x1x1, sphere and cylinder 1 across,
/// capsule 1 across and 2 tall, plane 1x1 facing up, cone 1 across and 1 tall.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Material material = new();
    /// <summary>Offset and size of the shape in the object's own frame.</summary>
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool castShadow = true;

    /// <summary>Model matrix of the drawn shape (row-vector layout).</summary>
    public Matrix4x4 ShapeMatrix => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * Transform.LocalToWorld;
}
