/*
 * Runs the content generators from the command line, or compares two content folders. Run parses
 * the arguments, settles the root folder and passes one GeneratedFiles object to the chosen
 * generators, which hand their text to it. That object writes only what changed, or with --check
 * just records it, and Run turns its list into output and the exit code. The compare command takes
 * a separate path through SceneComparison and writes no content.
 */
using System.Text;
using Heartstrings.Engine;

namespace Heartstrings.ContentTools;

/// <summary>A generator's problem (a missing or broken input): one line, exit 1.</summary>
public sealed class ToolException(string message) : Exception(message);

/// <summary>The files the generators write, either written (only those that change) or, with --check, compared with
/// what is committed.</summary>
public sealed class GeneratedFiles(string root, bool check)
{
    /// <summary>
    /// Filled by Text in call order; Run prints it and, under --check, decides the exit code by it.
    /// </summary>
    readonly List<string> changed = new();

    public string Root { get; } = root;
    public bool Check { get; } = check;
    /// <summary>Files, relative to the root, that were written (or with --check, that would be).</summary>
    public IReadOnlyList<string> Changed => changed;

    /// <summary>
    /// Compares exact bytes, UTF-8 without a byte order mark, so a difference in line endings alone
    /// counts as a change, as does a missing file. An equal file is left untouched and keeps its
    /// timestamp.
    /// </summary>
    public void Text(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        var bytes = new UTF8Encoding(false).GetBytes(text);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        // Listed with forward slashes so the report reads the same on Windows and elsewhere.
        changed.Add(relative.Replace('\\', '/'));
        // Must come after the path is recorded and before anything touches the disk.
        if (Check) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside the target and then moved over it, so an interrupted write leaves the old
        // file whole.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

public static class ContentToolsCommand
{
    const string Usage = "usage: heartstrings-content [characters|hazards|place-characters|levels-doc]... [--check] [--pictures] [--root DIR]\n" +
        "       heartstrings-content compare OLD_CONTENT NEW_CONTENT [--ids]";

    /// <summary>Builds every scene, pack level and prefab of two content folders and lists what differs; exit 1 on any.</summary>
    static int CompareCommand(string[] args, TextWriter stdout)
    {
        bool ids = args.Contains("--ids");
        // The flag may stand anywhere among the arguments; whatever else is left must be exactly
        // two folders.
        var folders = args.Where(a => a != "--ids").ToArray();
        if (folders.Length != 2) throw new ToolException(Usage);
        foreach (var f in folders)
            if (!Directory.Exists(Path.Combine(f, "scenes"))) throw new ToolException($"{f}: not a content folder (no scenes/)");
        var result = SceneComparison.Compare(folders[0], folders[1], ids);
        stdout.WriteLine(SceneComparison.Report(result));
        // Something found in one folder only counts as a difference too.
        return result.Differences.Count == 0 && result.OnlyOnOneSide.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Returns 0 for success and 1 for trouble. Tool, content, file and access errors become one
    /// message on stderr; other exceptions go on to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // Recognised only as the first argument, before the generator options are parsed.
            if (args.Length > 0 && args[0] == "compare") return CompareCommand(args[1..], stdout);
            string? root = null;
            bool check = false, pictures = false;
            var only = new List<string>();
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--check": check = true; break;
                    case "--pictures": pictures = true; break;
                    case "--root":
                        if (i + 1 >= args.Length) throw new ToolException($"--root needs a folder; {Usage}");
                        // The increment consumes the folder, so the loop doesn't read it as an
                        // argument of its own.
                        root = Path.GetFullPath(args[++i]);
                        break;
                    case "characters" or "hazards" or "place-characters" or "levels-doc": only.Add(args[i]); break;
                    default: throw new ToolException($"unknown argument \"{args[i]}\"; {Usage}");
                }
            }
            // The search runs only without --root, so a given root works outside the repository
            // too.
            root ??= RepoRoot();
            var files = new GeneratedFiles(root, check);
            // With no names given, all four generators run. Their order is fixed below, whatever
            // order the names were typed in.
            bool Wants(string name) => only.Count == 0 || only.Contains(name);
            if (Wants("characters")) Generators.Characters(files);
            if (Wants("hazards")) Generators.Hazards(files);
            if (Wants("place-characters")) Generators.PlaceCharacters(files);
            if (Wants("levels-doc")) Generators.LevelsDoc(files, pictures, stdout);
            foreach (var f in files.Changed) stdout.WriteLine((check ? "differs: " : "wrote ") + f);
            // Changed files are a failure only under --check; in a normal run they are the
            // expected result.
            if (check && files.Changed.Count > 0)
            {
                stderr.WriteLine($"{files.Changed.Count} generated file(s) differ from what the generators write; run `dotnet run --project tools/ContentTools` and commit the result");
                return 1;
            }
            return 0;
        }
        catch (ToolException e) { stderr.WriteLine(e.Message); return 1; }
        catch (ContentException e) { stderr.WriteLine(e.Message); return 1; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stderr.WriteLine(e.Message); return 1; }
    }

    /// <summary>
    /// Climbs from the working folder first and then from the program's own folder, and takes the
    /// nearest parent holding the solution file. The working folder therefore wins when the two lie
    /// in different checkouts.
    /// </summary>
    public static string RepoRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Heartstrings.slnx"))) return d.FullName;
        throw new ToolException("no Heartstrings.slnx above the working folder; run inside the repository or give --root");
    }
}
