using System.Numerics;

namespace Heartstrings.Engine;

public enum IconKind { None, Cry, Disgust, Happy, Thinking, Love, Angry, Star }

/// <summary>A flat picture that always faces the viewer, drawn over the 3D scene at this object's position.
/// <see cref="size"/> is its width in world units at scale 1; the object's scale (a pop-in tween) scales it.</summary>
public sealed class IconBillboard : Component
{
    public IconKind icon = IconKind.Happy;
    public float size = 0.3f;
    /// <summary>Turn on screen, degrees counter-clockwise.</summary>
    public float angle;

    /// <summary>World width: size times the object's world scale.</summary>
    public float WorldSize => size * Billboard.UniformScale(Transform);
}

/// <summary>A white rounded speech bubble with a small tail pointing down at the head, facing the viewer.
/// The emoji icons inside it are its children.</summary>
public sealed class EmojiBubble : Component
{
    /// <summary>Width in world units at scale 1 (the bubble is a little less tall than wide).</summary>
    public float size = 0.46f;
    public Color color = Color.White;
    public Color outline = new(0.36f, 0.3f, 0.42f);

    public float WorldSize => size * Billboard.UniformScale(Transform);
}

public static class Billboard
{
    /// <summary>Mean absolute world scale: billboards ignore turns and take one size.</summary>
    public static float UniformScale(Transform t)
    {
        var s = t.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }
}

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

/// <summary>Dizzy stars circling over a hurt head: its icon children are laid out on a ring that turns.</summary>
public sealed class HeadInjuryEffect : Component
{
    public float radius = 0.17f;
    /// <summary>Height of the ring above this object (placed 0.2 above the head joint, the ring sits on the crown).</summary>
    public float lift = 0.16f;
    /// <summary>Turns per second.</summary>
    [MinValue(0)] public float speed = 0.8f;
    float angle;

    protected internal override void OnEnable() => angle = 0;

    protected internal override void LateUpdate()
    {
        angle += speed * MathF.Tau * Time.deltaTime;
        if (angle > MathF.Tau) angle -= MathF.Tau;
        var kids = SceneObject.Children;
        int n = kids.Count;
        for (int i = 0; i < n; i++)
        {
            float a = angle + MathF.Tau * i / n;
            // a flat ring seen from a little above: wide across, shallow in depth
            kids[i].Transform.Position = Transform.Position + new Vector3(MathF.Cos(a) * radius, lift + MathF.Sin(a) * radius * 0.3f, MathF.Sin(a) * radius * 0.5f);
            if (kids[i].GetComponent<IconBillboard>() is { } icon) icon.angle = a * MathUtil.Rad2Deg * 0.5f;
        }
    }
}
