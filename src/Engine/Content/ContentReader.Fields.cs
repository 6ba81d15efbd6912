/*
 * Turns the nodes gathered while reading a scene or prefab into the plans its objects are built
 * from. Finish first has BuildOrder lay the kept nodes out and fill builtIndex, then sends each
 * raw field through Convert, which uses that table to turn object references into built positions.
 * So no reference may be converted before BuildOrder has run. Problems collect in the shared error
 * list instead of stopping the work, and a single one makes Finish return null.
 */
using System.Numerics;
using System.Text.Json;

namespace Heartstrings.Engine;

// A component's fields: each JSON value read into the plan of a value of the field's type.
sealed partial class ContentReader
{
    /// <summary>Where each node lands among the built objects (-1 when an instance removed it): depth first, each
    /// object's children in the order they were read (a prefab's own before those an instance adds to it).</summary>
    int[] builtIndex = Array.Empty<int>();

    /// <summary>
    /// Returns node indices in built order and fills builtIndex as the reverse lookup. It reads
    /// Plan.Parent as a node index, so it has to run before Finish rewrites those parents. With
    /// nodes 0, 1 (under 0), 2 (under 0) and 3 (under 1), the order is 0, 1, 3, 2 and builtIndex
    /// becomes 0, 1, 3, 2; with node 1 removed, the order is 0, 2 and builtIndex 0, -1, 1, -1.
    /// </summary>
    int[] BuildOrder()
    {
        var children = new List<int>[nodes.Count];
        var roots = new List<int>();
        for (int n = 0; n < nodes.Count; n++)
        {
            int parent = nodes[n].Plan.Parent;
            if (parent < 0) roots.Add(n);
            else (children[parent] ??= new List<int>()).Add(n);
        }
        var order = new List<int>(nodes.Count);
        var stack = new Stack<int>();
        // Pushed last to first, since the stack hands back the latest push first; the roots, and
        // the children below, thus come out in reading order.
        for (int r = roots.Count - 1; r >= 0; r--) stack.Push(roots[r]);
        while (stack.Count > 0)
        {
            int n = stack.Pop();
            // Skipping here also drops everything below the node, as its children are never
            // pushed.
            if (nodes[n].Removed) continue;
            order.Add(n);
            if (children[n] is { } kids)
                for (int k = kids.Count - 1; k >= 0; k--) stack.Push(kids[k]);
        }
        builtIndex = Enumerable.Repeat(-1, nodes.Count).ToArray();
        for (int i = 0; i < order.Count; i++) builtIndex[order[i]] = i;
        return order.ToArray();
    }

    /// <summary>
    /// Called once all nodes are read. Errors from the earlier reading count too, so null can come
    /// back even when every field here converts.
    /// </summary>
    PreparedContent? Finish(string file)
    {
        var order = BuildOrder();
        var plans = new ObjectPlan[order.Length];
        for (int built = 0; built < order.Length; built++)
        {
            var node = nodes[order[built]];
            var comps = new List<ComponentPlan>(node.Components.Count);
            foreach (var c in node.Components)
            {
                if (!c.Kept || c.Type == null) continue;
                var stored = StoredFields.Of(c.Type);
                var values = new List<FieldValue>(c.Fields.Count);
                var slotOf = new Dictionary<string, int>(StringComparer.Ordinal);
                // A prefab's own values come before the overrides an instance appended, so the
                // later entry for a name wins. Each entry carries its own scope, which lets an
                // override name ids of the file that wrote it while the prefab's values keep using
                // the prefab's ids.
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
                // Looks at converted values, so a field whose value failed above gets this line as
                // well, and an explicit null counts as not set.
                foreach (var field in stored.Required)
                    if (!values.Exists(v => v.Field == field && v.Value != ConstantValue.Null))
                        Error($"{c.Place}.{field.Name}: required, but not set");
                // The guard also protects the index from the end, which would throw on an empty
                // list. Range errors take the place of the last field given, which is the
                // override's when there is one.
                if (c.Fields.Count > 0) CheckRanges(c.Type, values, $"{c.Fields[^1].Place}.");
                comps.Add(new ComponentPlan(c.Type) { Enabled = c.Enabled, Fields = values.ToArray() });
            }
            node.Plan.Components = comps.ToArray();
            // From node index to built index. The result is never -1 here, because a node is only
            // reached through a parent that was itself kept, and that parent stands earlier in the
            // plans.
            if (node.Plan.Parent >= 0) node.Plan.Parent = builtIndex[node.Plan.Parent];
            plans[built] = node.Plan;
        }
        return errors.Count > 0 ? null : new PreparedContent(file, plans);
    }

    /// <summary>The plan of one value, or null after reporting why it does not fit.</summary>
    ValuePlan? Convert(JsonElement e, Type t, Scope scope, string place, string path)
    {
        // Reports and yields null in one expression, so each branch can return it directly.
        ValuePlan? Fail(string what)
        {
            Error($"{place}.{path}: {what}");
            return null;
        }

        // A JSON null that fits becomes ConstantValue.Null, a real plan; a C# null from this
        // method means only that the value was refused.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return ConstantValue.Null;
            return Fail($"null is not allowed for {TypeName(t)}");
        }
        t = Nullable.GetUnderlyingType(t) ?? t;

        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantValue(e.GetBoolean()) : Fail($"expected true or false, got {Describe(e)}");
        // Fractions and numbers beyond the int range fail the TryGet, so 1.5 and 3000000000 are
        // errors and are not rounded or wrapped.
        if (t == typeof(int))
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? new ConstantValue(i) : Fail($"expected an integer, got {Describe(e)}");
        if (t == typeof(long))
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? new ConstantValue(l) : Fail($"expected an integer, got {Describe(e)}");
        // A number too large for a float, such as 1e50, can parse as infinity, hence the finite
        // check.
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
            // Parts are combined with OR: names worth 1 and 4 give 5, and an empty list gives 0.
            // Each name is checked against the list before Enum.Parse, which would otherwise
            // accept digits or comma-separated names.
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
            // Exact, case-sensitive match, which keeps numeric strings away from Enum.Parse.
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
            // A negative index marks an id whose prefab instance failed to load. That failure is
            // already reported, so the reference quietly becomes null instead of adding a second
            // error.
            if (!scope.Ids.TryGetValue(id, out int index)) return Fail($"no object with id \"{id}\"");
            // Also catches objects that sit below a removed one, since they have no built position
            // either.
            if (index >= 0 && builtIndex[index] < 0) return Fail($"object \"{id}\" is removed from its prefab instance");
            return index < 0 ? ConstantValue.Null : new ObjectRefValue(builtIndex[index], t == typeof(Transform));
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (e.ValueKind != JsonValueKind.String) return Fail($"expected \"id\" or \"id/ComponentType\", got {Describe(e)}");
            // The object index is a node index and goes through builtIndex; a negative one becomes
            // a null reference, as for objects above.
            return ComponentRef(e.GetString()!, t, scope, out int oi, out int ci, out var err) ? (oi < 0 ? ConstantValue.Null : new ComponentRefValue(builtIndex[oi], ci)) : Fail(err);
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
            // A bad field clears the flag but the loop goes on, so one pass reports the problems
            // of all fields. Nested values extend the path, as in "outer.inner".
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
            // Ranges are compared only when every field converted, so they never run on a partial
            // set of values.
            if (ok && !CheckRanges(t, values, $"{place}.{path}.")) ok = false;
            return ok ? new PlainValue(t, values.ToArray()) : null;
        }
        return Fail($"fields of type {TypeName(t)} cannot be set from scene files");
    }
}
