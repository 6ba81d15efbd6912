using Heartstrings.Engine;
using Raylib_cs;

namespace Heartstrings.Window;

/// <summary>Haptic pulses as controller rumble. Raylib only logs that rumble is unsupported on desktop GLFW,
/// so this does nothing harmful where it cannot rumble.</summary>
public sealed class RaylibGamepadRumble : IGamepadRumble
{
    public bool IsAvailable(int gamepad) => Raylib.IsGamepadAvailable(gamepad);

    public void Rumble(int gamepad, float leftMotor, float rightMotor, float seconds) =>
        Raylib.SetGamepadVibration(gamepad, leftMotor, rightMotor, seconds);
}
