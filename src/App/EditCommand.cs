using Heartstrings.App;

public static partial class Program
{
    static int Edit(Options o) => Heartstrings.App.EditorWindow.EditorApp.Run(o);
}
