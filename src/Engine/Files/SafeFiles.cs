using System.Runtime.InteropServices;

namespace Heartstrings.Engine;

/// <summary>What stands at a path, without following a symbolic link at its end.</summary>
public enum PathKind { Missing, RegularFile, Folder, SymbolicLink, NamedPipe, Device, Socket, Other }

/// <summary>A file the game will not write or read: it names the path and what is wrong, on one line.</summary>
public class FileRefusedException : IOException
{
    public FileRefusedException(string message) : base(message) { }
}

/// <summary>The game writes only regular files, and replaces them through a temporary file of its own: a device, a
/// named pipe or a link standing where a file of ours should be is refused rather than replaced or written through.</summary>
public static class SafeFiles
{
    /// <summary>What is at <paramref name="path"/>; a symbolic link is reported as such, not as what it points to.</summary>
    public static PathKind KindOf(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxKind(path, followLinks);
            if (kind != null) return kind.Value;
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return PathKind.SymbolicLink;
        if (Directory.Exists(path)) return PathKind.Folder;
        return info.Exists ? PathKind.RegularFile : PathKind.Missing;
    }

    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Folder => "a folder",
        PathKind.SymbolicLink => "a symbolic link",
        PathKind.NamedPipe => "a named pipe",
        PathKind.Device => "a device",
        PathKind.Socket => "a socket",
        PathKind.RegularFile => "a file",
        PathKind.Missing => "missing",
        _ => "not a regular file",
    };

    /// <summary>Throws <see cref="FileRefusedException"/> unless the path is free or holds a regular file.</summary>
    public static void CheckWriteTarget(string path)
    {
        var kind = KindOf(path);
        if (kind is PathKind.Missing or PathKind.RegularFile) return;
        throw new FileRefusedException($"{Cut(path)}: is {Describe(kind)}, not a regular file; it is left as it is");
    }

    /// <summary>Throws <see cref="FileRefusedException"/> unless the path (links followed) is a regular file, so a read
    /// never waits on a pipe or a device, and a folder is named as one.</summary>
    public static void CheckReadSource(string path)
    {
        var kind = KindOf(path, followLinks: true);
        if (kind == PathKind.RegularFile) return;
        throw new FileRefusedException(kind == PathKind.Missing
            ? $"{Cut(path)}: no such file"
            : $"{Cut(path)}: is {Describe(kind)}, not a regular file");
    }

    public static byte[] ReadAllBytes(string path)
    {
        CheckReadSource(path);
        return File.ReadAllBytes(path);
    }

    public static string ReadAllText(string path)
    {
        CheckReadSource(path);
        return File.ReadAllText(path);
    }

    /// <summary>Opens a regular file (made when missing) unbuffered, positioned at its end; anything else at the path
    /// is refused. Not in append mode, so that a failed write can be cut off again (<see cref="AppendWhole"/>).</summary>
    public static FileStream OpenForAppend(string path, FileShare share = FileShare.ReadWrite)
    {
        CheckWriteTarget(path);
        var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, share, bufferSize: 0);
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    /// <summary>Appends the bytes whole or not at all: a write that fails part-way (a full disk) is cut back off, so
    /// the file keeps only whole lines. Throws what the write threw.</summary>
    public static void AppendWhole(Stream fs, ReadOnlySpan<byte> bytes)
    {
        long start = fs.Length;
        try
        {
            fs.Seek(start, SeekOrigin.Begin);
            fs.Write(bytes);
        }
        catch
        {
            try { fs.SetLength(start); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes the bytes to a temporary file unique to this process and this write, flushes it to the disk and
    /// renames it over <paramref name="path"/>, so the file is always whole, two copies of the game never share a
    /// temporary file, and something left at an old temporary name cannot block the save.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null, Action<string>? tempCreated = null)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        CheckWriteTarget(full);
        var (tmp, fs) = CreateTemp(full);
        try
        {
            using (fs)
            {
                tempCreated?.Invoke(tmp);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            // Checked again just before the rename: it would replace whatever stands there.
            CheckWriteTarget(full);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncDirectory(dir);
    }

    /// <summary>The marker of our temporary files: "NAME.PID-RANDOM.tmp".</summary>
    public const string TempSuffix = ".tmp";

    static int tempCounter;

    static (string Path, FileStream Stream) CreateTemp(string full)
    {
        for (int attempt = 0; ; attempt++)
        {
            int n = Interlocked.Increment(ref tempCounter);
            string tmp = $"{full}.{Environment.ProcessId}-{n}-{Random.Shared.Next():x8}{TempSuffix}";
            try
            {
                // CreateNew fails on anything already there, a link included, so nothing else is ever written through.
                return (tmp, new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None));
            }
            catch (IOException) when (attempt < 5 && KindOf(tmp) != PathKind.Missing) { }
        }
    }

    /// <summary>Whether a file name is one of our temporary files for <paramref name="name"/> (or the older shared one).</summary>
    public static bool IsTempOf(string fileName, string name) =>
        fileName == name + TempSuffix
        || fileName.StartsWith(name + ".", StringComparison.Ordinal) && fileName.EndsWith(TempSuffix, StringComparison.Ordinal)
           && fileName.Length > name.Length + 1 + TempSuffix.Length && char.IsDigit(fileName[name.Length + 1]);

    static void SyncDirectory(string dir)
    {
        // The rename itself must reach the disk too; .NET has no call for that, so ask the OS.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(dir, 0);
        if (fd < 0) return; // a folder we may not read cannot be synced; the rename stands as the system keeps it
        int syncError = Native.fsync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        int closeError = Native.close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
        CheckSynced(dir, syncError, closeError);
    }

    const int EIntr = 4, EInval = 22;

    /// <summary>Throws when syncing the folder failed (errno values, 0 for success), so a rename that may not have
    /// reached the disk is reported like any failed write. A file system that cannot sync a folder at all, and a close
    /// interrupted by a signal (the descriptor is gone either way), are not failures.</summary>
    internal static void CheckSynced(string dir, int syncError, int closeError)
    {
        bool unsupported = syncError == EInval || syncError == (OperatingSystem.IsMacOS() ? 45 : 95) // ENOTSUP
                           || OperatingSystem.IsMacOS() && syncError == 102;                        // EOPNOTSUPP
        int error = syncError != 0 && !unsupported ? syncError : closeError is 0 or EIntr ? 0 : closeError;
        if (error == 0) return;
        throw new IOException($"{Cut(dir)}: the folder could not be synced to the disk ({Marshal.GetPInvokeErrorMessage(error)})");
    }

    /// <summary>A system error message without the file name it ends with ("No space left on device : '/x/y.tmp'"),
    /// for lines that name the file themselves.</summary>
    public static string Reason(string message)
    {
        int at = message.IndexOf(" : '", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd('.');
    }

    /// <summary>Why a file operation failed, short enough for one line: "permission denied", or the system's reason
    /// without the path it names.</summary>
    public static string Why(Exception e) => e is UnauthorizedAccessException ? "permission denied" : Cut(Reason(e.Message.Split('\n')[0]), 120);

    /// <summary>A name or path quoted in a message, cut to a readable length.</summary>
    public static string Cut(string? text, int max = 160)
    {
        if (text == null) return "";
        if (text.Length <= max) return text;
        return string.Concat(text.AsSpan(0, max), $"... ({text.Length} characters)");
    }

    // statx has the same layout on every Linux architecture, unlike stat.
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1, ModeOffset = 28;

    static bool statxMissing;

    static PathKind? LinuxKind(string path, bool followLinks)
    {
        if (statxMissing) return null;
        var buf = new byte[256];
        int rc;
        try { rc = Native.statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf); }
        catch (EntryPointNotFoundException) { statxMissing = true; return null; }
        catch (DllNotFoundException) { statxMissing = true; return null; }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOENT, ENOTDIR (a file stands where a folder of the path should be), ENAMETOOLONG, ELOOP.
            if (errno is 2 or 20 or 36 or 40) return PathKind.Missing;
            return null;
        }
        int mode = BitConverter.ToUInt16(buf, ModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => PathKind.RegularFile,
            0x4000 => PathKind.Folder,
            0xA000 => PathKind.SymbolicLink,
            0x1000 => PathKind.NamedPipe,
            0x2000 or 0x6000 => PathKind.Device,
            0xC000 => PathKind.Socket,
            _ => PathKind.Other,
        };
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
