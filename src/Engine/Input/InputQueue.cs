using System.Numerics;

namespace Heartstrings.Engine;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// <summary>Raw pointer and key input queued by a host and turned into gestures at the start of each frame.</summary>
public sealed class InputQueue
{
    enum Kind { Down, Move, Up, KeyDown, KeyUp }
    readonly record struct RawEvent(Kind Kind, Vector2 Position, Key Key);

    readonly Runtime runtime;
    readonly List<RawEvent> queue = new();
    readonly HashSet<Key> held = new();
    readonly HashSet<Key> pressedThisFrame = new();
    bool pointerDown, dragging, overlayOwns;
    Vector2 pressPos, lastPos;

    internal InputQueue(Runtime runtime) => this.runtime = runtime;

    /// <summary>Movement in pixels (at the 540-wide reference screen) that turns a press into a drag.</summary>
    public float DragThreshold { get; set; } = 8f;
    public IOverlayInput? Overlay { get; set; }
    public bool IsPointerDown => pointerDown;
    /// <summary>The gesture under way has moved far enough to be a drag.</summary>
    public bool IsDragging => pointerDown && dragging;
    /// <summary>The gesture under way belongs to the overlay (it went down on a press control).</summary>
    public bool OverlayOwnsGesture => pointerDown && overlayOwns;
    public Vector2 PointerPosition => lastPos;

    public void PointerDown(Vector2 p) => Add(new RawEvent(Kind.Down, p, Key.None));
    public void PointerMove(Vector2 p) => Add(new RawEvent(Kind.Move, p, Key.None));
    public void PointerUp(Vector2 p) => Add(new RawEvent(Kind.Up, p, Key.None));
    public void KeyDown(Key k) => Add(new RawEvent(Kind.KeyDown, default, k));
    public void KeyUp(Key k) => Add(new RawEvent(Kind.KeyUp, default, k));

    /// <summary>Raised as a host queues each event, before the frame delivers it.</summary>
    public event Action<InputEventKind, Vector2, Key>? Queued;

    /// <summary>Raised once the frame has handed an event to its handlers, in the order and with the screen the game
    /// acted on (a replay recorder listens).</summary>
    public event Action<InputEventKind, Vector2, Key>? Delivered;

    /// <summary>Raised as a press control is pressed, by a finger or a key, before its bindings run.</summary>
    public event Action<PressControl>? ControlPressed;

    internal void NotePressed(PressControl control) => ControlPressed?.Invoke(control);

    void Add(RawEvent e)
    {
        queue.Add(e);
        Queued?.Invoke((InputEventKind)e.Kind, e.Position, e.Key);
    }

    public bool GetKeyDown(Key k) => pressedThisFrame.Contains(k);
    public bool GetKey(Key k) => held.Contains(k);

    internal void Deliver()
    {
        pressedThisFrame.Clear();
        if (queue.Count == 0) return;
        // Handlers may queue more input (tests do); take what is here now.
        int n = queue.Count;
        for (int i = 0; i < n; i++)
        {
            Handle(queue[i]);
            Delivered?.Invoke((InputEventKind)queue[i].Kind, queue[i].Position, queue[i].Key);
        }
        queue.RemoveRange(0, n);
    }

    void Handle(RawEvent e)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown:
                if (held.Add(e.Key)) pressedThisFrame.Add(e.Key);
                break;
            case Kind.KeyUp:
                held.Remove(e.Key);
                break;
            case Kind.Down:
                if (pointerDown) Handle(new RawEvent(Kind.Up, lastPos, Key.None));
                pointerDown = true; dragging = false;
                pressPos = lastPos = e.Position;
                overlayOwns = Overlay?.PointerDown(e.Position) ?? false;
                break;
            case Kind.Move:
                if (!pointerDown) { lastPos = e.Position; break; }
                if (overlayOwns) { Overlay!.PointerMove(e.Position); lastPos = e.Position; break; }
                float threshold = DragThreshold * runtime.Screen.Width / 540f;
                if (!dragging && Vector2.Distance(e.Position, pressPos) >= threshold)
                {
                    dragging = true;
                    Dispatch<IDragBeginHandler>(new PointerEvent(e.Position, pressPos, e.Position - lastPos), static (h, ev) => h.OnDragBegin(ev));
                }
                else if (dragging)
                    Dispatch<IDragHandler>(new PointerEvent(e.Position, pressPos, e.Position - lastPos), static (h, ev) => h.OnDrag(ev));
                lastPos = e.Position;
                break;
            case Kind.Up:
                if (!pointerDown) break;
                pointerDown = false;
                if (overlayOwns) { overlayOwns = false; Overlay!.PointerUp(e.Position); break; }
                var ev = new PointerEvent(e.Position, pressPos, e.Position - lastPos);
                if (dragging)
                {
                    if (e.Position != lastPos) Dispatch<IDragHandler>(ev, static (h, x) => h.OnDrag(x));
                    Dispatch<IDragEndHandler>(ev, static (h, x) => h.OnDragEnd(x));
                }
                else Dispatch<ITapHandler>(ev, static (h, x) => h.OnTap(x));
                dragging = false;
                lastPos = e.Position;
                break;
        }
    }

    void Dispatch<T>(PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var list = runtime.ComponentsInOrder;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (list[i] is T handler && list[i].IsActiveAndEnabled)
            {
                try { call(handler, e); }
                catch (Exception ex) { runtime.ReportError($"pointer handler of {list[i]} failed", ex); }
            }
        }
    }
}
