using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>A line through a list of world points (the rope's preview while drawing). The points stay when the
/// component is switched off; hosts draw it only while it is enabled.</summary>
public sealed class PolylineRenderer : Component
{
    public float width = 0.04f;
    public Material material = new() { name = "line", color = new Color(1f, 1f, 1f), unlit = true };
    Vector3[] positions = new Vector3[2];
    int count = 2;

    /// <summary>Number of vertices drawn. Growing keeps the existing vertices; new ones start at the origin.</summary>
    public int positionCount
    {
        get => count;
        set
        {
            int n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, Math.Max(n, positions.Length * 2));
            for (int i = count; i < n; i++) positions[i] = Vector3.Zero;
            count = n;
        }
    }

    /// <summary>Sets vertex i; an index outside the vertex count is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)count) positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? positions[index] : Vector3.Zero;

    /// <summary>The drawn vertices.</summary>
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);
}
