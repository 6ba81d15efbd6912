/*
 * Checks how a published game folder becomes a download: the folder is checked, packed and read
 * back, and the version and command line are tested on good and bad input. FakeStage builds a
 * small published folder whose files each contain their own relative path, and ReadArchive turns a
 * zip or a gzipped tar into one dictionary, so a single set of asserts covers both formats.
 * RunPackager runs the real command inside the test process and captures what it prints to the
 * error stream.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Heartstrings.Packager;

namespace Heartstrings.Packaging.Tests;

public class ArchiveTests
{
    /// <summary>A published folder with every file a download needs, each holding its own name.</summary>
    static string FakeStage(string rid, string name = "heartstrings-1.2.3-test")
    {
        string stage = Path.Combine(Repo.NewTempDir(), name);
        // The list comes from Archives.Required, so a newly required file joins the stage by
        // itself; the level file stands for content beyond that list.
        foreach (var f in Archives.Required(rid).Append("content/scenes/level01.json"))
        {
            string p = Path.Combine(stage, f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, f);
        }
        return stage;
    }

    static Dictionary<string, (string Text, UnixFileMode? Mode)> ReadArchive(string path)
    {
        var entries = new Dictionary<string, (string, UnixFileMode?)>();
        using var file = File.OpenRead(path);
        if (path.EndsWith(".zip"))
        {
            using var zip = new ZipArchive(file);
            foreach (var e in zip.Entries)
                using (var r = new StreamReader(e.Open())) entries[e.FullName] = (r.ReadToEnd(), null);
            // Zip entries get a null mode, so permission checks only make sense for the tar
            // branch.
            return entries;
        }
        using var tar = new TarReader(new GZipStream(file, CompressionMode.Decompress));
        while (tar.GetNextEntry() is { } e)
        {
            // The text is read before the next GetNextEntry, because the gzip stream only runs
            // forwards. Directories have no data stream and come out as empty text.
            string text = e.DataStream == null ? "" : new StreamReader(e.DataStream).ReadToEnd();
            entries[e.Name] = (text, e.Mode);
        }
        return entries;
    }

    [Theory]
    [InlineData("linux-x64", "heartstrings", "libraylib.so")]
    [InlineData("osx-arm64", "heartstrings", "libraylib.dylib")]
    [InlineData("win-x64", "heartstrings.exe", "raylib.dll")]
    public void An_archive_holds_the_game_under_its_named_folder(string rid, string program, string native)
    {
        string stage = FakeStage(rid);
        string archive = Path.Combine(Repo.NewTempDir(), Archives.Name("1.2.3", rid) + "." + Platforms.All[rid]);
        Archives.CheckStage(stage, rid);

        Archives.Pack(stage, rid, archive);

        var entries = ReadArchive(archive);
        // This is the stage folder's own name, FakeStage's default, and not the archive's file
        // name.
        const string top = "heartstrings-1.2.3-test/";
        // Each file holds its own path, so equal text shows that the right bytes sit under the
        // right name; a missing entry throws on the lookup.
        foreach (var f in Archives.Required(rid).Append("content/scenes/level01.json"))
            Assert.Equal(f, entries[top + f].Text);
        Assert.All(entries.Keys, k => Assert.StartsWith(top, k));
        Assert.False(File.Exists(archive + ".partial"));
        if (rid.StartsWith("win")) return;
        // Players unpack and run: the program and its native library must keep the executable bit.
        var exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        Assert.Equal(exec, entries[top + program].Mode & exec);
        Assert.Equal(exec, entries[top + native].Mode & exec);
        // README.txt is the counter-check: setting the executable bit on every file would fail
        // here. The content/ folder below does need it, since a directory without it cannot be
        // entered.
        Assert.Equal((UnixFileMode)0, entries[top + "README.txt"].Mode & exec);
        Assert.Equal(exec, entries[top + "content/"].Mode & exec);
    }

    [Fact]
    public void A_published_folder_missing_a_licence_or_the_native_library_is_refused_by_name()
    {
        string stage = FakeStage("linux-x64");
        File.Delete(Path.Combine(stage, "licenses", "Jitter2-LICENSE.txt"));
        File.Delete(Path.Combine(stage, "libraylib.so"));

        var e = Assert.Throws<PackagingException>(() => Archives.CheckStage(stage, "linux-x64"));
        // The whole message is compared, which pins the order of the missing files and the forward
        // slashes in their names.
        Assert.Equal($"{stage}: missing from the published game: licenses/Jitter2-LICENSE.txt, libraylib.so", e.Message);
    }

    [Theory]
    [InlineData("<Project><PropertyGroup><Version>2.0.1</Version></PropertyGroup></Project>", null, "2.0.1")]
    [InlineData("<Project><PropertyGroup></PropertyGroup></Project>", "Directory.Build.props: no <Version> in it", null)]
    [InlineData("<Project><PropertyGroup>", "Directory.Build.props: line 1: ", null)]
    [InlineData("<Project><PropertyGroup><Version>1/2</Version></PropertyGroup></Project>", "Directory.Build.props: Version '1/2' cannot be part of a file name", null)]
    public void The_version_comes_from_the_build_props(string props, string? error, string? version)
    {
        string root = Repo.NewTempDir();
        File.WriteAllText(Path.Combine(root, "Directory.Build.props"), props);
        // Each row sets either version or error and leaves the other null; the null one selects
        // the branch.
        if (version != null)
        {
            Assert.Equal(version, Archives.ReadVersion(root));
            return;
        }
        var e = Assert.Throws<PackagingException>(() => Archives.ReadVersion(root));
        Assert.StartsWith(Path.Combine(root, error!), e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_second_packager_at_the_same_time_stops_before_building()
    {
        string lockPath = PackagerCommand.LockPath(Repo.Root);
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        string outDir = Repo.NewTempDir();
        var (code, err) = (0, "");
        // FileShare.None makes the packager's attempt to take the same lock fail while this stream
        // is open, and DeleteOnClose removes the lock file afterwards.
        using (new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
            (code, err) = RunPackager("--rid", "linux-x64", "--out", outDir);

        Assert.Equal(1, code);
        Assert.StartsWith($"packager: another packager is at work in {Repo.Root}", err);
        Assert.Empty(Directory.GetFileSystemEntries(outDir));
    }

    static (int Code, string Err) RunPackager(params string[] args)
    {
        var err = new StringWriter();
        var was = Console.Error;
        Console.SetError(err);
        // The tuple is evaluated left to right, so Run has finished before the text is taken.
        // Console.Error is shared by the whole process, hence the restore even when Run throws.
        try { return (PackagerCommand.Run(args), err.ToString()); }
        finally { Console.SetError(was); }
    }

    [Theory]
    [InlineData("--rid", "mac", "--rid: 'mac' is not one of linux-x64, win-x64, osx-arm64")]
    [InlineData("--rid", null, "--rid needs a value")]
    [InlineData("--zip", null, "unknown argument '--zip'")]
    public void Bad_arguments_print_one_line_and_exit_2(string flag, string? value, string expected)
    {
        var (code, err) = RunPackager(value == null ? [flag] : [flag, value]);
        Assert.Equal(2, code);
        Assert.StartsWith(expected, err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }
}
