using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Length limits of one rope the level expects, in world units, both inclusive.</summary>
public sealed class RopeData
{
    [MinValue(0), NotAbove(nameof(maxRopeLength))] public float minRopeLength;
    [MinValue(0)] public float maxRopeLength;
}
