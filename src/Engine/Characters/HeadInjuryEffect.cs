using System.Numerics;

namespace Heartstrings.Engine;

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
