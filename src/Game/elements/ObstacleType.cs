namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>What an obstacle does when physics is released.</summary>
public enum ObstacleType
{
    NONE = 0,
    BALLON = 1,
    GRAVITY_FALL = 2,
}
