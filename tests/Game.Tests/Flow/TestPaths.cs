namespace Heartstrings.Game.Tests;

static class TestPaths
{
    /// <summary>The repository root (where Heartstrings.slnx is).</summary>
    public static string Root => Heartstrings.Testing.RepoPaths.Root;

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The shipped levels: every scene of the build list after the boot scene.</summary>
    public static int LevelCount => Heartstrings.App.GameSession.OpenContent(Content).SceneCount - 1;

    public static string NewTempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "hs-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}
