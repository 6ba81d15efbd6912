/*
 * Turns the repository into a downloadable archive for one platform at a time. Build reads the
 * version, publishes the game into a fresh stage folder, has CheckStage confirm that the needed
 * files are there, and then hands the folder to Pack. Pack lists the files and writes them as zip
 * or tar.gz, as Platforms.All says for the rid. Problems found along the way are thrown as
 * PackagingException, whose message PackagerCommand.Run prints.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Xml.Linq;

namespace Heartstrings.Packager;

/// <summary>One archive per platform: the published game in a folder named with the version and the platform.</summary>
public static class Archives
{
    /// <summary>The version set in Directory.Build.props, the one place it is kept.</summary>
    public static string ReadVersion(string root)
    {
        string props = Path.Combine(root, "Directory.Build.props");
        string? v;
        // The first Version element in document order counts, and a file without one leaves v null
        // for the next check. Malformed XML becomes a PackagingException; a missing file leaves as
        // an IOException, which Run reports as well.
        try { v = XDocument.Load(props).Descendants("Version").FirstOrDefault()?.Value.Trim(); }
        catch (System.Xml.XmlException e) { throw new PackagingException($"{props}: line {e.LineNumber}: {e.Message}"); }
        if (string.IsNullOrEmpty(v)) throw new PackagingException($"{props}: no <Version> in it");
        // The version ends up in folder and archive names, so characters barred by the system the
        // tool runs on are refused, and spaces too.
        if (v.IndexOfAny([.. Path.GetInvalidFileNameChars(), ' ']) >= 0) throw new PackagingException($"{props}: Version '{v}' cannot be part of a file name");
        return v;
    }

    public static string Name(string version, string rid) => $"heartstrings-{version}-{rid}";

    /// <summary>Publishes the game for <paramref name="rid"/> with its profile and packs it; returns the archive's path.</summary>
    public static string Build(string root, string rid, string outDir)
    {
        string name = Name(ReadVersion(root), rid);
        string stage = Path.Combine(outDir, "stage", name);
        // Pack takes whatever lies in the stage, so files left from an earlier run would end up in
        // the archive.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        Directory.CreateDirectory(stage);
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = root };
        // Each argument is passed on separately, so paths with spaces need no quoting. The project
        // path is relative to root, the child's working folder; PublishDir ends in a separator, as
        // MSBuild expects of folder properties.
        foreach (var a in new[] { "publish", Path.Combine("src", "App"), "-p:PublishProfile=" + rid, "-p:PublishDir=" + stage + Path.DirectorySeparatorChar, "-nologo" })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi) ?? throw new PackagingException("packager: could not start dotnet"))
        {
            // The child's output is not redirected: it shows on this console, and no pipe can fill
            // up while this waits.
            p.WaitForExit();
            if (p.ExitCode != 0) throw new PackagingException($"packager: dotnet publish for {rid} failed (exit {p.ExitCode}); its messages are above");
        }
        CheckStage(stage, rid);
        string archive = Path.Combine(outDir, name + "." + Platforms.All[rid]);
        Pack(stage, rid, archive);
        return archive;
    }

    /// <summary>What every download must hold, by platform: a missing one is an error naming it.</summary>
    public static IReadOnlyList<string> Required(string rid)
    {
        var files = new List<string> { "README.txt", "content/scenes/build.json", "content/fonts/Comfortaa-Bold.ttf",
            "content/icons/heartstrings.png", "licenses/Comfortaa-OFL.txt", "licenses/raylib-LICENSE.txt",
            "licenses/Raylib-cs-LICENSE.txt", "licenses/Jitter2-LICENSE.txt", "licenses/dotnet-runtime-LICENSE.txt",
            "licenses/dotnet-runtime-THIRD-PARTY-NOTICES.txt" };
        // A rid that starts with neither "win" nor "osx" gets the Linux list.
        if (rid.StartsWith("win", StringComparison.Ordinal)) files.AddRange(["heartstrings.exe", "raylib.dll"]);
        else if (rid.StartsWith("osx", StringComparison.Ordinal)) files.AddRange(["heartstrings", "libraylib.dylib"]);
        else files.AddRange(["heartstrings", "libraylib.so", "heartstrings.desktop", "heartstrings.png", "install-desktop-entry.sh"]);
        return files;
    }

    public static void CheckStage(string stage, string rid)
    {
        // Gathers the whole list before throwing, so one run names every missing file. Extra files
        // in the stage are not reported.
        var missing = Required(rid).Where(f => !File.Exists(Path.Combine(stage, f))).ToList();
        if (missing.Count > 0) throw new PackagingException($"{stage}: missing from the published game: {string.Join(", ", missing)}");
    }

    /// <summary>Programs and native libraries are executable; everything else is plain readable.</summary>
    static bool Executable(string relative) =>
        relative is "heartstrings" or "install-desktop-entry.sh" || relative.EndsWith(".so", StringComparison.Ordinal) || relative.EndsWith(".dylib", StringComparison.Ordinal);

    /// <summary>Packs the folder under its own name; written beside the target first, so a failed run leaves no half archive.</summary>
    public static void Pack(string stage, string rid, string archive)
    {
        // GetFileName gives an empty string for a path that ends in a separator, so that is
        // trimmed first.
        string top = Path.GetFileName(Path.TrimEndingDirectorySeparator(stage));
        // Entry names use forward slashes on every system, and the ordinal sort keeps their order
        // independent of file system and culture. Only files are listed, so an empty folder is not
        // packed.
        var files = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(stage, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archive))!);
        string tmp = archive + ".partial";
        try
        {
            using (var output = File.Create(tmp))
            {
                if (Platforms.All[rid] == "zip") WriteZip(output, stage, top, files);
                else WriteTarGz(output, stage, top, files);
            }
            // The stream is closed by now, so the data is complete and Windows allows the rename.
            // An older archive of the same name is replaced only at this point.
            File.Move(tmp, archive, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left under this name; the file is still there
            // only when writing or moving failed.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    static void WriteZip(Stream output, string stage, string top, List<string> files)
    {
        // Disposing the ZipArchive writes the central directory, without which the file cannot be
        // read as a zip.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var f in files) zip.CreateEntryFromFile(Path.Combine(stage, f), top + "/" + f, CompressionLevel.SmallestSize);
    }

    static void WriteTarGz(Stream output, string stage, string top, List<string> files)
    {
        // Disposal runs in reverse order: the tar writer adds its end blocks while gz is still
        // open, then gz finishes its own stream.
        using var gz = new GZipStream(output, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        const UnixFileMode dirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Plain files get rw-r--r--; folders and programs get rwxr-xr-x, since a folder needs the
        // execute bit to be entered.
        const UnixFileMode fileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        var now = DateTimeOffset.UtcNow;
        var dirs = new HashSet<string>();
        void Dir(string d)
        {
            // Writes a folder's parents before the folder, each once. For "top/content/icons" the
            // entries are top/, top/content/ and top/content/icons/; a later file in top/content
            // adds none.
            if (!dirs.Add(d)) return;
            int slash = d.LastIndexOf('/');
            if (slash > 0) Dir(d[..slash]);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, d + "/") { Mode = dirMode, ModificationTime = now });
        }
        foreach (var f in files)
        {
            string entryName = top + "/" + f;
            Dir(entryName[..entryName.LastIndexOf('/')]);
            using var data = File.OpenRead(Path.Combine(stage, f));
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, entryName)
            {
                Mode = Executable(f) ? dirMode : fileMode,
                ModificationTime = now,
                DataStream = data,
            });
        }
    }
}
