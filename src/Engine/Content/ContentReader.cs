/*
 * Loads a scene or prefab, reads its objects into nodes, and passes the result to Finish, which
 * produces the PreparedContent. ReadScene and ReadPrefab are the ways in: both call Load for the
 * parsed root, ReadAny for each object, then Finish, and dispose of the JSON documents at the very
 * end. Errors, nodes, open documents and cached file bytes are fields shared by the whole run.
 * Scopes map the ids of each file to node positions.
 */
using System.Text.Json;

namespace Heartstrings.Engine;

/// <summary>Reads one scene or prefab file (and the prefabs it uses) into a <see cref="PreparedContent"/>,
/// collecting every problem as one line. Touches no runtime, so it may run on any thread.</summary>
sealed partial class ContentReader
{
    /// <summary>
    /// Lets hand-written files carry comments and trailing commas, which the parser refuses by
    /// default.
    /// </summary>
    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Key names are matched by exact case, so "Name" is reported as unknown. A new key needs an
    /// entry here as well as code that reads it.
    /// </summary>
    static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "survivesSceneLoads" };
    static readonly HashSet<string> instanceKeys = new(StringComparer.Ordinal)
    {
        "id", "prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "children", "survivesSceneLoads",
        "components", "removeComponents", "removeChildren", "inner",
    };
    static readonly HashSet<string> innerKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    readonly ComponentTypes types;
    readonly Func<string, byte[]?> readFile;
    readonly List<string> errors = new();
    /// <summary>
    /// Mirrors errors so that a repeated line is dropped without a search, while the list keeps the
    /// order in which problems were found.
    /// </summary>
    readonly HashSet<string> errorSet = new(StringComparer.Ordinal);
    /// <summary>
    /// A node is known by its position here: Plan.Parent and the Ids of scopes hold such indices,
    /// so removing or reordering entries would break them. Removal is a flag on the node instead.
    /// </summary>
    readonly List<Node> nodes = new();
    /// <summary>
    /// JsonElement values read from a document stop working once it is disposed, and RawField keeps
    /// such elements, so the documents stay open until Finish is done.
    /// </summary>
    readonly List<JsonDocument> documents = new();
    /// <summary>
    /// Holds bytes, not parsed documents; null records a file that is missing or refused, so it is
    /// not asked for again.
    /// </summary>
    readonly Dictionary<string, byte[]?> fileCache = new(StringComparer.Ordinal);
    readonly HashSet<string> refusedFiles = new(StringComparer.Ordinal);

    /// <param name="types">The component classes scene files may name.</param>
    /// <param name="readFile">Bytes of a file given relative to the content folder, or null when it does not exist.</param>
    public ContentReader(ComponentTypes types, Func<string, byte[]?> readFile)
    {
        this.types = types;
        this.readFile = readFile;
    }

    public IReadOnlyList<string> Errors => errors;

    /// <summary>
    /// The ids one file can see. Parent and PrefixInParent link a nested scope to the one around
    /// it, and are null for the file being read at the top.
    /// </summary>
    sealed class Scope
    {
        public Scope(string file, Scope? parent, string? prefixInParent)
        {
            File = file; Parent = parent; PrefixInParent = prefixInParent;
        }
        public readonly string File;
        public readonly Scope? Parent;
        public readonly string? PrefixInParent;
        public readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);

        /// <summary>Inner objects of a prefab instance are also known outside it as "instance:inner".</summary>
        public void AddAlias(string id, int index)
        {
            // The first entry for an id wins. With the prefix "hall:", the id "lamp" is stored as
            // "lamp" here and "hall:lamp" in the parent, which repeats the step with its own
            // prefix further up.
            Ids.TryAdd(id, index);
            if (Parent != null && PrefixInParent != null) Parent.AddAlias(PrefixInParent + id, index);
        }
    }

    sealed class Node
    {
        public readonly ObjectPlan Plan = new();
        public readonly List<ComponentNode> Components = new();
        public string Label = "";
        public string File = "";
        /// <summary>Taken out by a prefab instance, with everything under it.</summary>
        public bool Removed;
    }

    sealed class ComponentNode
    {
        public Type? Type;
        public string Place = "";
        public bool Enabled = true;
        /// <summary>Taken off by a prefab instance.</summary>
        public bool Removed;
        public readonly List<RawField> Fields = new();
        /// <summary>Built: of a known type and not taken off.</summary>
        public bool Kept => Type != null && !Removed;
    }

    /// <summary>
    /// A field as written, waiting for conversion. Scope is where its references are looked up, and
    /// Place is the start of its error lines.
    /// </summary>
    sealed record RawField(string Name, JsonElement Value, Scope Scope, string Place);

    // ---- entry points ----

    public PreparedContent? ReadScene(string file)
    {
        try
        {
            var root = Load(file, null);
            if (root is not { } doc) return null;
            if (doc.ValueKind != JsonValueKind.Object) { Error($"{file}: expected an object with \"objects\""); return null; }
            var scope = new Scope(file, null, null);
            bool sawObjects = false;
            foreach (var p in doc.EnumerateObject())
            {
                // Neither an unknown key nor a wrong "objects" value stops the loop, so the
                // remaining keys are still checked.
                if (p.Name != "objects") { Error($"{file}: unknown key \"{p.Name}\""); continue; }
                sawObjects = true;
                if (p.Value.ValueKind != JsonValueKind.Array) { Error($"{file}: \"objects\" must be an array"); continue; }
                int i = 0;
                foreach (var o in p.Value.EnumerateArray()) ReadAny(o, -1, scope, $"objects[{i++}]", ImmutableStack.Empty);
            }
            if (!sawObjects) Error($"{file}: missing \"objects\"");
            return Finish(file);
        }
        finally { foreach (var d in documents) d.Dispose(); documents.Clear(); }
    }

    public PreparedContent? ReadPrefab(string name)
    {
        try
        {
            string file = PrefabFile(name);
            var root = Load(file, null);
            if (root is not { } doc) return null;
            var scope = new Scope(file, null, null);
            // The chain starts with this prefab's own name, so objects further down can tell that
            // it is already being read. The root is a single object, not an "objects" list.
            ReadAny(doc, -1, scope, "root", ImmutableStack.Empty.Push(name));
            return Finish(file);
        }
        finally { foreach (var d in documents) d.Dispose(); documents.Clear(); }
    }

    public static string PrefabFile(string name) => $"prefabs/{name}.json";

    /// <summary>
    /// The name becomes part of a path in PrefabFile, so separators, a colon and the dot names are
    /// refused because they could lead out of the prefabs folder.
    /// </summary>
    public static bool IsValidPrefabName(string name) =>
        name.Length > 0 && name.AsSpan().IndexOfAny('/', '\\', ':') < 0 && name != "." && name != "..";

    void Error(string line)
    {
        if (errorSet.Add(line)) errors.Add(line);
    }

    /// <summary>
    /// Returns null for every failure it handles, after the problem has been logged, so callers
    /// just stop. missingPlace replaces the plain "file not found" line, letting the error point at
    /// the spot that names the file. Exceptions from readFile other than ContentException pass
    /// through.
    /// </summary>
    JsonElement? Load(string file, string? missingPlace)
    {
        if (!fileCache.TryGetValue(file, out var bytes))
        {
            try { bytes = readFile(file); }
            catch (ContentException e)
            {
                Error(e.Message);
                refusedFiles.Add(file);
                fileCache[file] = null;
                return null;
            }
            fileCache[file] = bytes;
        }
        if (bytes == null)
        {
            // The refusal was logged with its own message on the first try; saying "not found" now
            // would be wrong.
            if (refusedFiles.Contains(file)) return null;
            Error(missingPlace ?? $"{file}: file not found");
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(bytes, jsonOptions);
            documents.Add(doc);
            return doc.RootElement;
        }
        catch (JsonException e)
        {
            Error($"{file}: line {(e.LineNumber ?? 0) + 1}: not JSON: {CleanJsonMessage(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// The parser's message ends with its own path and position. Cutting at each marker leaves just
    /// the reason, since the line number is already given in front.
    /// </summary>
    static string CleanJsonMessage(string m)
    {
        foreach (var cut in new[] { " LineNumber:", " Path:" })
        {
            int at = m.IndexOf(cut, StringComparison.Ordinal);
            if (at >= 0) m = m[..at];
        }
        return m.Trim().TrimEnd('.');
    }
}
