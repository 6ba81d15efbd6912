using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A lift cabin's landing and stop checks; so far only the entry points the obstacles call.</summary>
public class LiftElement : Component
{
    // Counts of checks asked for, until the checks themselves run here.
    internal int landingChecksStarted, stopChecksStarted;

    /// <summary>Starts the landing check.</summary>
    public void CheckLiftHitGround() => landingChecksStarted++;

    /// <summary>Starts the stop check.</summary>
    public void CheckLiftMovement() => stopChecksStarted++;
}
