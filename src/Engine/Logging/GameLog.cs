namespace Heartstrings.Engine;

/// <summary>Plain diagnostic lines: kept in memory, and optionally echoed to stdout and a file.</summary>
public sealed class GameLog : IDisposable
{
    readonly List<string> lines = new();
    StreamWriter? file;

    /// <summary>How many lines are kept in memory; older ones are dropped first.</summary>
    public int MemoryLimit { get; set; } = 200_000;
    public bool EchoToStdout { get; set; }
    public IReadOnlyList<string> Lines => lines;
    public event Action<string>? LineWritten;

    public void OpenFile(string path)
    {
        file?.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        if (lines.Count >= MemoryLimit) lines.RemoveRange(0, MemoryLimit / 10);
        lines.Add(line);
        if (EchoToStdout) Console.Out.WriteLine(line);
        file?.WriteLine(line);
        LineWritten?.Invoke(line);
    }

    public void Clear() => lines.Clear();

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The current runtime's log, for game code.</summary>
public static class Log
{
    public static void Write(string line) => Runtime.Current.Log.Write(line);
    public static void Write(object? value) => Runtime.Current.Log.Write(value?.ToString() ?? "Null");
}
