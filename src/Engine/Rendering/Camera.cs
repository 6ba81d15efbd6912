using System.Numerics;

namespace Heartstrings.Engine;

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
