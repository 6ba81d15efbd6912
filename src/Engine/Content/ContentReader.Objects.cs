/*
 * Walks the JSON tree of objects and turns each one into a Node appended to the shared nodes list.
 * ReadAny settles the id and label, then sends the element to ReadInstance when it has a "prefab"
 * key and to ReadObject otherwise; ReadObject reads settings and components, and ReadChildren
 * calls ReadAny again for the level below. Problems are logged and reading goes on, so one pass
 * can report many of them. Component fields are only collected here as raw JSON, together with the
 * scope whose ids they refer to.
 */
using System.Numerics;
using System.Text.Json;

namespace Heartstrings.Engine;

// Objects: their keys, ids, transforms, components and children (prefab instances are in ContentReader.Instances.cs).
sealed partial class ContentReader
{
    /// <summary>
    /// Chain of the prefab names being read on the way down to the current object. Push makes a new
    /// head over the shared tail, so a name pushed for one branch is not seen by its siblings and
    /// nothing has to be popped. Empty is a link with a null head, which is where Items stops.
    /// </summary>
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
        // The label is what error lines call the object: its id, else its name, else its path such
        // as objects[0].children[2], cut so a long one cannot flood the line.
        string label = SafeFiles.Cut(id ?? name ?? path, 80);
        // Both characters have a meaning in references: '/' parts the id from a component type,
        // and ':' parts an instance from its inner object. A refused id becomes null, so the
        // object is still read and checked but cannot be referred to.
        if (id != null && id.AsSpan().IndexOfAny('/', ':') >= 0)
        {
            Error($"{file}: {label}: id must not contain '/' or ':'");
            id = null;
        }
        return e.TryGetProperty("prefab", out var prefabEl)
            ? ReadInstance(e, prefabEl, parent, scope, id, label, path, prefabs)
            : ReadObject(e, parent, scope, id, label, path, prefabs);
    }

    /// <summary>
    /// Objects without an id are left out of the lookup. Registering the same id for the same node
    /// again is accepted silently; another node, or a negative index that stands for no node, is
    /// reported as a duplicate and the first entry stays.
    /// </summary>
    void Register(Scope scope, string? id, int index, string label)
    {
        if (id == null) return;
        if (scope.Ids.TryGetValue(id, out int known))
        {
            // a prefab made of another one may keep the other's root id
            if (known != index || index < 0) Error($"{scope.File}: {label}: duplicate id \"{id}\"");
            return;
        }
        scope.AddAlias(id, index);
    }

    /// <summary>
    /// The index is the list's count before the add, so it is the node's position in nodes and
    /// stays valid only while that list is appended to and not reordered. A parent of -1 marks a
    /// top-level object.
    /// </summary>
    int NewNode(int parent, Scope scope, string? id, string label)
    {
        var node = new Node { Label = label, File = scope.File };
        node.Plan.Id = id;
        // Only a starting name: ReadObjectSettings replaces it when the object has a valid "name".
        node.Plan.Name = id ?? "Object";
        node.Plan.Parent = parent;
        int index = nodes.Count;
        nodes.Add(node);
        Register(scope, id, index, label);
        return index;
    }

    /// <summary>
    /// The node is created before the children are read, because they need its index as their
    /// parent; a parent therefore stands before its children in nodes.
    /// </summary>
    int ReadObject(JsonElement e, int parent, Scope scope, string? id, string label, string path, ImmutableStack prefabs)
    {
        string file = scope.File;
        int index = NewNode(parent, scope, id, label);
        var node = nodes[index];
        // Unknown keys are reported here because ReadObjectSettings skips names it does not
        // handle, as it also runs on elements that allow other keys.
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

    /// <summary>
    /// Extends the path by position, so the third child of objects[0] is read as
    /// objects[0].children[2]. The prefab chain is handed on unchanged.
    /// </summary>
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
        // Only keys present in the element touch the plan, and a bad value is reported and leaves
        // the old one in place. That is what lets the same code lay overrides over the settings an
        // instance's root already has.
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
                    // TryGetInt32 returns false for a fraction such as 1.5 or a number too large
                    // for an int, so these get the same message as 32 or -1.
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
                    // Length and number type are checked first, so the bound only sees three
                    // finite values. The limit itself is allowed: 1000 passes and 1000.5 is
                    // refused, on either side of zero.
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
        // Checked after the loop because it needs the final flag, whatever the order of keys.
        // Parent is -1 for top-level objects, so 0 or more means nested.
        if (plan.SurvivesSceneLoads && plan.Parent >= 0)
            Error($"{file}: {label}: only a top-level object can survive scene loads");
    }

    /// <summary>
    /// Adds one ComponentNode for each JSON object, even when its type turns out to be unusable.
    /// Type then stays null, which makes Kept false, and ComponentRef uses that null to avoid a
    /// follow-up error on references to this object.
    /// </summary>
    void ReadComponent(JsonElement c, Node node, Scope scope, string label, int i)
    {
        string file = scope.File;
        if (c.ValueKind != JsonValueKind.Object) { Error($"{file}: {label}: components[{i}]: expected an object, got {Describe(c)}"); return; }
        var comp = new ComponentNode();
        node.Components.Add(comp);
        string place = $"components[{i}]";
        comp.Place = $"{file}: {label}: {place}";
        // The type is looked up before the other keys are walked, so it may stand anywhere in the
        // object and later messages can name the component by type instead of components[i].
        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            Error($"{file}: {label}: {place}: \"type\" must name a component type");
        else
        {
            string typeName = typeEl.GetString()!;
            place = typeName;
            // The checks run from unknown to abstract to lacking a public parameterless
            // constructor, and only a type that passes them all is stored. DefaultValue also
            // creates instances without arguments.
            if (!types.TryGet(typeName, out var t)) Error($"{file}: {label}: unknown component type \"{typeName}\"");
            else if (t.IsAbstract) Error($"{file}: {label}: component type {typeName} is abstract");
            else if (t.GetConstructor(Type.EmptyTypes) == null) Error($"{file}: {label}: component type {typeName} has no parameterless constructor");
            else comp.Type = t;
            comp.Place = $"{file}: {label}: {typeName}";
        }
        // This walk runs even without a usable type, so mistakes in the other keys are reported in
        // the same pass.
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

    /// <summary>
    /// Stores each field unconverted. A reference may name an object further down the file, whose
    /// id is not registered yet at this point. The scope goes along because the ids in a value
    /// belong to the file that wrote it.
    /// </summary>
    void AddFields(JsonElement fields, ComponentNode comp, Scope scope, string label, string place)
    {
        if (fields.ValueKind != JsonValueKind.Object) { Error($"{scope.File}: {label}: {place}: \"fields\" must be an object"); return; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in fields.EnumerateObject())
        {
            // JSON allows a repeated name and EnumerateObject yields both, so the set catches it:
            // the first value is kept and the second reported. Names are compared by exact case.
            if (!seen.Add(f.Name)) { Error($"{scope.File}: {label}: {place}.{f.Name}: given twice"); continue; }
            comp.Fields.Add(new RawField(f.Name, f.Value, scope, $"{scope.File}: {label}: {place}"));
        }
    }
}
