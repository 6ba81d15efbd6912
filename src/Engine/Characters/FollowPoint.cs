using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Keeps this object at a point above another, in world space, whatever the target turns or does (bubbles
/// over a nodding or tumbling head).</summary>
public sealed class FollowPoint : Component
{
    public Transform? target;
    public Vector3 offset = new(0, 0.45f, 0);

    protected internal override void LateUpdate() => Snap();

    public void Snap()
    {
        if (target == null || !target.SceneObject.IsAlive) return;
        var p = target.Position + offset;
        if (MathUtil.IsFinite(p)) Transform.Position = p;
    }
}
