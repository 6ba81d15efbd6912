namespace Heartstrings.Engine;

/// <summary>Lets the round shapes of an object and everything under it be built coarser than their size on screen
/// alone would give: for figures in the background of a scene (a crowd), which are many and never looked at closely.</summary>
public sealed class RenderDetail : Component
{
    /// <summary>How far the outlines may stray, as a multiple of the usual tolerance; 1 is the usual detail, and values
    /// below 1 are read as 1 (nothing is ever built finer than its size needs).</summary>
    public float coarseness = 1f;

    /// <summary>The factor the on-screen size is divided by when a detail class is chosen.</summary>
    public float Factor => float.IsFinite(coarseness) && coarseness > 1f ? coarseness : 1f;
}
