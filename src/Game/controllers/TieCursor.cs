using System.Numerics;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Shows a hand pointer while the mouse is over an object a rope may be tied to now, or near enough that a
/// drag starting there picks it: an obstacle on the input controller's draw layers, while drawing is allowed.</summary>
public class TieCursor : Component
{
    InputController? input;

    protected override void Start()
    {
        input = UIController.instance?.inputController ?? Runtime.FindFirst<InputController>();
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
        if (input == null || !input.IsActiveAndEnabled || !input.AcceptsDrags) return false;
        var at = Runtime.Input.PointerPosition;
        // The nearby search casts many rays; a pointer that has not moved keeps its answer.
        if (at == lastAt && Runtime.Clock.FrameCount - lastFrame < RecheckFrames) return lastOver;
        lastAt = at;
        lastFrame = Runtime.Clock.FrameCount;
        lastOver = input.PickTieable(at, out _);
        return lastOver;
    }

    // Objects move under a still pointer too (a rising balloon); looked at again every few frames.
    const int RecheckFrames = 6;
    Vector2 lastAt = new(float.NaN);
    long lastFrame;
    bool lastOver;
}
