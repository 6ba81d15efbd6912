using System.IO.Compression;

namespace Heartstrings.App.Packs;

/// <summary>A pack that cannot be used, with one line saying where and why.</summary>
public sealed class PackException : Exception
{
    public PackException(string message) : base(message) { }
}

/// <summary>What a pack may hold. A pack is someone else's data, so every size is bounded before it is read.</summary>
public sealed record PackLimits
{
    public long MaxFileBytes { get; init; } = 2 << 20;
    public long MaxPackBytes { get; init; } = 32 << 20;
    public int MaxFiles { get; init; } = 1000;
    public int MaxLevels { get; init; } = 200;
    public int MaxFailsPerLevel { get; init; } = 40;
    /// <summary>Objects written in one scene file (prefab instances count once).</summary>
    public int MaxSceneObjects { get; init; } = 600;
    /// <summary>Objects a scene builds, prefabs' insides included.</summary>
    public int MaxBuiltObjects { get; init; } = 6000;
    public int MaxReplaySteps { get; init; } = 400;
    public int MaxDragPoints { get; init; } = 600;
    /// <summary>Game seconds of waiting in one replay.</summary>
    public double MaxReplaySeconds { get; init; } = 180;

    public static readonly PackLimits Default = new();
}

/// <summary>The files of a pack, a folder or a zip, read whole into memory with the pack's rules: names relative and
/// inside the pack, no links, bounded sizes. Nothing outside the pack is ever opened through it.</summary>
public sealed class PackFiles
{
    readonly Dictionary<string, byte[]> files;

    PackFiles(string source, Dictionary<string, byte[]> files)
    {
        Source = source;
        this.files = files;
    }

    /// <summary>The folder or zip as given.</summary>
    public string Source { get; }
    public IReadOnlyCollection<string> Names => files.Keys;

    public bool Contains(string name) => files.ContainsKey(name);

    /// <summary>The bytes of a file named in the pack; a name that breaks the rules or is missing throws.</summary>
    public byte[] Read(string name, string where)
    {
        if (CheckName(name) is { } why) throw new PackException($"{Source}: {where}: \"{Clip(name)}\" {why}");
        if (!files.TryGetValue(name, out var bytes)) throw new PackException($"{Source}: {where}: \"{name}\" is not in the pack");
        return bytes;
    }

    /// <summary>Why a name is no file name inside a pack, or null when it is one.</summary>
    public static string? CheckName(string name) => Heartstrings.Editor.PackNames.Check(name);

    static string Clip(string s) => s.Length > 60 ? s[..60] + "..." : s;

    public static PackFiles Open(string path, PackLimits limits)
    {
        if (Directory.Exists(path)) return OpenFolder(path, limits);
        if (File.Exists(path)) return OpenZip(path, limits);
        throw new PackException($"{path}: no such pack (a folder or a .zip file)");
    }

    static PackFiles OpenFolder(string path, PackLimits limits)
    {
        var root = new DirectoryInfo(Path.GetFullPath(path));
        if (root.LinkTarget != null) throw new PackException($"{path}: the pack folder is a link");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long total = 0;
        var pending = new Stack<(DirectoryInfo Dir, string Prefix)>();
        pending.Push((root, ""));
        try
        {
            while (pending.Count > 0)
            {
                var (dir, prefix) = pending.Pop();
                foreach (var info in dir.EnumerateFileSystemInfos().OrderBy(i => i.Name, StringComparer.Ordinal))
                {
                    string name = prefix + info.Name;
                    if (info.LinkTarget != null) throw new PackException($"{path}: {name}: is a link; a pack holds plain files only");
                    if (info is DirectoryInfo sub) { pending.Push((sub, name + "/")); continue; }
                    if (info is not FileInfo file) continue;
                    if (CheckName(name) is { } why) throw new PackException($"{path}: \"{Clip(name)}\" {why}");
                    if (files.Count >= limits.MaxFiles) throw new PackException($"{path}: more than {limits.MaxFiles} files");
                    if (file.Length > limits.MaxFileBytes) throw new PackException($"{path}: {name}: {file.Length} bytes, more than {limits.MaxFileBytes} a file may have");
                    total += file.Length;
                    if (total > limits.MaxPackBytes) throw new PackException($"{path}: more than {limits.MaxPackBytes} bytes in all");
                    using var s = file.OpenRead();
                    files[name] = ReadBounded(s, limits.MaxFileBytes) ?? throw new PackException($"{path}: {name}: grew past {limits.MaxFileBytes} bytes while it was read");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: cannot read: {e.Message}");
        }
        return new PackFiles(path, files);
    }

    static PackFiles OpenZip(string path, PackLimits limits)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = ZipFile.OpenRead(path);
            if (zip.Entries.Count > limits.MaxFiles) throw new PackException($"{path}: more than {limits.MaxFiles} entries");
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName;
                // the Unix mode sits in the high half of the external attributes; 0xA000 is a symbolic link
                int mode = (entry.ExternalAttributes >> 16) & 0xF000;
                if (mode == 0xA000) throw new PackException($"{path}: {Clip(name)}: is a link; a pack holds plain files only");
                if (name.EndsWith('/') && entry.Length == 0)
                {
                    if (CheckName(name.TrimEnd('/')) is { } dirWhy) throw new PackException($"{path}: entry \"{Clip(name)}\" {dirWhy}");
                    continue;
                }
                if (CheckName(name) is { } why) throw new PackException($"{path}: entry \"{Clip(name)}\" {why}");
                if (entry.Length > limits.MaxFileBytes) throw new PackException($"{path}: {name}: {entry.Length} bytes, more than {limits.MaxFileBytes} a file may have");
                if (files.ContainsKey(name)) throw new PackException($"{path}: {name}: is in the zip twice");
                using var s = entry.Open();
                // the sizes a zip states can lie; the count of bytes actually read is what is bounded
                var bytes = ReadBounded(s, limits.MaxFileBytes) ?? throw new PackException($"{path}: {name}: unpacks to more than {limits.MaxFileBytes} bytes");
                total += bytes.Length;
                if (total > limits.MaxPackBytes) throw new PackException($"{path}: unpacks to more than {limits.MaxPackBytes} bytes in all");
                files[name] = bytes;
            }
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"{path}: not a readable zip file: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{path}: cannot read: {e.Message}");
        }
        // a zip of the pack's folder holds its files under that folder's name
        if (!files.ContainsKey(LevelPack.ManifestFile))
        {
            var tops = files.Keys.Select(n => n.Split('/')[0]).Distinct().ToList();
            if (tops.Count == 1 && files.ContainsKey(tops[0] + "/" + LevelPack.ManifestFile))
            {
                string prefix = tops[0] + "/";
                files = files.ToDictionary(kv => kv.Key[prefix.Length..], kv => kv.Value, StringComparer.Ordinal);
            }
        }
        return new PackFiles(path, files);
    }

    /// <summary>Up to <paramref name="max"/> bytes of a stream, or null when it holds more.</summary>
    static byte[]? ReadBounded(Stream s, long max)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = s.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
