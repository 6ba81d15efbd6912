namespace Heartstrings.Packager;

/// <summary>`dotnet run --project tools/Packager -- [icon | archives] ...`: one line per error, exit 2 on a bad flag.</summary>
public static class PackagerCommand
{
    public const string Usage = "usage: packager [archives] [--rid RID]... [--out DIR] | packager icon";

    public static int Run(string[] args)
    {
        try
        {
            string root = RepoRoot();
            // Matches only when "icon" stands alone; with more arguments it reaches the loop below
            // and is refused as unknown.
            if (args is ["icon"])
            {
                foreach (var f in IconFiles.Write(root)) Console.WriteLine("wrote " + Path.GetRelativePath(root, f));
                return 0;
            }
            var rids = new List<string>();
            string outDir = Path.Combine(root, "artifacts", "dist");
            // The word "archives" is optional, so "--rid win-x64" alone works too.
            int i = args.Length > 0 && args[0] == "archives" ? 1 : 0;
            for (; i < args.Length; i++)
            {
                // Moves i on to the value, and the loop's own i++ then steps past it. When the
                // flag is last, i stays put and the message names the flag.
                string Value() => i + 1 < args.Length ? args[++i] : throw new UsageException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--rid":
                        string rid = Value();
                        // Checked while parsing, so an unknown platform stops the run before
                        // anything is published.
                        if (!Platforms.All.ContainsKey(rid)) throw new UsageException($"--rid: '{rid}' is not one of {string.Join(", ", Platforms.All.Keys)}");
                        rids.Add(rid);
                        break;
                    // Made absolute from the working folder here, because dotnet publish runs in
                    // root and would resolve a relative path from there.
                    case "--out": outDir = Path.GetFullPath(Value()); break;
                    default: throw new UsageException($"unknown argument '{args[i]}' ({Usage})");
                }
            }
            if (rids.Count == 0) rids.AddRange(Platforms.All.Keys);
            // Held until Run returns, so it covers all the builds.
            using var held = Lock(root);
            foreach (var rid in rids.Distinct())
            {
                var archive = Archives.Build(root, rid, outDir);
                Console.WriteLine($"{Path.GetRelativePath(Environment.CurrentDirectory, archive)}: {new FileInfo(archive).Length / 1e6:0.0} MB");
            }
            return 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (PackagingException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("packager: " + e.Message);
            return 1;
        }
    }

    public static string LockPath(string root) => Path.Combine(root, "artifacts", "packager.lock");

    /// <summary>Two packagers at once would publish into the same build folders and stages; the second one stops.</summary>
    static FileStream Lock(string root)
    {
        string path = LockPath(root);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // FileShare.None makes a second open fail while this handle is open. The handle is the
        // lock, not the file's presence, so OpenOrCreate can take over a leftover file.
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
        catch (IOException) when (File.Exists(path))
        {
            // With the file present, a failed open is taken to mean that it is held; other
            // IOExceptions pass on to Run.
            throw new PackagingException($"packager: another packager is at work in {root} ({path} is held); wait for it to finish");
        }
    }

    /// <summary>The repository this tool belongs to: up from the working folder, else up from the tool itself.</summary>
    public static string RepoRoot()
    {
        // The working folder comes first, so a tool started inside another checkout serves that
        // one. The nearest folder upwards with the solution file wins.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Heartstrings.slnx"))) return d.FullName;
        throw new PackagingException("packager: no Heartstrings.slnx above the working folder; run it inside the repository");
    }
}

/// <summary>
/// A command line that cannot be used: Run prints the message and returns 2.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A step of packaging that failed: one line, exit 1.</summary>
public sealed class PackagingException(string message) : Exception(message);
