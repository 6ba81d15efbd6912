/*
 * Turns raylib's mouse and key state into play-test input or level edits: Loop calls PlayInput
 * while a play-test runs and EditInput otherwise. In editing, PointerDown places the armed item or
 * selects an object, opens a model gesture and sets drag; PointerDrag then works out each new
 * value from what was stored at the press, and PointerUp closes the gesture. The stored start
 * values mean something only while drag is not None, so a gesture and drag have to begin and end
 * together.
 */
using System.Numerics;
using Heartstrings.Editor;
using Heartstrings.Engine;
using Raylib_cs;

namespace Heartstrings.App.EditorWindow;

// What the mouse and keys do: in play they go to the game, in editing they pick, move, turn and scale.
public sealed partial class EditorApp
{
    /// <summary>
    /// Sets mouse even when the answer is false; a point inside the view does not count while a
    /// panel wants the mouse.
    /// </summary>
    bool MouseInView(out Vector2 mouse)
    {
        mouse = Raylib.GetMousePosition();
        return view.Contains(mouse) && !gui.WantsMouse;
    }

    /// <summary>
    /// Only the keys listed here reach the game. Escape is not among them because PlayInput uses it
    /// to stop.
    /// </summary>
    static readonly (KeyboardKey Raylib, Key Game)[] PlayKeys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.R, Key.R),
        (KeyboardKey.M, Key.M), (KeyboardKey.H, Key.H), (KeyboardKey.P, Key.P), (KeyboardKey.Tab, Key.Tab),
    ];

    /// <summary>The play-test gets the pointer over the level and the game's keys; Escape stops it.</summary>
    void PlayInput()
    {
        var rt = session.Play!;
        if (!gui.WantsKeys)
        {
            // Returns at once so that nothing more is sent to rt after its play-test has been
            // stopped.
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { session.StopPlay(); return; }
            foreach (var (rk, gk) in PlayKeys)
            {
                if (Raylib.IsKeyPressed(rk)) rt.Input.KeyDown(gk);
                if (Raylib.IsKeyReleased(rk)) rt.Input.KeyUp(gk);
            }
        }
        var mouse = Raylib.GetMousePosition();
        var game = view.ToGamePoint(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && MouseInView(out _))
        {
            playTracking = true;
            rt.Input.PointerDown(game);
        }
        else if (playTracking && mouse != lastPlayMouse && !float.IsNaN(lastPlayMouse.X)) rt.Input.PointerMove(game);
        // Not limited to the view: a press that began over the level gets its PointerUp even when
        // the button is let go over a panel.
        if (playTracking && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            playTracking = false;
            rt.Input.PointerUp(game);
        }
        lastPlayMouse = mouse;
    }

    void EditInput()
    {
        var m = session.Model;
        if (!gui.WantsKeys) Shortcuts(m);
        var mouse = Raylib.GetMousePosition();
        bool inView = MouseInView(out _);
        // The frame of the press only takes hold of the object; PointerDrag runs from the next
        // frame on, also outside the view.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && inView) PointerDown(mouse);
        else if (drag != Drag.None && Raylib.IsMouseButtonDown(MouseButton.Left)) PointerDrag(mouse);
        if (drag != Drag.None && Raylib.IsMouseButtonReleased(MouseButton.Left)) PointerUp();
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && inView) armed = null;
    }

    void Shortcuts(EditorModel m)
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // Escape undoes one thing per press: a drag first, then the armed item, then the
        // selection. With drag back at None, the later button release no longer reaches PointerUp.
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (drag != Drag.None) { m.CancelGesture(); drag = Drag.None; }
            else if (armed != null) armed = null;
            else m.Selected = null;
        }
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Z)) { if (shift) m.Redo(); else m.Undo(); }
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Y)) m.Redo();
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.S)) session.Save();
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.D) && m.Selected != null) m.Duplicate(m.Selected);
        if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.G)) m.Snap = !m.Snap;
        if (!ctrl && (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) && m.Selected != null && drag == Drag.None)
            m.Delete(m.Selected);
        if (!ctrl && Raylib.IsKeyPressed(KeyboardKey.F5)) session.StartPlay(PlayMode.Test);
    }

    /// <summary>A press in the level: places the armed palette item, grabs a handle of the selection, or selects and
    /// starts moving what is under the pointer.</summary>
    public void PointerDown(Vector2 mouse)
    {
        var m = session.Model;
        pressAt = mouse;
        movedSincePress = false;
        if (session.View is not { } rt) return;
        rt.MakeCurrent();
        if (armed != null)
        {
            if (PlanePoint(mouse, LevelDocument.Position(armed.Object).Z) is { } at)
            {
                m.Place(armed, at);
                session.Status = $"placed {armed.Name}";
            }
            // Left Shift keeps the item armed for placing several; without it the press disarms,
            // even when PlanePoint gave no point and nothing was placed.
            if (!Raylib.IsKeyDown(KeyboardKey.LeftShift)) armed = null;
            return;
        }
        // The handles are tested before Pick, so a handle wins over an object lying under it. A
        // press within 9 pixels of one counts as a hit.
        if (m.Selected is { IsTop: true } sel && Bounds(rt, sel) is { } box)
        {
            var center = (box.Min + box.Max) / 2;
            if (Vector2.Distance(mouse, RotateHandle(box)) <= 9)
            {
                m.BeginGesture("rotate");
                drag = Drag.Rotate;
                startAngle = Angle(mouse - center);
                startRotation = LevelDocument.Rotation(m.SelectedObject!).Z;
                return;
            }
            if (Vector2.Distance(mouse, ScaleHandle(box)) <= 9)
            {
                m.BeginGesture("scale");
                drag = Drag.Scale;
                // At least 4, because PointerDrag divides by it: a press almost on the centre
                // would otherwise give a huge or infinite factor.
                startDistance = MathF.Max(4, Vector2.Distance(mouse, center));
                var s = LevelDocument.Scale(m.SelectedObject!);
                startScale = new Vector2(s.X, s.Y);
                return;
            }
        }
        var picked = Pick(rt, mouse);
        m.Selected = picked;
        if (picked == null) return;
        var o = m.Document.At(picked)!;
        var pos = LevelDocument.Position(o);
        if (PlanePoint(mouse, pos.Z) is { } p)
        {
            // Keeps the object from jumping to the pointer: pressed at (3.2, 1) on an object at
            // (3, 1), the offset is (0.2, 0), which PointerDrag takes off again.
            grabOffset = p - new Vector2(pos.X, pos.Y);
            m.BeginGesture("move");
            drag = Drag.Move;
        }
    }

    public void PointerDrag(Vector2 mouse)
    {
        var m = session.Model;
        if (m.Selected is not { } sel || m.SelectedObject is not { } o || session.View is not { } rt) return;
        // Once the threshold is passed movedSincePress stays true, so the object still follows
        // when the pointer comes back near the press.
        if (!movedSincePress && Vector2.Distance(mouse, pressAt) < DragThreshold) return;
        movedSincePress = true;
        rt.MakeCurrent();
        switch (drag)
        {
            case Drag.Move:
                if (PlanePoint(mouse, LevelDocument.Position(o).Z) is { } p) m.MoveTo(sel, p - grabOffset);
                break;
            case Drag.Rotate:
                // Start rotation plus the angle turned since the press: pressed at 10, now at 55,
                // from a rotation of 30, the object goes to 75.
                if (Bounds(rt, sel) is { } box)
                    m.RotateTo(sel, startRotation + (Angle(mouse - (box.Min + box.Max) / 2) - startAngle));
                break;
            case Drag.Scale:
                if (Bounds(rt, sel) is { } b2)
                {
                    // Distance now over distance at the press: 60 against 40 gives 1.5, so a start
                    // scale of (2, 1) becomes (3, 1.5).
                    float k = Vector2.Distance(mouse, (b2.Min + b2.Max) / 2) / startDistance;
                    m.ScaleTo(sel, startScale * k);
                }
                break;
        }
        FollowInView(rt, sel, m.SelectedObject);
    }

    /// <summary>
    /// Also ends a plain click on an object, whose gesture then holds no edit.
    /// </summary>
    public void PointerUp()
    {
        drag = Drag.None;
        session.Model.EndGesture();
    }
}
