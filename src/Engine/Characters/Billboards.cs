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
