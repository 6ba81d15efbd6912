using System.Numerics;

namespace Heartstrings.Engine;

public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>How a surface looks. Scene files give it inline as an object of these fields.</summary>
public sealed class Material
{
    public string name = "";
    public Color color = new(0.8f, 0.8f, 0.8f);
    /// <summary>Light the surface gives off itself (fire, glow).</summary>
    public Color emission = Color.Clear;
    /// <summary>Drawn with an outline shell of this colour when outlineWidth is above 0 (highlights).</summary>
    public Color outlineColor = new(1f, 0.95f, 0.6f);
    public float outlineWidth;
    /// <summary>Uses the colour's alpha (glass, water).</summary>
    public bool transparent;
    /// <summary>No lighting: the colour as it is (sky shapes, effects).</summary>
    public bool unlit;

    public Material Copy() => (Material)MemberwiseClone();
}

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

/// <summary>The light of the scene: one directional light and an ambient fill.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 direction = new(0.45f, -1f, 0.6f);
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;
    public Color ambient = new(0.55f, 0.6f, 0.72f);
}

/// <summary>A flat backdrop drawn behind everything: a vertical sky gradient.</summary>
public sealed class SkyBackdrop : Component
{
    public Color top = new(0.55f, 0.75f, 0.95f);
    public Color bottom = new(1f, 0.85f, 0.75f);
}

/// <summary>The real camera. Looks along its forward axis (+z unrotated), perspective.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 35f;
    public float nearClip = 0.1f;
    public float farClip = 200f;

    /// <summary>The camera the hosts draw with: the first enabled one in the scene.</summary>
    public static Camera? Main => Runtime.Current.FindFirst<Camera>();

    float Aspect => (float)Runtime.Screen.Width / Math.Max(1, Runtime.Screen.Height);

    /// <summary>The ray from the eye through a screen point (pixels, origin bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var s = Runtime.Screen;
        float nx = screen.X / s.Width * 2f - 1f;
        float ny = screen.Y / s.Height * 2f - 1f;
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var local = new Vector3(nx * tanHalf * Aspect, ny * tanHalf, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return (Transform.Position, dir);
    }

    /// <summary>Screen pixels (origin bottom-left) of a world point, and its depth along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Runtime.Screen;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tanHalf * Aspect);
        float ny = local.Y / (local.Z * tanHalf);
        return new Vector3((nx + 1f) / 2f * s.Width, (ny + 1f) / 2f * s.Height, local.Z);
    }
}
