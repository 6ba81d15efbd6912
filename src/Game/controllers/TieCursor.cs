using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Shows a hand pointer while the mouse is over an object a rope may be tied to now: an obstacle on the input
/// controller's draw layers, while drawing is allowed.</summary>
public class TieCursor : Component
{
    InputController? input;
    int mask = Physics.AllLayers;

    protected override void Start()
    {
        input = UIController.instance?.inputController ?? Runtime.FindFirst<InputController>();
        mask = DrawArea(input);
    }

    protected override void LateUpdate()
    {
        var shape = OverTieable() ? CursorShape.Hand : CursorShape.Default;
        var cursor = PointerCursor.Get(Runtime);
        if (cursor.Shape != shape) cursor.Shape = shape;
    }

    protected override void OnDisable()
    {
        if (Runtime.GetService<PointerCursor>() is { } c) c.Shape = CursorShape.Default;
    }

    bool OverTieable()
    {
        if (input == null || !input.IsActiveAndEnabled || !(input.canDraw || input.canConnectMore)) return false;
        var cam = Camera.Main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(Runtime.Input.PointerPosition);
        return Physics.Raycast(ray, out var hit, float.PositiveInfinity, mask)
            && hit.Collider!.GetComponent<ObstacleElement>() != null;
    }

    /// <summary>The controller's layer mask of the objects ropes tie to; every layer where it has none.</summary>
    static int DrawArea(InputController? input)
    {
        if (input == null) return Physics.AllLayers;
        return input.drawArea != 0 ? input.drawArea : Physics.AllLayers;
    }
}
