namespace Heartstrings.Engine;

public enum CursorShape { Default, Hand }

/// <summary>The mouse pointer's look, asked for by game code and shown by a window host (a phone has none).</summary>
public sealed class PointerCursor
{
    public static PointerCursor Get(Runtime runtime)
    {
        var c = runtime.GetService<PointerCursor>();
        if (c == null)
        {
            c = new PointerCursor();
            runtime.SetService(c);
        }
        return c;
    }

    public CursorShape Shape { get; set; }
}
