/*
 * Holds a scene file as a live JSON tree and answers questions about it: which object lies at a
 * path, which one has an id or component, and which strings refer to objects. Parse checks the
 * top-level list once, and Objects then casts on the strength of that; Wrap leaves the checks to
 * its caller. No lookup is cached: At, All, Find and References walk the tree again on each call.
 * An ObjectPath is only a row of indices, so inserting or removing objects can make a path kept
 * from earlier point at another object.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Heartstrings.Engine;

namespace Heartstrings.Editor;

/// <summary>Where an object stands in a scene file: its index among the top-level objects, then among each parent's
/// children.</summary>
public sealed record ObjectPath(IReadOnlyList<int> Indices)
{
    public static ObjectPath Top(int i) => new([i]);
    public ObjectPath Child(int i) => new([.. Indices, i]);
    /// <summary>
    /// Drops the last index, so [2, 0, 1] gives [2, 0]. A top-level path has no parent and gives
    /// null.
    /// </summary>
    public ObjectPath? Parent => Indices.Count > 1 ? new ObjectPath(Indices.Take(Indices.Count - 1).ToArray()) : null;
    public bool IsTop => Indices.Count == 1;
    /// <summary>
    /// The equality a record generates would compare the two lists by reference. Comparing index by
    /// index makes separately built paths equal, and GetHashCode must keep folding the same indices
    /// so that equal paths share a hash.
    /// </summary>
    public bool Equals(ObjectPath? other) => other != null && Indices.SequenceEqual(other.Indices);
    public override int GetHashCode() => Indices.Aggregate(17, (h, i) => h * 31 + i);
    /// <summary>
    /// The indices [2, 0] become "objects[2].children[0]".
    /// </summary>
    public override string ToString() => "objects[" + string.Join("].children[", Indices) + "]";
}

/// <summary>A level's scene file as JSON, the form the editor changes. It keeps everything the file holds, including
/// what the editor does not understand, and writes it back in <see cref="SceneJson"/>'s layout.</summary>
public sealed class LevelDocument
{
    LevelDocument(JsonObject root, string file)
    {
        Root = root;
        File = file;
    }

    public JsonObject Root { get; }
    /// <summary>The name error lines give the file.</summary>
    public string File { get; }
    public JsonArray Objects => (JsonArray)Root["objects"]!;

    public static LevelDocument Parse(string text, string file)
    {
        var node = SceneJson.Parse(text, file);
        if (node is not JsonObject root) throw new EditorException($"{file}: expected an object with \"objects\"");
        // Only the top level is checked here. Children may still be of the wrong kind, which is
        // why At and All test every node they step into.
        if (root["objects"] is not JsonArray objects) throw new EditorException($"{file}: \"objects\" must be a list of objects");
        int i = 0;
        foreach (var o in objects)
        {
            if (o is not JsonObject) throw new EditorException($"{file}: objects[{i}]: expected an object");
            i++;
        }
        return new LevelDocument(root, file);
    }

    public string Write() => SceneJson.Write(Root);

    /// <summary>
    /// Takes the tree as it is, without checks or a copy: the document and the caller share the
    /// same nodes, and root must already hold an "objects" array.
    /// </summary>
    internal static LevelDocument Wrap(JsonObject root, string file) => new(root, file);

    /// <summary>
    /// Going through text gives a tree that shares no node with this one, so either can change
    /// without the other.
    /// </summary>
    public LevelDocument Copy() => Parse(Write(), File);

    // ---- objects ----

    public JsonObject? At(ObjectPath? path)
    {
        if (path == null || path.Indices.Count == 0) return null;
        JsonArray list = Objects;
        JsonObject? o = null;
        foreach (int i in path.Indices)
        {
            if (i < 0 || i >= list.Count || list[i] is not JsonObject next) return null;
            o = next;
            // Missing or malformed children count as an empty list, so a further index fails the
            // range check and the result is null. The empty list is not attached to the document.
            list = o["children"] as JsonArray ?? [];
        }
        return o;
    }

    /// <summary>The list holding the object at the path, and its index there.</summary>
    public (JsonArray List, int Index)? Slot(ObjectPath path)
    {
        // Once At has found the object, its parent must exist and hold a "children" array, which
        // is what the cast and the null-forgiving marks below rely on.
        if (At(path) == null) return null;
        var list = path.Parent is { } parent ? (JsonArray)At(parent)!["children"]! : Objects;
        return (list, path.Indices[^1]);
    }

    /// <summary>Every object with its path, depth first in file order.</summary>
    public IEnumerable<(ObjectPath Path, JsonObject Object)> All()
    {
        // An explicit stack replaces recursion. Siblings are pushed last to first so that the
        // lowest index is popped first, which gives file order.
        var stack = new Stack<(ObjectPath, JsonObject)>();
        for (int i = Objects.Count - 1; i >= 0; i--)
            if (Objects[i] is JsonObject o) stack.Push((ObjectPath.Top(i), o));
        while (stack.Count > 0)
        {
            var (p, o) = stack.Pop();
            yield return (p, o);
            // Children are read only after the caller has dealt with the object, so changes it
            // makes to them during the loop are seen. Paths of siblings already on the stack are
            // not recalculated.
            if (o["children"] is JsonArray ch)
                for (int i = ch.Count - 1; i >= 0; i--)
                    if (ch[i] is JsonObject c) stack.Push((p.Child(i), c));
        }
    }

    /// <summary>
    /// With duplicate ids the first object in file order wins.
    /// </summary>
    public ObjectPath? Find(string id)
    {
        foreach (var (p, o) in All())
            if (Id(o) == id) return p;
        return null;
    }

    /// <summary>
    /// The kind is tested first because GetValue would throw on a number or an object; an id that
    /// is not a string counts as none.
    /// </summary>
    public static string? Id(JsonObject o) => o["id"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
    public static string? Prefab(JsonObject o) => o["prefab"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>What error lines call the object: its id, else its name, else its place.</summary>
    public string Label(ObjectPath path)
    {
        var o = At(path);
        if (o == null) return path.ToString();
        return Id(o) ?? (o["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : null) ?? PathLabel(path);
    }

    static string PathLabel(ObjectPath path)
    {
        var s = $"objects[{path.Indices[0]}]";
        for (int i = 1; i < path.Indices.Count; i++) s += $".children[{path.Indices[i]}]";
        return s;
    }

    /// <summary>
    /// Prefers the name to the id, the opposite of Label, and falls back to the prefab before the
    /// fixed word.
    /// </summary>
    public static string DisplayName(JsonObject o)
    {
        string? name = o["name"] is JsonValue n && n.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : null;
        return name ?? Id(o) ?? Prefab(o) ?? "Object";
    }

    public HashSet<string> Ids() => All().Select(x => Id(x.Object)).OfType<string>().ToHashSet(StringComparer.Ordinal);

    /// <summary>An id not used in the file, made from a stem ("balloon", "balloon2", ...).</summary>
    public string UniqueId(string stem, ISet<string>? taken = null)
    {
        // A caller can pass its own set to reserve ids that are not in the file yet. The chosen id
        // is not added to it.
        taken ??= Ids();
        // A '/' in an id would clash with the "id/Type" form of references. Dropping characters
        // turns "red balloon" into "redballoon".
        stem = new string(stem.Where(c => c != '/' && c != ':' && !char.IsWhiteSpace(c)).ToArray());
        if (stem.Length == 0) stem = "object";
        // a stem that already ends in a number counts on from it
        string bare = stem.TrimEnd("0123456789".ToCharArray());
        // A stem of digits alone would be trimmed to nothing, so it stays whole: "12", when taken,
        // leads to "122".
        if (bare.Length == 0) bare = stem;
        if (!taken.Contains(stem)) return stem;
        // Numbering starts at 2 whatever number the stem had: if "balloon7" is taken and
        // "balloon2" is free, the result is "balloon2".
        for (int n = 2; ; n++)
            if (!taken.Contains(bare + n)) return bare + n;
    }

    // ---- transforms ----

    public static Vector3 GetVector(JsonObject o, string key, Vector3 fallback) =>
        SceneJson.TryVector(o[key], 3, out var v) ? new Vector3((float)v[0], (float)v[1], (float)v[2]) : fallback;

    public static void SetVector(JsonObject o, string key, Vector3 v) => o[key] = SceneJson.Vector(v.X, v.Y, v.Z);

    public static Vector3 Position(JsonObject o) => GetVector(o, "position", Vector3.Zero);
    public static Vector3 Rotation(JsonObject o) => GetVector(o, "rotation", Vector3.Zero);
    /// <summary>
    /// A missing scale reads as one, not zero, so the object keeps its size.
    /// </summary>
    public static Vector3 Scale(JsonObject o) => GetVector(o, "scale", Vector3.One);

    // ---- components ----

    public static JsonArray? Components(JsonObject o) => o["components"] as JsonArray;

    public static JsonObject? Component(JsonObject o, string type)
    {
        if (Components(o) is not { } list) return null;
        foreach (var c in list)
            if (c is JsonObject co && co["type"] is JsonValue t && t.GetValueKind() == JsonValueKind.String && t.GetValue<string>() == type) return co;
        return null;
    }

    /// <summary>The first object that has a component of this type written on it, with that component.</summary>
    public (ObjectPath Path, JsonObject Component)? FindComponent(string type)
    {
        foreach (var (p, o) in All())
            if (Component(o, type) is { } c) return (p, c);
        return null;
    }

    /// <summary>
    /// Meant for writing: when "fields" is missing or not an object, a new one is put into the
    /// component. Code that only reads should look at "fields" directly, or it would change the
    /// document.
    /// </summary>
    public static JsonObject Fields(JsonObject component)
    {
        if (component["fields"] is JsonObject f) return f;
        var fields = new JsonObject();
        component["fields"] = fields;
        return fields;
    }

    // ---- references ----

    /// <summary>Every string in the file that names an object by id: the values of reference fields ("id" or
    /// "id/Type"), lists of them, and event binding targets, found through the fields' types.</summary>
    public List<(JsonNode Parent, object Key, string Reference)> References(ComponentTypes types)
    {
        var found = new List<(JsonNode, object, string)>();
        // Goes by the declared type, since a reference looks like any other string in JSON. Parent
        // and key, a property name or a list index, mark the slot so that a caller can replace the
        // string in place.
        void Value(JsonNode? node, JsonNode parent, object key, Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (FieldKinds.IsReference(t))
            {
                if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) found.Add((parent, key, v.GetValue<string>()));
                return;
            }
            if (t == typeof(EventBinding))
            {
                if (node is JsonObject b && b["target"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String) found.Add((b, "target", tv.GetValue<string>()));
                return;
            }
            if (FieldKinds.ItemType(t) is { } item)
            {
                if (node is JsonArray a) for (int i = 0; i < a.Count; i++) Value(a[i], a, i, item);
                return;
            }
            if (StoredFields.IsPlainData(t) && node is JsonObject o)
                Fields(o, t);
        }
        void Fields(JsonObject fields, Type type)
        {
            // Names the type does not store are skipped, so strings under unknown fields are not
            // reported.
            var stored = StoredFields.Of(type);
            foreach (var (name, v) in fields.ToList())
                if (stored.Find(name) is { } f) Value(v, fields, name, f.Type);
        }
        foreach (var (_, o) in All())
        {
            if (Components(o) is { } comps)
                foreach (var c in comps.OfType<JsonObject>())
                    if (c["type"] is JsonValue tn && tn.GetValueKind() == JsonValueKind.String && types.Find(tn.GetValue<string>()) is { } t && c["fields"] is JsonObject f)
                        Fields(f, t);
            // The component type is the part of an override key after its last '/'; a key without
            // one is itself the type.
            if (o["overrides"] is JsonObject ov)
                foreach (var (key, v) in ov)
                    if (v is JsonObject f && types.Find(key.Split('/')[^1]) is { } t) Fields(f, t);
        }
        return found;
    }

    /// <summary>
    /// The slash keeps ids with a common start apart: "rope/Body" refers to "rope", but "rope2"
    /// does not.
    /// </summary>
    public static bool RefersTo(string reference, string id) => reference == id || reference.StartsWith(id + "/", StringComparison.Ordinal);
}
