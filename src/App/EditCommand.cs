/*
 * Hands the parsed options of the edit command to the level editor.
 */
namespace Heartstrings.App;

public static partial class Program
{
    static int Edit(Options o) => EditorWindow.EditorApp.Run(o);
}
