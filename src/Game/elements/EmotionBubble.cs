using System.Numerics;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The pop-up both characters use: grow with a bounce, hold, shrink with a bounce. A scheduled shrink is never
/// cancelled, so a later emotion shown on the same object is shrunk at the earlier one's time as well.</summary>
static class EmotionBubble
{
    public const float PopSeconds = 0.3f;
    public const float HoldSeconds = 1.7f;

    public static void Pop(Component owner, SceneObject target, Vector3 fullScale, Action? whenShrunk = null)
    {
        var tweens = owner.Runtime.Tweens;
        target.Transform.LocalScale = Vector3.Zero;
        target.SetActive(true);
        tweens.Scale(target, fullScale, PopSeconds).SetEase(Ease.OutBounce);
        owner.Runtime.Delayed.Call(HoldSeconds, () =>
        {
            if (target.IsDestroyed) return;
            var shrink = tweens.Scale(target, Vector3.Zero, PopSeconds).SetEase(Ease.InBounce);
            if (whenShrunk != null) shrink.OnComplete(whenShrunk);
        }, target);
    }

    public static void Off(SceneObject? o)
    {
        if (o != null && o.IsAlive) o.SetActive(false);
    }

    /// <summary>A vector as the log writes it: (x, y, z) with two decimals.</summary>
    public static string Text(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
