using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Length limits of one rope the level expects, in world units, both inclusive. An entry may also name the
/// two objects its rope joins (<see cref="ends"/>, in either order): then a rope matches it only when it joins
/// exactly those two, so one right rope drawn twice cannot stand in for two different ones.</summary>
public sealed class RopeData
{
    [MinValue(0), NotAbove(nameof(maxRopeLength))] public float minRopeLength;
    [MinValue(0)] public float maxRopeLength;
    [Entries(0, 2)] public List<ObstacleElement> ends = new();
}
