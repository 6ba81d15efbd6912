using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>The light of the scene: one directional light and an ambient fill.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 direction = new(0.45f, -1f, 0.6f);
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;
    public Color ambient = new(0.55f, 0.6f, 0.72f);
}
