using System.Numerics;

namespace Heartstrings.Engine;

/// <summary>A pointer event: screen pixels, origin at the bottom-left corner, y up.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(Vector2 position, Vector2 pressPosition, Vector2 delta)
    {
        Position = position;
        PressPosition = pressPosition;
        Delta = delta;
    }

    public Vector2 Position { get; }
    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; }
    /// <summary>Movement since the previous event of the same gesture.</summary>
    public Vector2 Delta { get; }
}

/// <summary>A press and release without a drag.</summary>
public interface ITapHandler { void OnTap(PointerEvent e); }
public interface IDragBeginHandler { void OnDragBegin(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }

/// <summary>The overlay sees every pointer event first; a gesture it takes never reaches the scene.</summary>
public interface IOverlayInput
{
    /// <summary>True when the overlay takes the gesture that starts here.</summary>
    bool PointerDown(Vector2 position);
    void PointerMove(Vector2 position);
    void PointerUp(Vector2 position);
}
