namespace Heartstrings.Engine;

/// <summary>A flat backdrop drawn behind everything: a vertical sky gradient.</summary>
public sealed class SkyBackdrop : Component
{
    public Color top = new(0.55f, 0.75f, 0.95f);
    public Color bottom = new(1f, 0.85f, 0.75f);
}
