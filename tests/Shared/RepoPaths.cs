namespace Heartstrings.Testing;

/// <summary>Where the repository and its content are, found from the test binary upwards; linked into each test project.</summary>
static class RepoPaths
{
    /// <summary>The repository root (where Heartstrings.slnx is).</summary>
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Heartstrings.slnx"))) return d.FullName;
            throw new InvalidOperationException("Heartstrings.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Content => Path.Combine(Root, "content");
}
