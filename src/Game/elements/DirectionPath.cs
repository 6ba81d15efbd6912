/// <summary>Level data stored on an obstacle; nothing acts on it.</summary>
public enum DirectionPath
{
    NONE = 0,
    LEFT = 1,
    RIGHT = 2,
}
