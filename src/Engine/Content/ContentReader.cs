using System.Numerics;
using System.Text.Json;

namespace Heartstrings.Engine;

/// <summary>Reads one scene or prefab file (and the prefabs it uses) into a <see cref="PreparedContent"/>,
/// collecting every problem as one line. Touches no runtime, so it may run on any thread.</summary>
internal sealed class ContentReader
{
    static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal)
        { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "survivesSceneLoads" };
    static readonly HashSet<string> instanceKeys = new(StringComparer.Ordinal)
        { "id", "prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "children", "survivesSceneLoads" };
    static readonly HashSet<string> componentKeys = new(StringComparer.Ordinal) { "type", "enabled", "fields" };

    readonly ComponentTypes types;
    readonly Func<string, byte[]?> readFile;
    readonly List<string> errors = new();
    readonly HashSet<string> errorSet = new(StringComparer.Ordinal);
    readonly List<Node> nodes = new();
    readonly List<JsonDocument> documents = new();
    readonly Dictionary<string, byte[]?> fileCache = new(StringComparer.Ordinal);
    readonly HashSet<string> refusedFiles = new(StringComparer.Ordinal);

    /// <param name="readFile">Bytes of a file given relative to the content folder, or null when it does not exist.</param>
    public ContentReader(ComponentTypes types, Func<string, byte[]?> readFile)
    {
        this.types = types;
        this.readFile = readFile;
    }

    public IReadOnlyList<string> Errors => errors;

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
    }

    sealed class ComponentNode
    {
        public Type? Type;
        public string Place = "";
        public bool Enabled = true;
        public readonly List<RawField> Fields = new();
    }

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
            ReadAny(doc, -1, scope, "root", ImmutableStack.Empty.Push(name));
            return Finish(file);
        }
        finally { foreach (var d in documents) d.Dispose(); documents.Clear(); }
    }

    public static string PrefabFile(string name) => $"prefabs/{name}.json";

    public static bool IsValidPrefabName(string name) =>
        name.Length > 0 && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && name != "." && name != "..";

    void Error(string line)
    {
        if (errorSet.Add(line)) errors.Add(line);
    }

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

    static string CleanJsonMessage(string m)
    {
        foreach (var cut in new[] { " LineNumber:", " Path:" })
        {
            int at = m.IndexOf(cut, StringComparison.Ordinal);
            if (at >= 0) m = m[..at];
        }
        return m.Trim().TrimEnd('.');
    }

    // ---- objects ----

    sealed class ImmutableStack
    {
        public static readonly ImmutableStack Empty = new(null, null);
        readonly string? head;
        readonly ImmutableStack? tail;
        ImmutableStack(string? head, ImmutableStack? tail) { this.head = head; this.tail = tail; }
        public ImmutableStack Push(string s) => new(s, this);
        public bool Contains(string s) { for (var x = this; x != null; x = x.tail) if (x.head == s) return true; return false; }
        public IEnumerable<string> Items() { for (var x = this; x?.head != null; x = x.tail) yield return x.head; }
    }

    /// <summary>Reads an object or a prefab instance; returns its node index, or -1.</summary>
    int ReadAny(JsonElement e, int parent, Scope scope, string path, ImmutableStack prefabs)
    {
        string file = scope.File;
        if (e.ValueKind != JsonValueKind.Object) { Error($"{file}: {path}: expected an object, got {Describe(e)}"); return -1; }
        string? id = null, name = null;
        if (e.TryGetProperty("id", out var idEl))
        {
            if (idEl.ValueKind == JsonValueKind.String && idEl.GetString() is { Length: > 0 } s) id = s;
            else Error($"{file}: {path}: \"id\" must be a non-empty string");
        }
        if (e.TryGetProperty("name", out var nameEl) && nameEl.ValueKind == JsonValueKind.String) name = nameEl.GetString();
        string label = SafeFiles.Cut(id ?? name ?? path, 80);
        if (id != null && id.IndexOfAny(new[] { '/', ':' }) >= 0)
        {
            Error($"{file}: {label}: id must not contain '/' or ':'");
            id = null;
        }
        return e.TryGetProperty("prefab", out var prefabEl)
            ? ReadInstance(e, prefabEl, parent, scope, id, label, path, prefabs)
            : ReadObject(e, parent, scope, id, label, path, prefabs);
    }

    void Register(Scope scope, string? id, int index, string label)
    {
        if (id == null) return;
        if (scope.Ids.ContainsKey(id))
        {
            Error($"{scope.File}: {label}: duplicate id \"{id}\"");
            return;
        }
        scope.AddAlias(id, index);
    }

    int NewNode(int parent, Scope scope, string? id, string label)
    {
        var node = new Node { Label = label, File = scope.File };
        node.Plan.Id = id;
        node.Plan.Name = id ?? "Object";
        node.Plan.Parent = parent;
        int index = nodes.Count;
        nodes.Add(node);
        Register(scope, id, index, label);
        return index;
    }

    int ReadObject(JsonElement e, int parent, Scope scope, string? id, string label, string path, ImmutableStack prefabs)
    {
        string file = scope.File;
        int index = NewNode(parent, scope, id, label);
        var node = nodes[index];
        foreach (var p in e.EnumerateObject())
            if (!objectKeys.Contains(p.Name)) Error($"{file}: {label}: unknown key \"{p.Name}\"");
        ReadObjectSettings(e, node, file, label);
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) Error($"{file}: {label}: \"components\" must be an array");
            else
            {
                int i = 0;
                foreach (var c in comps.EnumerateArray()) ReadComponent(c, node, scope, label, i++);
            }
        }
        ReadChildren(e, index, scope, label, path, prefabs);
        return index;
    }

    void ReadChildren(JsonElement e, int index, Scope scope, string label, string path, ImmutableStack prefabs)
    {
        if (!e.TryGetProperty("children", out var children)) return;
        if (children.ValueKind != JsonValueKind.Array) { Error($"{scope.File}: {label}: \"children\" must be an array"); return; }
        int i = 0;
        foreach (var c in children.EnumerateArray()) ReadAny(c, index, scope, $"{path}.children[{i++}]", prefabs);
    }

    /// <summary>Name, tag, layer, flags and transform, on an object or as overrides on an instance's root.</summary>
    void ReadObjectSettings(JsonElement e, Node node, string file, string label)
    {
        var plan = node.Plan;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    if (v.ValueKind == JsonValueKind.String) plan.Name = v.GetString()!;
                    else Error($"{file}: {label}: \"name\" must be a string, got {Describe(v)}");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } tag) plan.Tag = tag;
                    else Error($"{file}: {label}: \"tag\" must be a non-empty string, got {Describe(v)}");
                    break;
                case "layer":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int layer) && layer is >= 0 and <= 31) plan.Layer = layer;
                    else Error($"{file}: {label}: \"layer\" must be an integer from 0 to 31, got {Describe(v)}");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) plan.Active = v.GetBoolean();
                    else Error($"{file}: {label}: \"active\" must be true or false, got {Describe(v)}");
                    break;
                case "survivesSceneLoads":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) plan.SurvivesSceneLoads = v.GetBoolean();
                    else Error($"{file}: {label}: \"survivesSceneLoads\" must be true or false, got {Describe(v)}");
                    break;
                case "position":
                    if (!ReadVector(v, 3, out var pos)) Error($"{file}: {label}: \"position\" must be [x, y, z], got {Describe(v)}");
                    else if (pos.Any(c => MathF.Abs(c) > ContentLimits.MaxCoordinate))
                        Error($"{file}: {label}: \"position\" lies beyond {ContentLimits.MaxCoordinate:0} units, far outside any level, got {CompactRaw(v)}");
                    else plan.Position = new Vector3(pos[0], pos[1], pos[2]);
                    break;
                case "rotation":
                    if (ReadVector(v, 3, out var rot)) plan.Rotation = MathUtil.FromEulerDegrees(new Vector3(rot[0], rot[1], rot[2]));
                    else Error($"{file}: {label}: \"rotation\" must be Euler degrees [x, y, z], got {Describe(v)}");
                    break;
                case "scale":
                    if (!ReadVector(v, 3, out var sc)) Error($"{file}: {label}: \"scale\" must be [x, y, z], got {Describe(v)}");
                    // Zero flattens the object out of physics and view; a negative one turns its colliders inside out.
                    else if (sc.Any(c => c <= 0f)) Error($"{file}: {label}: \"scale\" must be above 0 on every axis, got {CompactRaw(v)}");
                    else plan.Scale = new Vector3(sc[0], sc[1], sc[2]);
                    break;
            }
        }
        if (plan.SurvivesSceneLoads && plan.Parent >= 0)
            Error($"{file}: {label}: only a top-level object can survive scene loads");
    }

    void ReadComponent(JsonElement c, Node node, Scope scope, string label, int i)
    {
        string file = scope.File;
        if (c.ValueKind != JsonValueKind.Object) { Error($"{file}: {label}: components[{i}]: expected an object, got {Describe(c)}"); return; }
        var comp = new ComponentNode();
        node.Components.Add(comp);
        string place = $"components[{i}]";
        comp.Place = $"{file}: {label}: {place}";
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            Error($"{file}: {label}: {place}: \"type\" must name a component type");
        else
        {
            string typeName = typeEl.GetString()!;
            place = typeName;
            if (!types.TryGet(typeName, out var t)) Error($"{file}: {label}: unknown component type \"{typeName}\"");
            else if (t.IsAbstract) Error($"{file}: {label}: component type {typeName} is abstract");
            else if (t.GetConstructor(Type.EmptyTypes) == null) Error($"{file}: {label}: component type {typeName} has no parameterless constructor");
            else comp.Type = t;
            comp.Place = $"{file}: {label}: {typeName}";
        }
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) comp.Enabled = p.Value.GetBoolean();
                    else Error($"{file}: {label}: {place}: \"enabled\" must be true or false, got {Describe(p.Value)}");
                    break;
                case "fields":
                    AddFields(p.Value, comp, scope, label, place);
                    break;
                default:
                    Error($"{file}: {label}: {place}: unknown key \"{p.Name}\"");
                    break;
            }
        }
    }

    void AddFields(JsonElement fields, ComponentNode comp, Scope scope, string label, string place)
    {
        if (fields.ValueKind != JsonValueKind.Object) { Error($"{scope.File}: {label}: {place}: \"fields\" must be an object"); return; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields.EnumerateObject())
        {
            if (!seen.Add(f.Name)) { Error($"{scope.File}: {label}: {place}.{f.Name}: given twice"); continue; }
            comp.Fields.Add(new RawField(f.Name, f.Value, scope, $"{scope.File}: {label}: {place}"));
        }
    }

    int ReadInstance(JsonElement e, JsonElement prefabEl, int parent, Scope scope, string? id, string label, string path, ImmutableStack prefabs)
    {
        string file = scope.File;
        foreach (var p in e.EnumerateObject())
            if (!instanceKeys.Contains(p.Name)) Error($"{file}: {label}: unknown key \"{p.Name}\" on a prefab instance");
        if (prefabEl.ValueKind != JsonValueKind.String || prefabEl.GetString() is not { } prefab || !IsValidPrefabName(prefab))
        {
            Error($"{file}: {label}: \"prefab\" must be a prefab name, got {Describe(prefabEl)}");
            Register(scope, id, -1, label);
            return -1;
        }
        if (prefabs.Contains(prefab))
        {
            Error($"{file}: {label}: prefab \"{prefab}\" contains itself ({string.Join(" > ", prefabs.Items().Reverse().Append(prefab))})");
            Register(scope, id, -1, label);
            return -1;
        }
        string prefabFile = PrefabFile(prefab);
        var root = Load(prefabFile, $"{file}: {label}: prefab \"{prefab}\" not found ({prefabFile})");
        if (root is not { } rootEl)
        {
            Register(scope, id, -1, label);
            return -1;
        }
        var inner = new Scope(prefabFile, scope, id != null ? id + ":" : null);
        int index = ReadAny(rootEl, parent, inner, "root", prefabs.Push(prefab));
        if (index < 0)
        {
            Register(scope, id, -1, label);
            return -1;
        }
        var node = nodes[index];
        // The instance is known by its own id outside; inside, the prefab's ids still hold.
        Register(scope, id, index, label);
        if (id != null) node.Plan.Id = id;
        ReadObjectSettings(e, node, file, label);
        if (e.TryGetProperty("overrides", out var overrides)) ApplyOverrides(overrides, index, inner, scope, label, prefab);
        ReadChildren(e, index, scope, label, path, prefabs);
        return index;
    }

    void ApplyOverrides(JsonElement overrides, int rootIndex, Scope inner, Scope outer, string label, string prefab)
    {
        string file = outer.File;
        if (overrides.ValueKind != JsonValueKind.Object) { Error($"{file}: {label}: \"overrides\" must be an object"); return; }
        foreach (var o in overrides.EnumerateObject())
        {
            string key = o.Name;
            int slash = key.IndexOf('/');
            string typeName = slash >= 0 ? key[(slash + 1)..] : key;
            int target = rootIndex;
            if (slash >= 0)
            {
                string childId = key[..slash];
                if (!inner.Ids.TryGetValue(childId, out target))
                {
                    Error($"{file}: {label}: overrides: prefab \"{prefab}\" has no object \"{childId}\"");
                    continue;
                }
                if (target < 0) continue;
            }
            if (!types.TryGet(typeName, out var type))
            {
                Error($"{file}: {label}: overrides: unknown component type \"{typeName}\"");
                continue;
            }
            var comp = nodes[target].Components.FirstOrDefault(c => c.Type != null && type.IsAssignableFrom(c.Type));
            if (comp == null)
            {
                Error($"{file}: {label}: overrides: {(slash >= 0 ? $"object \"{key[..slash]}\" of " : "")}prefab \"{prefab}\" has no {typeName}");
                continue;
            }
            if (o.Value.ValueKind != JsonValueKind.Object) { Error($"{file}: {label}: {key}: overrides must be an object of fields"); continue; }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in o.Value.EnumerateObject())
            {
                if (!seen.Add(f.Name)) { Error($"{file}: {label}: {key}.{f.Name}: given twice"); continue; }
                comp.Fields.Add(new RawField(f.Name, f.Value, outer, $"{file}: {label}: {key}"));
            }
        }
    }

    // ---- fields ----

    PreparedContent? Finish(string file)
    {
        var plans = new ObjectPlan[nodes.Count];
        for (int n = 0; n < nodes.Count; n++)
        {
            var node = nodes[n];
            var comps = new List<ComponentPlan>(node.Components.Count);
            foreach (var c in node.Components)
            {
                if (c.Type == null) continue;
                var stored = StoredFields.Of(c.Type);
                var values = new List<FieldValue>(c.Fields.Count);
                var slotOf = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var raw in c.Fields)
                {
                    var field = stored.Find(raw.Name);
                    if (field == null) { Error($"{raw.Place}.{raw.Name}: {stored.WhyNot(raw.Name)}"); continue; }
                    var value = Convert(raw.Value, field.Type, raw.Scope, raw.Place, raw.Name);
                    if (value == null) continue;
                    if (!CheckMin(field, value, $"{raw.Place}.{raw.Name}")) continue;
                    // An override replaces the prefab's own value of the field.
                    if (slotOf.TryGetValue(raw.Name, out int at)) values[at] = new FieldValue(field, value);
                    else { slotOf[raw.Name] = values.Count; values.Add(new FieldValue(field, value)); }
                }
                foreach (var field in stored.Required)
                    if (!values.Exists(v => v.Field == field && v.Value != ConstantValue.Null))
                        Error($"{c.Place}.{field.Name}: required, but not set");
                if (c.Fields.Count > 0) CheckRanges(c.Type, values, $"{c.Fields[^1].Place}.");
                comps.Add(new ComponentPlan(c.Type) { Enabled = c.Enabled, Fields = values.ToArray() });
            }
            node.Plan.Components = comps.ToArray();
            plans[n] = node.Plan;
        }
        return errors.Count > 0 ? null : new PreparedContent(file, plans);
    }

    /// <summary>The plan of one value, or null after reporting why it does not fit.</summary>
    ValuePlan? Convert(JsonElement e, Type t, Scope scope, string place, string path)
    {
        ValuePlan? Fail(string what)
        {
            Error($"{place}.{path}: {what}");
            return null;
        }

        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return ConstantValue.Null;
            return Fail($"null is not allowed for {TypeName(t)}");
        }
        t = Nullable.GetUnderlyingType(t) ?? t;

        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : Fail($"expected true or false, got {Describe(e)}");
        if (t == typeof(int))
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? new ConstantValue(i) : Fail($"expected an integer, got {Describe(e)}");
        if (t == typeof(long))
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? new ConstantValue(l) : Fail($"expected an integer, got {Describe(e)}");
        if (t == typeof(float))
            return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? new ConstantValue(f) : Fail($"expected a number, got {Describe(e)}");
        if (t == typeof(double))
            return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) ? new ConstantValue(d) : Fail($"expected a number, got {Describe(e)}");
        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantValue(e.GetString()) : Fail($"expected a string, got {Describe(e)}");
        if (t.IsEnum && e.ValueKind == JsonValueKind.Array && t.IsDefined(typeof(FlagsAttribute), false))
        {
            // A set of flags: the names of its parts, each one of the enumeration's own.
            var names = StoredFields.EnumNames(t);
            long bits = 0;
            foreach (var item in e.EnumerateArray())
            {
                string? part = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
                if (part == null || Array.IndexOf(names, part) < 0)
                    return Fail($"unknown {t.Name} \"{(part ?? Describe(item))}\" in the list (each one of {string.Join(", ", names)})");
                bits |= System.Convert.ToInt64(Enum.Parse(t, part));
            }
            return new ConstantValue(Enum.ToObject(t, bits));
        }
        if (t.IsEnum)
        {
            if (e.ValueKind != JsonValueKind.String) return Fail($"expected a {t.Name} name, got {Describe(e)}");
            string name = e.GetString()!;
            var names = StoredFields.EnumNames(t);
            foreach (var n in names)
                if (n == name) return new ConstantValue(Enum.Parse(t, name));
            return Fail($"unknown {t.Name} \"{name}\" (one of {string.Join(", ", names)})");
        }
        if (t == typeof(Vector2))
            return ReadVector(e, 2, out var v2) ? new ConstantValue(new Vector2(v2[0], v2[1])) : Fail($"expected [x, y], got {Describe(e)}");
        if (t == typeof(Vector3))
            return ReadVector(e, 3, out var v3) ? new ConstantValue(new Vector3(v3[0], v3[1], v3[2])) : Fail($"expected [x, y, z], got {Describe(e)}");
        if (t == typeof(Vector4))
            return ReadVector(e, 4, out var v4) ? new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3])) : Fail($"expected [x, y, z, w], got {Describe(e)}");
        if (t == typeof(Quaternion))
            return ReadVector(e, 3, out var q) ? new ConstantValue(MathUtil.FromEulerDegrees(new Vector3(q[0], q[1], q[2])))
                : Fail($"expected Euler degrees [x, y, z], got {Describe(e)}");
        if (t == typeof(Color))
            return ReadColor(e, out var color, out var why) ? new ConstantValue(color) : Fail(why);
        if (t == typeof(SceneObject) || t == typeof(Transform))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail($"expected an object id, got {Describe(e)}");
            string id = e.GetString()!;
            if (id.Contains('/')) return Fail($"expected an object id, got the component reference \"{id}\"");
            if (!scope.Ids.TryGetValue(id, out int index)) return Fail($"no object with id \"{id}\"");
            return index < 0 ? ConstantValue.Null : new ObjectRefValue(index, t == typeof(Transform));
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail($"expected \"id\" or \"id/ComponentType\", got {Describe(e)}");
            return ComponentRef(e.GetString()!, t, scope, out int oi, out int ci, out var err) ? (oi < 0 ? ConstantValue.Null : new ComponentRefValue(oi, ci)) : Fail(err);
        }
        if (t == typeof(EventBinding)) return ReadBinding(e, scope, place, path);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elementType = t.GetElementType()!;
            var items = ReadItems(e, elementType, scope, place, path);
            return items == null ? null : new ArrayValue(elementType, items);
        }
        if (StoredFields.ListElement(t) is { } itemType)
        {
            var items = ReadItems(e, itemType, scope, place, path);
            return items == null ? null : new ListValue(t, items);
        }
        if (StoredFields.IsPlainData(t))
        {
            if (e.ValueKind != JsonValueKind.Object) return Fail($"expected an object of {t.Name} fields, got {Describe(e)}");
            var stored = StoredFields.Of(t);
            var values = new List<FieldValue>();
            bool ok = true;
            foreach (var p in e.EnumerateObject())
            {
                var field = stored.Find(p.Name);
                if (field == null) { Error($"{place}.{path}.{p.Name}: {stored.WhyNot(p.Name)}"); ok = false; continue; }
                var v = Convert(p.Value, field.Type, scope, place, $"{path}.{p.Name}");
                if (v == null) { ok = false; continue; }
                if (!CheckMin(field, v, $"{place}.{path}.{p.Name}")) { ok = false; continue; }
                values.Add(new FieldValue(field, v));
            }
            if (ok && !CheckRanges(t, values, $"{place}.{path}.")) ok = false;
            return ok ? new PlainValue(t, values.ToArray()) : null;
        }
        return Fail($"fields of type {TypeName(t)} cannot be set from scene files");
    }

    // ---- ranges ----

    static double? Number(object? v) => v switch { int i => i, long l => l, float f => f, double d => d, _ => null };

    bool CheckMin(StoredField field, ValuePlan value, string where)
    {
        if (field.Entries is { } counts && (value is ListValue l ? l.Count : value is ArrayValue a ? a.Count : -1) is int n && n >= 0 && !counts.Contains(n))
        {
            Error($"{where}: must list {string.Join(" or ", counts)} entries, got {n}");
            return false;
        }
        if (field.Min is not double min || value is not ConstantValue { Value: var v } || Number(v) is not double x || x >= min) return true;
        Error($"{where}: must be {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} or more, got {System.Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)}");
        return false;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object?> defaults = new();

    /// <summary>The type's own value of a field, for a range whose other end the file does not give.</summary>
    static object? DefaultValue(Type type, StoredField field)
    {
        var instance = defaults.GetOrAdd(type, static t =>
        {
            try { return Activator.CreateInstance(t); }
            catch (Exception) { return null; }
        });
        return instance == null ? null : field.Info.GetValue(instance);
    }

    /// <summary>Each [NotAbove] field against the field it names, given values first, else the type's own.</summary>
    bool CheckRanges(Type type, List<FieldValue> values, string prefix)
    {
        bool ok = true;
        var stored = StoredFields.Of(type);
        foreach (var low in stored.Fields)
        {
            if (low.NotAbove is not { } highName || stored.Find(highName) is not { } high) continue;
            int li = values.FindIndex(f => f.Field == low), hi = values.FindIndex(f => f.Field == high);
            if (li < 0 && hi < 0) continue;
            object? a = li >= 0 ? (values[li].Value as ConstantValue)?.Value : DefaultValue(type, low);
            object? b = hi >= 0 ? (values[hi].Value as ConstantValue)?.Value : DefaultValue(type, high);
            if (Number(a) is double x && Number(b) is double y && x > y)
            {
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                Error($"{prefix}{low.Name}: {System.Convert.ToString(a, inv)} is above {high.Name} {System.Convert.ToString(b, inv)}; the range is empty");
                ok = false;
            }
        }
        return ok;
    }

    ValuePlan[]? ReadItems(JsonElement e, Type itemType, Scope scope, string place, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Error($"{place}.{path}: expected a list of {TypeName(itemType)}, got {Describe(e)}");
            return null;
        }
        var items = new ValuePlan[e.GetArrayLength()];
        bool ok = true;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = Convert(item, itemType, scope, place, $"{path}[{i}]");
            if (v == null) ok = false; else items[i] = v;
            i++;
        }
        return ok ? items : null;
    }

    bool ComponentRef(string text, Type fieldType, Scope scope, out int objectIndex, out int componentIndex, out string error)
    {
        objectIndex = componentIndex = -1;
        error = "";
        int slash = text.IndexOf('/');
        string id = slash >= 0 ? text[..slash] : text;
        Type wanted = fieldType;
        if (slash >= 0)
        {
            string typeName = text[(slash + 1)..];
            if (!types.TryGet(typeName, out var named)) { error = $"unknown component type \"{typeName}\" in \"{text}\""; return false; }
            if (!fieldType.IsAssignableFrom(named)) { error = $"{typeName} is not a {fieldType.Name}"; return false; }
            wanted = named;
        }
        if (!scope.Ids.TryGetValue(id, out objectIndex)) { error = $"no object with id \"{id}\""; return false; }
        if (objectIndex < 0) return true;
        var comps = nodes[objectIndex].Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Type == null) continue;
            if (wanted.IsAssignableFrom(comps[i].Type)) { componentIndex = Built(comps, i); return true; }
        }
        // A component of unknown type has its own error already; do not add a second one for it.
        if (comps.Any(c => c.Type == null)) { objectIndex = -1; return true; }
        error = $"object \"{id}\" has no {wanted.Name}";
        return false;
    }

    /// <summary>Position among the components that will be built (those of unknown types are dropped).</summary>
    static int Built(List<ComponentNode> comps, int i)
    {
        int n = 0;
        for (int k = 0; k < i; k++) if (comps[k].Type != null) n++;
        return n;
    }

    ValuePlan? ReadBinding(JsonElement e, Scope scope, string place, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error($"{place}.{path}: expected {{\"target\": \"id/ComponentType\", \"method\": \"Name\"}}, got {Describe(e)}");
            return null;
        }
        string? target = null, method = null;
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "target" && p.Value.ValueKind == JsonValueKind.String) target = p.Value.GetString();
            else if (p.Name == "method" && p.Value.ValueKind == JsonValueKind.String) method = p.Value.GetString();
            else { Error($"{place}.{path}: unexpected \"{p.Name}\" in an event binding"); ok = false; }
        }
        if (!ok) return null;
        if (target == null || !target.Contains('/')) { Error($"{place}.{path}: \"target\" must be \"id/ComponentType\""); return null; }
        if (string.IsNullOrEmpty(method)) { Error($"{place}.{path}: \"method\" must name a public operation"); return null; }
        if (!ComponentRef(target, typeof(Component), scope, out int oi, out int ci, out var err)) { Error($"{place}.{path}: {err}"); return null; }
        if (oi < 0) return ConstantValue.Null;
        var type = nodes[oi].Components.Where(c => c.Type != null).ElementAt(ci).Type!;
        var mi = EventBinding.FindOperation(type, method);
        if (mi == null) { Error($"{place}.{path}: {type.Name} has no public parameterless method \"{method}\""); return null; }
        return new BindingValue(oi, ci, target, mi);
    }

    // ---- small readers ----

    static bool ReadVector(JsonElement e, int n, out float[] values)
    {
        values = new float[n];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) return false;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
            values[i++] = f;
        }
        return true;
    }

    static bool ReadColor(JsonElement e, out Color color, out string why)
    {
        color = default;
        why = "";
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit))
            {
                color = Color.FromHex(s);
                return true;
            }
            why = $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"{s}\"";
            return false;
        }
        int len = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
        if ((len == 3 || len == 4) && ReadVector(e, len, out var c))
        {
            if (c.Any(x => x < 0f || x > 1f))
            {
                why = $"colour channels run from 0 to 1, got {e.GetRawText()}";
                return false;
            }
            color = new Color(c[0], c[1], c[2], len == 4 ? c[3] : 1f);
            return true;
        }
        why = $"expected a colour [r, g, b], [r, g, b, a] or \"#rrggbb\", got {Describe(e)}";
        return false;
    }

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Quote(e.GetString()!),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => e.GetArrayLength() <= 4 && e.GetRawText().Length <= 40 ? CompactRaw(e) : $"a list of {e.GetArrayLength()}",
        _ => "an object",
    };

    static string CompactRaw(JsonElement e) => string.Join("", e.GetRawText().Where(ch => !char.IsWhiteSpace(ch)));

    static string Quote(string s) => s.Length > 40 ? $"\"{s[..40]}...\"" : $"\"{s}\"";

    internal static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(double)) return "double";
        if (t == typeof(long)) return "long";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t.Name;
    }
}
