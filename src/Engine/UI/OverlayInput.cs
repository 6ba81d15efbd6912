using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>Routes presses to the overlay's press controls before the scene sees them.</summary>
public sealed class OverlayInput : IOverlayInput
{
    readonly Runtime runtime;
    PressControl? held;

    public OverlayInput(Runtime runtime) => this.runtime = runtime;

    /// <summary>The control a press here would press, or null (nothing there, or a blocking image above it).</summary>
    public PressControl? HitTest(Vector2 p) => TopAt(p) as PressControl;

    /// <summary>What takes a press here: the topmost pressable control or blocking image, in drawing order.</summary>
    public OverlayElement? TopAt(Vector2 p)
    {
        var list = runtime.ComponentsInOrder;
        for (int i = list.Count - 1; i >= 0; i--)
            if (TakesPress(list[i]) is { } e && e.Contains(p)) return e;
        return null;
    }

    static OverlayElement? TakesPress(Component c) => c switch
    {
        PressControl pc when pc.IsActiveAndEnabled && pc.interactable && pc.EffectiveAlpha > 0.01f && pc.TakesPresses => pc,
        OverlayImage { blocksPresses: true } img when img.IsActiveAndEnabled && IsBlocking(img) => img,
        _ => null,
    };

    static bool IsBlocking(OverlayImage img)
    {
        for (var o = img.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<OpacityGroup>() is { blocksPresses: false }) return false;
        return true;
    }

    /// <summary>Whether a blocking image drawn above the control covers its centre: a finger could not reach it, so a
    /// key standing for it must not press it either.</summary>
    public static bool IsCovered(Runtime runtime, PressControl control)
    {
        var (min, size) = control.ScreenRect;
        var centre = min + size / 2;
        var list = runtime.ComponentsInOrder;
        bool above = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], control)) { above = true; continue; }
            if (above && list[i] is OverlayImage { blocksPresses: true } img && img.IsActiveAndEnabled && IsBlocking(img) && img.Contains(centre))
                return true;
        }
        return false;
    }

    public bool PointerDown(Vector2 position)
    {
        var top = TopAt(position);
        held = top as PressControl;
        if (held != null) held.IsPressed = true;
        return top != null;
    }

    public void PointerMove(Vector2 position)
    {
        if (held != null) held.IsPressed = held.Contains(position);
    }

    public void PointerUp(Vector2 position)
    {
        var c = held;
        held = null;
        if (c == null) return;
        c.IsPressed = false;
        if (c.IsAlive && c.IsActiveAndEnabled && c.Contains(position)) c.Press();
    }
}
