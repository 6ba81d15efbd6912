using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>A flat line through world points, facing the camera, with rounded ends (the preview of a rope while
/// the finger draws it).</summary>
public sealed class PolylineRenderer : Component
{
    public readonly List<Vector3> points = new();
    /// <summary>Width in world units.</summary>
    public float width = 0.12f;
    public Color color = new(1f, 0.42f, 0.6f, 0.8f);
    public bool roundedEnds = true;

    /// <summary>Number of vertices drawn. Growing keeps the existing vertices; new ones start at the origin.</summary>
    public int positionCount
    {
        get => points.Count;
        set
        {
            int n = Math.Max(0, value);
            if (n < points.Count) points.RemoveRange(n, points.Count - n);
            while (points.Count < n) points.Add(Vector3.Zero);
        }
    }

    /// <summary>Sets vertex i; an index outside the vertex count is ignored.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)points.Count) points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)points.Count ? points[index] : Vector3.Zero;
}
