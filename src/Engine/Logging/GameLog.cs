namespace Heartstrings.Engine;

/// <summary>Plain diagnostic lines: kept in memory, and optionally echoed to stdout and a file.</summary>
public sealed class GameLog : IDisposable
{
    readonly List<string> lines = new();
    Stream? file;
    string? filePath;

    /// <summary>How many lines are kept in memory; older ones are dropped first.</summary>
    public int MemoryLimit { get; set; } = 200_000;
    public bool EchoToStdout { get; set; }
    public IReadOnlyList<string> Lines => lines;
    /// <summary>The log file, or null when there is none or writing it failed.</summary>
    public string? FilePath => file != null ? filePath : null;
    public event Action<string>? LineWritten;

    /// <summary>Appends to this file from now on; anything but a regular file at the path is refused.
    /// <paramref name="open"/> stands in for opening it (tests of failing disks).</summary>
    public void OpenFile(string path, Func<string, Stream>? open = null)
    {
        CloseFile();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        file = open != null ? open(path) : SafeFiles.OpenForAppend(path);
        filePath = path;
    }

    public void Write(string line)
    {
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 10);
        lines.Add(line);
        if (EchoToStdout)
        {
            try { Console.Out.WriteLine(line); }
            catch (IOException e)
            {
                EchoToStdout = false;
                Write($"log: standard output cannot be written ({SafeFiles.Why(e)}); the log is no longer echoed there");
            }
        }
        if (file != null) WriteToFile(line);
        LineWritten?.Invoke(line);
    }

    byte[] encoded = new byte[256];

    void WriteToFile(string line)
    {
        int size = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
        if (encoded.Length < size) encoded = new byte[Math.Max(size, encoded.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(line, encoded);
        encoded[n++] = (byte)'\n';
        try { SafeFiles.AppendWhole(file!, encoded.AsSpan(0, n)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk must not stop the game: the log goes on in memory (and on stdout) only, said once.
            CloseFile();
            Write($"log: {filePath}: cannot be written ({SafeFiles.Why(e)}); the log goes on without the file");
        }
    }

    void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    public void Clear() => lines.Clear();

    public void Dispose() => CloseFile();
}

/// <summary>The current runtime's log, for game code.</summary>
public static class Log
{
    public static void Write(string line) => Runtime.Current.Log.Write(line);
    public static void Write(object? value) => Runtime.Current.Log.Write(value?.ToString() ?? "Null");
}
