namespace Heartstrings.Engine;

public enum Key
{
    None, Escape, Space, Enter, Backspace, R, F11, F12, Left, Right, Up, Down, Tab, P, M, H,
}

/// <summary>The current runtime's keys, for game code.</summary>
public static class Keys
{
    public static bool Down(Key k) => Runtime.Current.Input.GetKeyDown(k);
    public static bool Held(Key k) => Runtime.Current.Input.GetKey(k);
}
