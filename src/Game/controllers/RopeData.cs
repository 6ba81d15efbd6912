namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Length limits of one rope the level expects, in world units, both inclusive.</summary>
public sealed class RopeData
{
    public float minRopeLength;
    public float maxRopeLength;
}
