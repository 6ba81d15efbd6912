/*
 * Turns one frame's raylib keyboard and mouse state into calls on the runtime's input. The loop
 * calls ReadInput once per unpaused frame, after the view has been fitted, because pointer
 * positions are converted through that view; keys go first, then the pointer. With a hook the
 * pointer comes from its recorded events, otherwise from raylib's state for the frame. Both ways
 * share tracking, which pairs a release with a press that began inside the view, and lastMouse,
 * which drops moves that go nowhere.
 */
using System.Numerics;
using Heartstrings.Engine;
using Raylib_cs;

namespace Heartstrings.Window;

// What the window hands the game's input queue: pointer presses, moves and releases, and keys (a tap within one frame
// counts).
public static partial class WindowHost
{
    /// <summary>
    /// Two raylib keys may share one game key, as Enter and KpEnter do, so a lookup by game key has
    /// to look past the first match. A key without a row never reaches the game.
    /// </summary>
    static readonly (KeyboardKey Raylib, Key Game)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.R, Key.R),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.P, Key.P),
        (KeyboardKey.M, Key.M), (KeyboardKey.H, Key.H),
    ];

    sealed partial class Loop
    {
        void ReadInput()
        {
            ReadKeys();
            var input = runtime.Input;
            if (pointerEvents != null)
            {
                foreach (var e in pointerEvents.Events)
                {
                    var at = new Vector2(e.X, e.Y);
                    var point = view.ToGamePoint(at);
                    switch (e.Kind)
                    {
                        case PointerEventHook.Kind.Down when view.Contains(at):
                            tracking = true;
                            input.PointerDown(point);
                            break;
                        case PointerEventHook.Kind.Move when at != lastMouse:
                            input.PointerMove(point);
                            lastMouse = at;
                            break;
                        // Goes through even outside the view, so a drag that leaves it still ends;
                        // a release whose press was not taken is dropped.
                        case PointerEventHook.Kind.Up when tracking:
                            tracking = false;
                            input.PointerUp(point);
                            break;
                    }
                }
                pointerEvents.Clear();
                return;
            }

            var mouse = Raylib.GetMousePosition();
            var game = view.ToGamePoint(mouse);
            // On the first frame after a pause the press is skipped and tracking stays false, so
            // its release is not sent either.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && view.Contains(mouse) && !resumed)
            {
                tracking = true;
                input.PointerDown(game);
            }
            else if (mouse != lastMouse && !float.IsNaN(lastMouse.X))
                input.PointerMove(game);
            if (tracking && Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                tracking = false;
                input.PointerUp(game);
            }
            lastMouse = mouse;
        }

        /// <summary>Keys from Raylib's queue of presses, which keeps a tap whose press and release came within one frame
        /// (the key's state alone would show nothing); a key no longer down is released.</summary>
        void ReadKeys()
        {
            var input = runtime.Input;
            keysPressed.Clear();
            for (int code; (code = Raylib.GetKeyPressed()) != 0;)
            {
                var key = GameKey((KeyboardKey)code);
                if (key == Key.None) continue;
                // pressed again within the frame, or released and pressed between two frames: the release comes first
                if (keysPressed.Contains(key) || input.GetKey(key)) input.KeyUp(key);
                input.KeyDown(key);
                keysPressed.Add(key);
                if (key == Key.F11 && options.F11TogglesFullscreen) place.ToggleFullscreen();
            }
            // R tapped within one frame gets KeyDown above and KeyUp here, in the same call. With
            // both Enter keys held, letting go of one releases nothing, because IsDown still finds
            // the other.
            foreach (var (_, gk) in KeyMap)
                if ((keysPressed.Contains(gk) || input.GetKey(gk)) && !IsDown(gk))
                {
                    input.KeyUp(gk);
                    // Key.Enter has two rows; left in the set, it would be released again at the
                    // second.
                    keysPressed.Remove(gk);
                }
        }

        static Key GameKey(KeyboardKey k)
        {
            foreach (var (rk, gk) in KeyMap) if (rk == k) return gk;
            return Key.None;
        }

        static bool IsDown(Key k)
        {
            foreach (var (rk, gk) in KeyMap) if (gk == k && Raylib.IsKeyDown(rk)) return true;
            return false;
        }
    }
}
