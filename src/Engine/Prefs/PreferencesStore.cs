using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Heartstrings.Engine;

/// <summary>Typed key-value store persisted to one JSON file. Changes are written at most once per frame,
/// through a new file that is flushed and then renamed over the old one, so the file on disk is always whole.</summary>
public sealed class PreferencesStore
{
    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly SortedDictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly GameLog? log;
    bool dirty;

    public PreferencesStore(string? path, GameLog? log = null)
    {
        Path = path;
        this.log = log;
        if (path != null) Load();
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? Path { get; }
    public bool IsDirty => dirty;
    public int WriteCount { get; private set; }
    /// <summary>Test hook: runs between writing the new file and replacing the old one.</summary>
    public Action? BeforeReplace { get; set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Int => v.I, Kind.Float => (int)v.F, _ => defaultValue } : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) ? v.Kind switch { Kind.Float => v.F, Kind.Int => v.I, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; refusing here names the culprit instead of failing the next write.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"preference \"{key}\" must be a finite number, not {value}");
        Set(key, new Value(Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    void Set(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == v) return;
        values[key] = v;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>key=value lines sorted by key, as the prefs command prints them.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var (k, v) in values)
            yield return k + "=" + v.Kind switch
            {
                Kind.Int => v.I.ToString(CultureInfo.InvariantCulture),
                Kind.Float => v.F.ToString("R", CultureInfo.InvariantCulture),
                _ => v.S,
            };
    }

    /// <summary>Writes pending changes (the runtime calls this once per frame). A failed write is logged once and
    /// retried next time; the changes stay in memory and the old file stays whole.</summary>
    public void FlushIfDirty()
    {
        if (!dirty) return;
        try
        {
            Save();
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing) log?.Write($"preferences file {Path} could not be written ({e.Message}); will retry");
            writeFailing = true;
        }
    }

    bool writeFailing;

    public void Save()
    {
        if (Path == null) { dirty = false; return; }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (k, v) in values)
            {
                w.WriteStartObject(k);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float: w.WriteNumber("float", v.F); break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        WriteAtomically(Path, buffer.ToArray());
        dirty = false;
        WriteCount++;
    }

    void WriteAtomically(string path, byte[] bytes)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        SyncDirectory(dir);
    }

    static void SyncDirectory(string dir)
    {
        // The rename itself must reach the disk too; .NET has no call for that, so ask the OS.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd = Native.open(dir, 0);
        if (fd < 0) return;
        Native.fsync(fd);
        Native.close(fd);
    }

    static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path!);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            var loaded = new Dictionary<string, Value>(StringComparer.Ordinal);
            foreach (var p in vals.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{p.Name}\" is not an object");
                if (p.Value.TryGetProperty("int", out var i) && i.TryGetInt32(out var iv)) loaded[p.Name] = new Value(Kind.Int, iv, 0, null);
                else if (p.Value.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv) && float.IsFinite(fv)) loaded[p.Name] = new Value(Kind.Float, 0, fv, null);
                else if (p.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) loaded[p.Name] = new Value(Kind.String, 0, 0, s.GetString());
                else throw new FormatException($"\"{p.Name}\" has no int, float or string value");
            }
            foreach (var (k, v) in loaded) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            string aside = $"{Path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            string where;
            try { File.Move(Path!, aside); where = $"moved it to {aside}"; }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { where = $"could not move it aside ({me.Message})"; }
            values.Clear();
            log?.Write($"preferences file {Path} could not be read ({e.Message}); {where} and started empty");
        }
    }
}

/// <summary>The current runtime's preferences, for game code.</summary>
public static class Prefs
{
    static PreferencesStore S => Runtime.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}
