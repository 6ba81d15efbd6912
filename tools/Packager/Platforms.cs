/*
 * Maps each platform the packager builds to its archive's extension, which also selects the
 * writer.
 */
namespace Heartstrings.Packager;

public static class Platforms
{
    public static readonly IReadOnlyDictionary<string, string> All = new Dictionary<string, string>
    {
        ["linux-x64"] = "tar.gz", ["win-x64"] = "zip", ["osx-arm64"] = "tar.gz",
    };
}
