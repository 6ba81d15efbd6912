namespace Heartstrings.App.EditorWindow;

/// <summary>`heartstrings edit [PATH]`.</summary>
public static class EditorApp
{
    public static int Run(Options o)
    {
        Console.Error.WriteLine("edit: not ready");
        return 2;
    }
}
