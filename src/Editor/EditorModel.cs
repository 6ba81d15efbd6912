using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Heartstrings.Engine;

namespace Heartstrings.Editor;

/// <summary>The level being edited and every edit the editor makes to it, each one undoable. It works on the scene
/// file's JSON, so what it does not know it keeps; the window only draws it and turns the pointer into these calls.</summary>
public sealed class EditorModel
{
    public const int UndoDepth = 200;
    public const float DefaultGrid = 0.25f;

    readonly List<(string Text, ObjectPath? Selected, string What)> undo = new(), redo = new();
    readonly Dictionary<string, JsonObject?> prefabCache = new(StringComparer.Ordinal);
    string? gestureStart;
    ObjectPath? gestureSelected;
    string gestureWhat = "";
    IReadOnlyList<string>? errors;

    public EditorModel(LevelDocument document, string contentFolder, ComponentTypes types, Func<LevelDocument, IReadOnlyList<string>>? validate = null)
    {
        Document = document;
        ContentFolder = contentFolder;
        Types = types;
        Validate = validate ?? (d => LoaderErrors(d, contentFolder, types));
        SavedText = document.Write();
    }

    public LevelDocument Document { get; private set; }
    public string ContentFolder { get; }
    public ComponentTypes Types { get; }
    public Func<LevelDocument, IReadOnlyList<string>> Validate { get; }
    public ObjectPath? Selected { get; set; }
    public bool Snap { get; set; } = true;
    public float Grid { get; set; } = DefaultGrid;
    /// <summary>The text last saved or loaded; the level is changed when the document writes differently.</summary>
    public string SavedText { get; private set; }
    public bool IsChanged => Document.Write() != SavedText;
    /// <summary>Bumped on every change of the document (the window rebuilds its view of the level).</summary>
    public int Version { get; private set; }
    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public string? UndoName => undo.Count > 0 ? undo[^1].What : null;
    public string? RedoName => redo.Count > 0 ? redo[^1].What : null;

    /// <summary>What the loader finds wrong with the level as it stands, one line each.</summary>
    public IReadOnlyList<string> Errors => errors ??= Validate(Document);

    public JsonObject? SelectedObject => Document.At(Selected);

    /// <summary>The same loader and checks the game uses for a scene, on the document's bytes.</summary>
    public static IReadOnlyList<string> LoaderErrors(LevelDocument d, string contentFolder, ComponentTypes types)
    {
        var bytes = Encoding.UTF8.GetBytes(d.Write());
        var library = new ContentLibrary(contentFolder, types, [(d.File, () => bytes)]);
        try
        {
            library.PrepareScene(0);
            return [];
        }
        catch (ContentException e) { return e.Message.Split('\n'); }
    }

    public JsonObject? ReadPrefab(string name)
    {
        if (prefabCache.TryGetValue(name, out var cached)) return cached;
        JsonObject? root = null;
        if (ContentReader.IsValidPrefabName(name))
        {
            var path = Path.Combine(ContentFolder, "prefabs", name + ".json");
            try { root = SceneJson.Parse(File.ReadAllText(path), "prefabs/" + name + ".json") as JsonObject; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or EditorException) { }
        }
        prefabCache[name] = root;
        return root;
    }

    // ---- undo ----

    /// <summary>Runs one edit as one undo step; an edit that changes nothing leaves no step.</summary>
    public bool Edit(string what, Action change)
    {
        if (gestureStart != null) { change(); Touched(); return true; }
        string before = Document.Write();
        var selected = Selected;
        change();
        string after = Document.Write();
        if (after == before) return false;
        Push(undo, (before, selected, what));
        redo.Clear();
        Touched();
        return true;
    }

    /// <summary>A drag or handle turn: its many small changes are one undo step, made when it ends.</summary>
    public void BeginGesture(string what)
    {
        if (gestureStart != null) return;
        gestureStart = Document.Write();
        gestureSelected = Selected;
        gestureWhat = what;
    }

    public void EndGesture()
    {
        if (gestureStart == null) return;
        string before = gestureStart;
        gestureStart = null;
        if (Document.Write() == before) return;
        Push(undo, (before, gestureSelected, gestureWhat));
        redo.Clear();
        Touched();
    }

    /// <summary>A gesture given up (Escape): the level is put back as it was before it.</summary>
    public void CancelGesture()
    {
        if (gestureStart == null) return;
        Document = LevelDocument.Parse(gestureStart, Document.File);
        Selected = gestureSelected;
        gestureStart = null;
        Touched();
    }

    public bool InGesture => gestureStart != null;

    public bool Undo() => Step(undo, redo);
    public bool Redo() => Step(redo, undo);

    bool Step(List<(string Text, ObjectPath? Selected, string What)> from, List<(string Text, ObjectPath? Selected, string What)> to)
    {
        EndGesture();
        if (from.Count == 0) return false;
        var (text, selected, what) = from[^1];
        from.RemoveAt(from.Count - 1);
        Push(to, (Document.Write(), Selected, what));
        Document = LevelDocument.Parse(text, Document.File);
        Selected = Document.At(selected) != null ? selected : null;
        Touched();
        return true;
    }

    static void Push(List<(string, ObjectPath?, string)> list, (string, ObjectPath?, string) entry)
    {
        list.Add(entry);
        if (list.Count > UndoDepth) list.RemoveAt(0);
    }

    void Touched()
    {
        errors = null;
        Version++;
    }

    // ---- saving ----

    /// <summary>Writes the level through a temporary file, so a failed save leaves the old file whole; throws
    /// <see cref="EditorException"/> with one line, and the level stays in the editor unsaved.</summary>
    public void Save(string path)
    {
        string text = Document.Write();
        WriteAtomically(path, text);
        SavedText = text;
    }

    public static void WriteAtomically(string path, string text)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { } // the tmp file is only litter
            throw new EditorException($"{path}: cannot save: {e.Message}");
        }
    }

    /// <summary>Takes a level (after a load from disk) as the one being edited; the history is cleared.</summary>
    public void Replace(LevelDocument document)
    {
        Document = document;
        SavedText = document.Write();
        undo.Clear();
        redo.Clear();
        Selected = null;
        Touched();
    }

    // ---- snapping ----

    public float SnapLength(float v) => Snap && Grid > 0 ? MathF.Round(v / Grid) * Grid : v;
    public float SnapAngle(float degrees) => Snap ? MathF.Round(degrees / 15f) * 15f : degrees;
    public float SnapScale(float s) => Snap ? MathF.Max(0.05f, MathF.Round(s / 0.05f) * 0.05f) : s;

    // ---- object edits ----

    /// <summary>Places a copy of a palette item with its own ids, at a point of the level's plane (its own depth kept).</summary>
    public ObjectPath Place(PaletteItem item, Vector2 at)
    {
        ObjectPath placed = null!;
        Edit($"place {item.Name}", () =>
        {
            var copy = (JsonObject)item.Object.DeepClone();
            Reid(copy, Document.Ids());
            var p = LevelDocument.Position(copy);
            LevelDocument.SetVector(copy, "position", new Vector3(SnapLength(at.X), SnapLength(at.Y), p.Z));
            Document.Objects.Add(copy);
            placed = ObjectPath.Top(Document.Objects.Count - 1);
            Selected = placed;
        });
        return placed;
    }

    /// <summary>Sets an object's position on the level's plane; its depth stays.</summary>
    public void MoveTo(ObjectPath path, Vector2 xy)
    {
        Edit("move", () =>
        {
            if (Document.At(path) is not { } o) return;
            var p = LevelDocument.Position(o);
            LevelDocument.SetVector(o, "position", new Vector3(SnapLength(xy.X), SnapLength(xy.Y), p.Z));
        });
    }

    /// <summary>Turns an object about the axis facing the camera (the level's plane stays its plane).</summary>
    public void RotateTo(ObjectPath path, float zDegrees)
    {
        Edit("rotate", () =>
        {
            if (Document.At(path) is not { } o) return;
            var r = LevelDocument.Rotation(o);
            float z = SnapAngle(zDegrees);
            z = ((z % 360f) + 540f) % 360f - 180f;
            LevelDocument.SetVector(o, "rotation", r with { Z = z });
        });
    }

    /// <summary>Scales an object along its own x and y (depth kept); sizes never reach zero or flip.</summary>
    public void ScaleTo(ObjectPath path, Vector2 xy)
    {
        Edit("scale", () =>
        {
            if (Document.At(path) is not { } o) return;
            var s = LevelDocument.Scale(o);
            LevelDocument.SetVector(o, "scale", new Vector3(SnapScale(MathF.Max(0.05f, xy.X)), SnapScale(MathF.Max(0.05f, xy.Y)), s.Z));
        });
    }

    /// <summary>A copy beside the original with its own ids; references inside the copy point at the copy, and the copy
    /// stands in every list of the level that names the original (obstacles Play releases, falling bodies, triggers).</summary>
    public ObjectPath? Duplicate(ObjectPath path)
    {
        ObjectPath? made = null;
        Edit("duplicate", () =>
        {
            if (Document.At(path) is not { } o || Document.Slot(path) is not var (list, index)) return;
            var copy = (JsonObject)o.DeepClone();
            var map = Reid(copy, Document.Ids());
            var p = LevelDocument.Position(copy);
            LevelDocument.SetVector(copy, "position", p + new Vector3(Math.Max(Grid, 0.25f) * 2, 0, 0));
            list.Insert(index + 1, copy);
            made = new ObjectPath([.. path.Indices.Take(path.Indices.Count - 1), index + 1]);
            // lists outside the copy that name the original name the copy too
            var adds = new List<(JsonArray List, JsonNode Item, string Value)>();
            foreach (var (parent, key, reference) in Document.References(Types))
            {
                if (parent is not JsonArray arr || key is not int i || IsInside(copy, arr) || arr[i] is not { } item) continue;
                int cut = reference.IndexOfAny(['/', ':']);
                string id = cut >= 0 ? reference[..cut] : reference;
                if (map.TryGetValue(id, out var to)) adds.Add((arr, item, to + (cut >= 0 ? reference[cut..] : "")));
            }
            foreach (var (arr, item, value) in adds) arr.Insert(arr.IndexOf(item) + 1, JsonValue.Create(value));
            Selected = made;
        });
        return made;
    }

    static bool IsInside(JsonNode root, JsonNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }

    /// <summary>Removes an object with its children; what named it no longer does (taken out of lists, set to null).</summary>
    public void Delete(ObjectPath path)
    {
        Edit("delete", () =>
        {
            if (Document.At(path) is not { } o || Document.Slot(path) is not var (list, index)) return;
            var gone = new HashSet<string>(StringComparer.Ordinal);
            CollectIds(o, gone);
            list.RemoveAt(index);
            Unlink(gone);
            if (Selected != null && Selected.Indices.Take(path.Indices.Count).SequenceEqual(path.Indices)) Selected = null;
        });
    }

    void Unlink(HashSet<string> gone)
    {
        var refs = Document.References(Types);
        // back to front, so removing from a list keeps the indices of the rest
        foreach (var (parent, key, reference) in Enumerable.Reverse(refs))
        {
            if (!gone.Contains(reference.Split('/')[0])) continue;
            if (parent is JsonArray arr && key is int i) arr.RemoveAt(i);
            else if (parent is JsonObject binding && key is "target" && binding.Parent is JsonArray bindings) bindings.Remove(binding);
            else if (parent is JsonObject obj && key is string k) obj[k] = null;
        }
    }

    static void CollectIds(JsonObject o, HashSet<string> into)
    {
        if (LevelDocument.Id(o) is { } id) into.Add(id);
        if (o["children"] is JsonArray ch)
            foreach (var c in ch.OfType<JsonObject>()) CollectIds(c, into);
    }

    /// <summary>New ids for an object and its children, unused in the level; references inside it to its own objects
    /// follow. Returns old to new.</summary>
    Dictionary<string, string> Reid(JsonObject copy, HashSet<string> taken)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        void Walk(JsonObject o)
        {
            if (LevelDocument.Id(o) is { } id)
            {
                string fresh = Document.UniqueId(id, taken);
                taken.Add(fresh);
                map[id] = fresh;
                o["id"] = fresh;
            }
            if (o["children"] is JsonArray ch)
                foreach (var c in ch.OfType<JsonObject>()) Walk(c);
        }
        Walk(copy);
        var holder = new JsonArray(copy);
        var scratch = LevelDocument.Wrap(new JsonObject { ["objects"] = holder }, "copy");
        foreach (var (parent, key, reference) in scratch.References(Types))
        {
            // "id", "id/Type", and "id:inner" for the insides of a prefab instance
            int cut = reference.IndexOfAny(['/', ':']);
            string id = cut >= 0 ? reference[..cut] : reference;
            if (!map.TryGetValue(id, out var to)) continue;
            var fresh = JsonValue.Create(to + (cut >= 0 ? reference[cut..] : ""));
            if (parent is JsonArray a && key is int i) a[i] = fresh;
            else if (parent is JsonObject o && key is string k) o[k] = fresh;
        }
        holder.Clear();
        return map;
    }

    // ---- fields ----

    /// <summary>Sets a key of the object itself (name, tag, layer, active, position, rotation, scale); null removes it.</summary>
    public void SetObjectKey(ObjectPath path, string key, JsonNode? value)
    {
        Edit($"set {key}", () =>
        {
            if (Document.At(path) is not { } o) return;
            if (value == null) o.Remove(key);
            else o[key] = value.DeepClone();
        });
    }

    /// <summary>Sets a field of one of the object's components: by index among its written components, or for a prefab
    /// instance by override key. <paramref name="reset"/> takes the written value away, so the default holds.</summary>
    public void SetField(ObjectPath path, ComponentView component, string field, JsonNode? value, bool reset = false)
    {
        Edit($"set {component.Type}.{field}", () =>
        {
            if (Document.At(path) is not { } o) return;
            if (component.OverrideKey is { } key)
            {
                PrefabInstances.SetField(o, key, field, value?.DeepClone(), reset);
                return;
            }
            if (LevelDocument.Components(o) is not { } comps || component.Index < 0 || component.Index >= comps.Count || comps[component.Index] is not JsonObject c) return;
            var fields = LevelDocument.Fields(c);
            if (reset)
            {
                fields.Remove(field);
                if (fields.Count == 0) c.Remove("fields");
            }
            else fields[field] = value?.DeepClone();
        });
    }

    /// <summary>Switches one of the object's own components on or off.</summary>
    public void SetEnabled(ObjectPath path, int componentIndex, bool enabled)
    {
        Edit(enabled ? "enable" : "disable", () =>
        {
            if (Document.At(path) is not { } o || LevelDocument.Components(o) is not { } comps || componentIndex < 0 || componentIndex >= comps.Count
                || comps[componentIndex] is not JsonObject c) return;
            if (enabled) c.Remove("enabled");
            else c["enabled"] = false;
        });
    }

    public void AddComponent(ObjectPath path, string type)
    {
        Edit($"add {type}", () =>
        {
            // on an instance it comes after the prefab's own
            if (Document.At(path) is not { } o) return;
            if (LevelDocument.Components(o) is not { } comps) { comps = new JsonArray(); o["components"] = comps; }
            comps.Add(new JsonObject { ["type"] = type });
        });
    }

    public void RemoveComponent(ObjectPath path, int index)
    {
        Edit("remove component", () =>
        {
            if (Document.At(path) is { } o && LevelDocument.Components(o) is { } comps && index >= 0 && index < comps.Count) comps.RemoveAt(index);
        });
    }

    /// <summary>Removes a component as the inspector shows it: one of the object's own by index, or one a prefab
    /// instance has from its prefab, which the instance then lists in "removeComponents".</summary>
    public void RemoveComponent(ObjectPath path, ComponentView component)
    {
        if (component.OverrideKey is not { } key)
        {
            RemoveComponent(path, component.Index);
            return;
        }
        Edit("remove component", () =>
        {
            if (Document.At(path) is { } o && LevelDocument.Prefab(o) != null) PrefabInstances.RemoveComponent(o, key);
        });
    }
}
