/*
 * Checks the file layer that saves, appends and reads without touching anything but regular files.
 * Make puts one kind of thing at a target path, and the main test then tries a write, an append
 * and a read on it and looks at what is left. Other tests cover the naming of temporary files, the
 * shortening of long names, and an append that runs out of room. For the last, FullDisk wraps a
 * real file stream and fails part-way through a write.
 */
using System.Diagnostics;

namespace Heartstrings.Engine.Tests.Files;

public sealed class SafeFilesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "hs-files-" + Guid.NewGuid().ToString("N")[..10]);

    public SafeFilesTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    string P(string name) => Path.Combine(dir, name);

    /// <summary>
    /// Runs the mkfifo command, which must be on the path, and checks its exit code so that a
    /// failed setup is not mistaken for a failed test. DataFolderTests uses it too.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>What stands at the target before a write; everything but a regular file must survive untouched.</summary>
    string Make(string kind)
    {
        string path = P("target");
        switch (kind)
        {
            case "missing": break;
            case "file": File.WriteAllText(path, "old"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link": File.WriteAllText(P("elsewhere"), "not ours"); File.CreateSymbolicLink(path, P("elsewhere")); break;
            case "dangling link": File.CreateSymbolicLink(path, P("nowhere")); break;
            case "pipe": MakeFifo(path); break;
            // The one kind that lies outside the test's folder: the system's own device is used,
            // so nothing is created.
            case "device": return "/dev/null";
        }
        return path;
    }

    [Theory]
    [InlineData("missing", PathKind.Missing)]
    [InlineData("file", PathKind.RegularFile)]
    [InlineData("folder", PathKind.Folder)]
    [InlineData("link", PathKind.SymbolicLink)]
    [InlineData("dangling link", PathKind.SymbolicLink)]
    [InlineData("pipe", PathKind.NamedPipe)]
    [InlineData("device", PathKind.Device)]
    public void Only_a_missing_or_regular_file_is_written_and_anything_else_is_refused_and_left_as_it_is(string kind, PathKind expected)
    {
        string path = Make(kind);
        // A link is judged as itself and not by what it points to: the dangling one counts as a
        // link, not as missing.
        Assert.Equal(expected, SafeFiles.KindOf(path));
        bool writable = expected is PathKind.Missing or PathKind.RegularFile;
        // A local function, so that the same write can be called directly or handed to
        // Assert.Throws.
        void Write() => SafeFiles.WriteAtomically(path, "new"u8);
        if (writable)
        {
            Write();
            Assert.Equal("new", File.ReadAllText(path));
            // The stream is closed before the file is read again. The append must add to the text
            // just written and not replace it.
            using (var fs = SafeFiles.OpenForAppend(path)) SafeFiles.AppendWhole(fs, "+1"u8);
            Assert.Equal("new+1", File.ReadAllText(path));
        }
        else
        {
            var e = Assert.Throws<FileRefusedException>(Write);
            Assert.Equal($"{path}: is {SafeFiles.Describe(expected)}, not a regular file; it is left as it is", e.Message);
            Assert.Throws<FileRefusedException>(() => SafeFiles.OpenForAppend(path));
            // Asking for the kind again shows that neither refused call replaced what was there,
            // for example a pipe with a regular file.
            Assert.Equal(expected, SafeFiles.KindOf(path));
            if (kind == "link") Assert.Equal("not ours", File.ReadAllText(P("elsewhere")));
        }
        // A read never waits on a pipe or a device; a link to a regular file may be read.
        if (writable || kind == "link") Assert.NotEmpty(SafeFiles.ReadAllBytes(path));
        else Assert.Throws<FileRefusedException>(() => SafeFiles.ReadAllBytes(path));
        // No temporary file is left behind either way.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void Temporary_files_are_unique_and_a_folder_at_the_old_shared_name_does_not_block_the_save()
    {
        string path = P("prefs.json");
        // Takes the plain name prefs.json.tmp with a folder, so a save that relied on that name
        // would fail.
        Directory.CreateDirectory(path + ".tmp");
        var names = new HashSet<string>();
        // Add returns false for a name already in the set, so a repeated temporary name fails
        // within the write that used it.
        for (int i = 0; i < 20; i++)
            SafeFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(i.ToString()), tempCreated: t => Assert.True(names.Add(t)));
        Assert.Equal("19", File.ReadAllText(path));
        Assert.All(names, n => Assert.True(SafeFiles.IsTempOf(Path.GetFileName(n), "prefs.json"), n));
        // Just the saved file and the folder made at the start remain; all 20 temporary files are
        // gone.
        Assert.Equal([path, path + ".tmp"], Directory.GetFileSystemEntries(dir).Order());
    }

    [Fact]
    public void A_failed_append_is_cut_back_off_so_the_file_keeps_whole_lines()
    {
        string path = P("events.jsonl");
        File.WriteAllText(path, "{\"a\":1}\n");
        // The new line is 8 bytes and 5 fit, so the file grows from 8 bytes to 13 before the write
        // fails. AppendWhole has to shorten it to 8 again and still pass the exception on.
        using (var fs = new FullDisk(SafeFiles.OpenForAppend(path), room: 5))
            Assert.Throws<IOException>(() => SafeFiles.AppendWhole(fs, "{\"b\":2}\n"u8));
        Assert.Equal("{\"a\":1}\n", File.ReadAllText(path));
    }

    /// <summary>
    /// A name of exactly the maximum length stays whole. One character more and it is cut to the
    /// maximum, with the full length of 11 given in the tail.
    /// </summary>
    [Theory]
    [InlineData(10, 10, "")]
    [InlineData(11, 10, "... (11 characters)")]
    public void Long_names_are_cut_in_messages(int length, int max, string tail)
    {
        string cut = SafeFiles.Cut(new string('n', length), max);
        Assert.Equal(new string('n', Math.Min(length, max)) + tail, cut);
    }
}

/// <summary>A file on a disk with this many bytes of room left: a write that does not fit writes what fits and then
/// fails as a full disk does.</summary>
public sealed class FullDisk(FileStream inner, long room) : Stream
{
    /// <summary>
    /// Room left, lowered by each write. Shortening the file does not give any back.
    /// </summary>
    long left = room;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Never more than the buffer's length, so the cast to int cannot overflow.
        int fits = (int)Math.Min(left, buffer.Length);
        inner.Write(buffer[..fits]);
        left -= fits;
        // Thrown after the part that fits has reached the inner stream, so the caller is left with
        // half a line to remove.
        if (fits < buffer.Length) throw new IOException($"No space left on device : '{inner.Name}'");
    }

    public override bool CanRead => false;
    /// <summary>
    /// Seeking, Length and SetLength go to the real file, which lets a caller find the old end and
    /// cut back to it.
    /// </summary>
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);

    /// <summary>
    /// The wrapper owns the inner stream: disposing it closes the file, so the test can read it
    /// afterwards.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
