namespace Heartstrings.Engine;

/// <summary>Fades everything below it; alpha 0 also stops presses.</summary>
public sealed class OpacityGroup : Component
{
    public float alpha = 1f;
    public bool blocksPresses = true;
}
