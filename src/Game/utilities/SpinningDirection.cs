namespace _Quillmoor._Scripts.Utilities;

/// <summary>The sign of a spinner's turn.</summary>
public enum SpinningDirection
{
    Clockwise = -1,
    Anticlockwise = 1,
}
