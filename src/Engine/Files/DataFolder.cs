namespace Heartstrings.Engine;

/// <summary>A data folder, or a file in it, that the game cannot use: one line naming the path and what is wrong.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message) : base(message) { }
}

/// <summary>The folder of preferences, log, analytics and window place, held for one copy of the game at a time: a
/// lock on heartstrings.lock, which the system drops when the process ends however it ends, keeps a second copy from
/// saving over the first one's progress.</summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFile = "heartstrings.lock";
    /// <summary>The files the game keeps in the folder; each must be a regular file when it exists.</summary>
    public static readonly string[] Files = ["prefs.json", "heartstrings.log", "analytics.jsonl", "window.json"];
    /// <summary>Files written through temporary files, whose leftovers a crash may leave.</summary>
    static readonly string[] replaced = ["prefs.json", "window.json"];

    const string ProbePrefix = ".write-check.";

    FileStream? lockStream;

    DataFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>Makes the folder when missing, checks that the game can write in it and that its files are files,
    /// takes the lock and clears temporary files that an earlier run left. Throws <see cref="DataFolderException"/>.</summary>
    public static DataFolder Open(string dir)
    {
        string full = Prepare(dir, create: true);
        var folder = new DataFolder(full);
        try
        {
            folder.Lock(dir);
            foreach (var name in Files) CheckFile(System.IO.Path.Combine(full, name));
            ProbeWrite(dir, full);
            ClearLeftovers(full);
            return folder;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>The checks that need no writing (the prefs command, which only reads): a folder, or nothing yet.
    /// Returns the full path, or null when there is no folder.</summary>
    public static string? CheckForReading(string dir)
    {
        string full = Prepare(dir, create: false);
        if (!Directory.Exists(full)) return null;
        foreach (var name in Files) CheckFile(System.IO.Path.Combine(full, name));
        return full;
    }

    /// <summary>Whether another running copy holds the folder (tried without waiting).</summary>
    public static bool IsHeldByAnother(string dir)
    {
        string path = System.IO.Path.Combine(dir, LockFile);
        if (SafeFiles.KindOf(path) != PathKind.RegularFile) return false;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException e) when (IsLockConflict(e)) { return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static string Prepare(string dir, bool create)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new DataFolderException("data folder: the folder name is empty");
        string shown = SafeFiles.Cut(dir);
        string full;
        try { full = System.IO.Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException($"{shown}: not a usable folder name ({SafeFiles.Why(e)})");
        }
        var kind = SafeFiles.KindOf(full, followLinks: true);
        if (kind == PathKind.Folder) return full;
        if (kind != PathKind.Missing) throw new DataFolderException($"{shown}: is {SafeFiles.Describe(kind)}, not a folder");
        // Name the file that stands where a folder of the path should be.
        for (var up = System.IO.Path.GetDirectoryName(full); up != null; up = System.IO.Path.GetDirectoryName(up))
        {
            var k = SafeFiles.KindOf(up, followLinks: true);
            if (k == PathKind.Folder) break;
            if (k != PathKind.Missing) throw new DataFolderException($"{shown}: cannot be made, {SafeFiles.Cut(up)} is {SafeFiles.Describe(k)}, not a folder");
        }
        if (!create) return full;
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{shown}: the folder cannot be made ({Reason(e)})");
        }
        return full;
    }

    void Lock(string shownDir)
    {
        string path = System.IO.Path.Combine(Path, LockFile);
        CheckFile(path);
        try { lockStream = OpenLock(path); }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderException($"{SafeFiles.Cut(shownDir)}: another copy of the game is using this data folder; close it first");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{SafeFiles.Cut(shownDir)}: cannot write in this folder ({Reason(e)})");
        }
    }

    // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows; both end with the process.
    static FileStream OpenLock(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    static bool IsLockConflict(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) or 11 or 35
        || e.Message.Contains("being used by another process", StringComparison.Ordinal);

    static void CheckFile(string path)
    {
        var kind = SafeFiles.KindOf(path);
        if (kind is PathKind.Missing or PathKind.RegularFile) return;
        throw new DataFolderException($"{SafeFiles.Cut(path)}: is {SafeFiles.Describe(kind)}, not a regular file; the game keeps a file of its own there");
    }

    /// <summary>A lock file that could be opened says nothing of the folder itself (made read-only since).</summary>
    static void ProbeWrite(string shownDir, string full)
    {
        string probe = System.IO.Path.Combine(full, $"{ProbePrefix}{Environment.ProcessId}{SafeFiles.TempSuffix}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{SafeFiles.Cut(shownDir)}: cannot write in this folder ({Reason(e)})");
        }
    }

    static void ClearLeftovers(string full)
    {
        foreach (var path in Directory.EnumerateFiles(full))
        {
            string name = System.IO.Path.GetFileName(path);
            bool ours = replaced.Any(r => SafeFiles.IsTempOf(name, r)) || name.StartsWith(ProbePrefix, StringComparison.Ordinal) && name.EndsWith(SafeFiles.TempSuffix, StringComparison.Ordinal);
            if (!ours || SafeFiles.KindOf(path) != PathKind.RegularFile) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string Reason(Exception e) => SafeFiles.Why(e);

    public void Dispose()
    {
        lockStream?.Dispose();
        lockStream = null;
    }
}
