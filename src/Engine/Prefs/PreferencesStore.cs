using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Heartstrings.Engine;

/// <summary>Typed key-value store persisted to one JSON file. Changes are written at most once per frame,
/// through a new file that is flushed and then renamed over the old one, so the file on disk is always whole.</summary>
public sealed class PreferencesStore
{
    /// <summary>The file format this store reads and writes; a file of a later one is refused, not overwritten.</summary>
    public const int FormatVersion = 1;

    enum Kind : byte { Int, Float, String }

    readonly record struct Value(Kind Kind, int I, float F, string? S);

    readonly SortedDictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly GameLog? log;
    readonly bool readOnly;
    bool dirty;

    /// <param name="path">The preferences file, or null to keep the values in memory only.</param>
    /// <param name="log">Where a broken file, a dropped value or a failed write is reported.</param>
    /// <param name="readOnly">Only read the file: a broken one is reported but left where it is, and nothing is written.</param>
    public PreferencesStore(string? path, GameLog? log = null, bool readOnly = false)
    {
        Path = path;
        this.log = log;
        this.readOnly = readOnly;
        if (path != null) Load();
    }

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? Path { get; }
    public bool IsDirty => dirty;
    public int WriteCount { get; private set; }
    /// <summary>Why the last write failed, or null while writes succeed.</summary>
    public string? WriteProblem { get; private set; }
    /// <summary>Test hook: runs between writing the new file and replacing the old one.</summary>
    public Action? BeforeReplace { get; set; }
    /// <summary>Test hook: runs with the temporary file's path once it is created, before anything is written to it.</summary>
    public Action<string>? TempCreated { get; set; }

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

    /// <summary>Drops the stored value of a key that takes a whole number from <paramref name="min"/> to
    /// <paramref name="max"/> when it holds anything else (text, a fraction, a number out of range), with a log line
    /// naming the key, as a value that cannot be read is dropped on load. A float with a whole value counts.</summary>
    public void RequireWhole(string key, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!values.TryGetValue(key, out var v)) return;
        bool ok = v.Kind switch
        {
            Kind.Int => v.I >= min && v.I <= max,
            Kind.Float => v.F == MathF.Floor(v.F) && v.F >= min && v.F <= max,
            _ => false,
        };
        if (ok) return;
        string wanted = min == int.MinValue && max == int.MaxValue ? "a whole number"
            : $"a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        Drop(key, v, wanted);
    }

    /// <summary>Drops the stored value of a key that takes text when it holds a number, with a log line naming the key.</summary>
    public void RequireText(string key)
    {
        if (values.TryGetValue(key, out var v) && v.Kind != Kind.String) Drop(key, v, "text");
    }

    void Drop(string key, Value v, string wanted)
    {
        // Only in memory, like a value dropped on load: the file changes with the next real change.
        values.Remove(key);
        string held = v.Kind switch
        {
            Kind.Int => v.I.ToString(CultureInfo.InvariantCulture),
            Kind.Float => v.F.ToString("R", CultureInfo.InvariantCulture),
            _ => JsonSerializer.Serialize(SafeFiles.Cut(v.S ?? "", 80)),
        };
        log?.Write($"preferences file {Path ?? "(in memory)"}: key \"{SafeFiles.Cut(key, 80)}\" holds {held}, not {wanted}; it is dropped and the other keys are kept");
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

    /// <summary>Writes pending changes (the runtime calls this once per frame). A failed write (a full disk, a folder
    /// gone read-only) is logged once and retried next time; the changes stay in memory and the old file stays whole.</summary>
    public void FlushIfDirty()
    {
        if (!dirty || readOnly) return;
        try
        {
            Save();
            if (WriteProblem != null) log?.Write($"preferences file {Path} written again");
            WriteProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (WriteProblem == null) log?.Write($"preferences file {Path} could not be written ({SafeFiles.Why(e)}); will retry");
            WriteProblem = SafeFiles.Why(e);
        }
    }

    public void Save()
    {
        if (readOnly) throw new InvalidOperationException("this preferences store only reads");
        if (Path == null) { dirty = false; return; }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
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
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        SafeFiles.WriteAtomically(Path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), BeforeReplace, TempCreated);
        dirty = false;
        WriteCount++;
    }

    void Load()
    {
        var kind = SafeFiles.KindOf(Path!, followLinks: true);
        if (kind == PathKind.Missing) return;
        if (kind != PathKind.RegularFile) throw new DataFolderException($"{Path}: is {SafeFiles.Describe(kind)}, not a preferences file; it is left as it is");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"{Path}: cannot be read ({SafeFiles.Why(e)}); it is left as it is");
        }
        // Editors on some systems put a byte order mark in front; it is no part of the JSON.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            if (root.TryGetProperty("version", out var ver))
            {
                if (!ver.TryGetInt32(out int version)) throw new FormatException("\"version\" is not a whole number");
                if (version > FormatVersion)
                    throw new DataFolderException($"{Path}: was written by a newer version of the game (file version {version}, this one reads {FormatVersion}); it is left as it is");
            }
            var loaded = new Dictionary<string, Value>(StringComparer.Ordinal);
            var dropped = new List<string>();
            foreach (var p in vals.EnumerateObject())
            {
                if (ReadValue(p.Value) is { } v) loaded[p.Name] = v;
                else
                {
                    loaded.Remove(p.Name);
                    dropped.Add($"preferences file {Path}: key \"{SafeFiles.Cut(p.Name, 80)}\" cannot be read ({SafeFiles.Cut(p.Value.GetRawText(), 80)}); it is dropped and the other keys are kept");
                }
            }
            foreach (var (k, v) in loaded) values[k] = v;
            foreach (var line in dropped) log?.Write(line);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException or ArgumentException)
        {
            values.Clear();
            if (readOnly)
            {
                log?.Write($"preferences file {Path} could not be read ({e.Message}); it is left as it is");
                return;
            }
            string aside = $"{Path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
            string where;
            try { File.Move(Path!, aside); where = $"moved it to {aside}"; }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { where = $"could not move it aside ({SafeFiles.Why(me)})"; }
            log?.Write($"preferences file {Path} could not be read ({e.Message}); {where} and started empty");
        }
    }

    /// <summary>One stored value, or null when it is not an int, float or string this store can hold.</summary>
    static Value? ReadValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (e.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv)) return new Value(Kind.Int, iv, 0, null);
        if (e.TryGetProperty("float", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out var fv) && float.IsFinite(fv)) return new Value(Kind.Float, 0, fv, null);
        if (e.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) return new Value(Kind.String, 0, 0, s.GetString());
        return null;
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
