/*
 * Gives the packaging tests the repository root and, on each call, a new uniquely named temp
 * folder.
 */
namespace Heartstrings.Packaging.Tests;

static class Repo
{
    public static string Root { get; } = Packager.PackagerCommand.RepoRoot();

    public static string NewTempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "hs-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
