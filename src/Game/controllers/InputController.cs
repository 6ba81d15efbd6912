using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>The level's drag input. Only what the overlay needs so far: the drawing switches and the Play handler.</summary>
public class InputController : Component
{
    /// <summary>Drags may draw ropes; switched on by the UI once the level has started.</summary>
    public bool canDraw;
    public bool canConnectMore;

    public void ResetRope() { }

    public void OnPlayButtonPressed() { }
}
