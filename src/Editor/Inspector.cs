/*
 * Turns an object of the edited level into typed, displayable component and field views, and turns
 * text typed into a field back into scene JSON. Inspector.Describe collects the components, first
 * a prefab instance's inherited ones and then those written on the object, and FieldsOf settles
 * the value in effect for each field. FieldKinds.Of picks the kind from the C# type, and that kind
 * steers ToJson for defaults and Parse for input. Error lines from the model are attached last,
 * once the views exist to receive them. The views hold cloned values, so the level itself changes
 * only through EditorModel's edits.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Heartstrings.Engine;

namespace Heartstrings.Editor;

/// <summary>The editor each kind of stored field gets in the inspector.</summary>
public enum FieldKind { Bool, Int, Float, Text, Enum, Vector2, Vector3, Vector4, Euler, Color, ObjectRef, ComponentRef, Binding, List, Plain, Other }

public static class FieldKinds
{
    public static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Null means the type is not a list, which is what Of tests before it considers plain data.
    /// </summary>
    public static Type? ItemType(Type t) => t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType() : StoredFields.ListElement(t);

    /// <summary>
    /// The first match wins, so the order carries meaning: Transform is caught before the general
    /// Component test, and lists before plain data. A new kind also needs its cases in ToJson and
    /// Parse, which switch on the result.
    /// </summary>
    public static FieldKind Of(Type t)
    {
        // A nullable type is edited as the type it wraps, so int? gives Int just as int does.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return FieldKind.Bool;
        if (t == typeof(int) || t == typeof(long)) return FieldKind.Int;
        if (t == typeof(float) || t == typeof(double)) return FieldKind.Float;
        if (t == typeof(string)) return FieldKind.Text;
        if (t.IsEnum) return FieldKind.Enum;
        if (t == typeof(Vector2)) return FieldKind.Vector2;
        if (t == typeof(Vector3)) return FieldKind.Vector3;
        if (t == typeof(Vector4)) return FieldKind.Vector4;
        if (t == typeof(Quaternion)) return FieldKind.Euler;
        if (t == typeof(Engine.Color)) return FieldKind.Color;
        if (t == typeof(SceneObject) || t == typeof(Transform)) return FieldKind.ObjectRef;
        if (typeof(Component).IsAssignableFrom(t)) return FieldKind.ComponentRef;
        if (t == typeof(EventBinding)) return FieldKind.Binding;
        if (ItemType(t) != null) return FieldKind.List;
        if (StoredFields.IsPlainData(t)) return FieldKind.Plain;
        return FieldKind.Other;
    }

    /// <summary>A value of a field as scene JSON (what a fresh component holds, for the inspector's defaults).</summary>
    public static JsonNode? ToJson(object? value, Type t)
    {
        if (value == null) return null;
        t = Nullable.GetUnderlyingType(t) ?? t;
        switch (Of(t))
        {
            case FieldKind.Bool: return JsonValue.Create((bool)value);
            // The boxed value may be an int or a long; Convert takes both, where a direct cast to
            // long would throw on a boxed int.
            case FieldKind.Int: return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case FieldKind.Float: return SceneJson.Number(Convert.ToDouble(value, CultureInfo.InvariantCulture));
            case FieldKind.Text: return JsonValue.Create((string)value);
            case FieldKind.Enum: return JsonValue.Create(value.ToString());
            case FieldKind.Vector2: { var v = (Vector2)value; return SceneJson.Vector(v.X, v.Y); }
            case FieldKind.Vector3: { var v = (Vector3)value; return SceneJson.Vector(v.X, v.Y, v.Z); }
            case FieldKind.Vector4: { var v = (Vector4)value; return SceneJson.Vector(v.X, v.Y, v.Z, v.W); }
            // The quaternion goes out as three angles in degrees, the same three numbers Parse
            // expects for this kind.
            case FieldKind.Euler: { var e = MathUtil.ToEulerDegrees((Quaternion)value); return SceneJson.Vector(e.X, e.Y, e.Z); }
            case FieldKind.Color: return JsonValue.Create(ColorText((Engine.Color)value));
            case FieldKind.List:
                var item = ItemType(t)!;
                var arr = new JsonArray();
                // Each item goes through ToJson again by the item type, so nested lists and plain
                // data unfold to any depth.
                foreach (var x in (IEnumerable)value) arr.Add(ToJson(x, item));
                return arr;
            case FieldKind.Plain:
                var o = new JsonObject();
                foreach (var f in StoredFields.Of(t).Fields) o[f.Name] = ToJson(f.Info.GetValue(value), f.Type);
                return o;
            // References, bindings and unsupported types have no JSON form here, so as defaults
            // they show as null.
            default: return null;
        }
    }

    /// <summary>
    /// Gives "#rrggbb", with two more digits for alpha only when the color is not fully opaque: red
    /// at alpha 0.5 gives "#ff000080", since 0.5 * 255 = 127.5 rounds to 128, hex 80.
    /// </summary>
    public static string ColorText(Engine.Color c)
    {
        // Clamping first keeps each channel within 0 to 255, and so within two hex digits, even
        // for colors brighter than 1.
        static int B(float x) => (int)MathF.Round(Math.Clamp(x, 0f, 1f) * 255f);
        string s = $"#{B(c.R):x2}{B(c.G):x2}{B(c.B):x2}";
        return c.A >= 0.9999f ? s : s + $"{B(c.A):x2}";
    }

    /// <summary>Text typed into a field's editor as scene JSON, or why it is not a value of that kind.</summary>
    public static (JsonNode? Value, string? Error) Parse(FieldKind kind, string text, Type type)
    {
        text = text.Trim();
        // The invariant culture keeps the decimal point a point on every machine, as JSON
        // requires.
        var inv = CultureInfo.InvariantCulture;
        // For these kinds the word null clears the value, so a Text field cannot be given the
        // literal string "null" here. The other kinds fall through and are parsed as usual.
        if (text == "null" && kind is FieldKind.ObjectRef or FieldKind.ComponentRef or FieldKind.Text or FieldKind.Binding or FieldKind.Plain or FieldKind.List or FieldKind.Other)
            return (null, null);
        switch (kind)
        {
            case FieldKind.Bool:
                return text switch { "true" => (JsonValue.Create(true), null), "false" => (JsonValue.Create(false), null), _ => (null, "expected true or false") };
            case FieldKind.Int:
                return long.TryParse(text, NumberStyles.Integer, inv, out long l) && (type != typeof(int) || l is >= int.MinValue and <= int.MaxValue)
                    ? (JsonValue.Create(l), null) : (null, "expected a whole number");
            case FieldKind.Float:
                // Infinity and NaN parse as doubles but JSON has no number for them, so they are
                // refused; so is "1e999", which overflows to infinity.
                return double.TryParse(text, NumberStyles.Float, inv, out double d) && double.IsFinite(d) ? (SceneJson.Number(d), null) : (null, "expected a number");
            case FieldKind.Text:
                return (JsonValue.Create(text), null);
            case FieldKind.Enum:
                var names = Enum.GetNames(Nullable.GetUnderlyingType(type) ?? type);
                // Names must match exactly, including case, and an enum's numeric value is not
                // accepted.
                return names.Contains(text) ? (JsonValue.Create(text), null) : (null, $"one of {string.Join(", ", names)}");
            case FieldKind.Vector2 or FieldKind.Vector3 or FieldKind.Vector4 or FieldKind.Euler:
                int n = kind switch { FieldKind.Vector2 => 2, FieldKind.Vector4 => 4, _ => 3 };
                // Brackets are optional: "[1, 2, 3]" and "1, 2, 3" give the same parts.
                var parts = text.Trim('[', ']').Split(',', StringSplitOptions.TrimEntries);
                var vals = new double[n];
                // The lambda fills vals as it tests, and Any stops at the first bad part, so vals
                // is complete only when this condition is false. The length is checked first,
                // which keeps the index i inside vals.
                if (parts.Length != n || parts.Where((p, i) => !double.TryParse(p, NumberStyles.Float, inv, out vals[i]) || !double.IsFinite(vals[i])).Any())
                    return (null, $"expected {n} numbers, like {string.Join(", ", Enumerable.Repeat("0", n))}");
                return (SceneJson.Vector(vals), null);
            case FieldKind.ObjectRef or FieldKind.ComponentRef:
                // An emptied reference box means no reference, so it gives null rather than an
                // empty string.
                return text.Length > 0 ? (JsonValue.Create(text), null) : (null, null);
            default:
                // The JSON error is cut before its path and position details, leaving one short
                // line for the inspector.
                try { return (JsonNode.Parse(text), null); }
                catch (JsonException e) { return (null, "not JSON: " + e.Message.Split(" LineNumber:")[0].Split(" Path:")[0]); }
        }
    }

    /// <summary>A value as the text its editor shows.</summary>
    public static string Text(JsonNode? value) => value switch
    {
        null => "null",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonArray a when a.All(x => x is JsonValue) => string.Join(", ", a.Select(x => x?.ToJsonString() ?? "null")),
        _ => value.ToJsonString(),
    };
}

/// <summary>One stored field of a component as the inspector shows it.</summary>
public sealed class FieldView
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required FieldKind Kind { get; init; }
    /// <summary>The value in effect: written in the file, else the prefab's, else the class's default.</summary>
    public JsonNode? Value { get; init; }
    /// <summary>Written in the file (on the object or as an override of a prefab instance).</summary>
    public bool IsSet { get; init; }
    public string[] EnumNames { get; init; } = [];
    /// <summary>What the loader says is wrong with the field, or null.</summary>
    public string? Error { get; set; }
}

/// <summary>
/// Index and OverrideKey together address the component for EditorModel's edits: with an
/// OverrideKey they go to the instance's overrides, otherwise to the written component at Index.
/// </summary>
public sealed class ComponentView
{
    public required string Type { get; init; }
    /// <summary>Index among the object's written components, or -1 for a component that comes from its prefab.</summary>
    public required int Index { get; init; }
    /// <summary>The overrides key of a prefab instance's component ("Type"); null for the object's own components.</summary>
    public string? OverrideKey { get; init; }
    public bool Enabled { get; init; } = true;
    public required IReadOnlyList<FieldView> Fields { get; init; }
    /// <summary>
    /// Loader lines that name this component but match none of its fields.
    /// </summary>
    public List<string> Errors { get; } = new();
}

/// <summary>What the inspector shows for an object: every settable field of each of its components, typed, with the
/// value in effect and the loader's errors placed next to the field they name.</summary>
public static class Inspector
{
    /// <summary>
    /// Throws when the path leads to no object, so callers must pass a path that is valid in the
    /// current document.
    /// </summary>
    public static List<ComponentView> Describe(EditorModel model, ObjectPath path)
    {
        var doc = model.Document;
        var o = doc.At(path) ?? throw new ArgumentException($"no object at {path}");
        var views = new List<ComponentView>();
        if (LevelDocument.Prefab(o) != null)
        {
            foreach (var (key, type, prefabFields) in PrefabInstances.KeptComponents(model, o))
            {
                // Missing or malformed overrides give null here, and every field then counts as
                // not set.
                var overrides = (o["overrides"] as JsonObject)?[key] as JsonObject;
                views.Add(new ComponentView
                {
                    Type = type.Name, Index = -1, OverrideKey = key,
                    Fields = FieldsOf(type, prefabFields, overrides),
                });
            }
        }
        // an object's own components, and those an instance adds after its prefab's
        if (LevelDocument.Components(o) is { } comps)
        {
            // Index is the position in the raw array, counting entries skipped below, because
            // EditorModel's edits index that same array.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not JsonObject c || c["type"] is not JsonValue tn || tn.GetValueKind() != JsonValueKind.String) continue;
                string name = tn.GetValue<string>();
                // A type name that is not found still gets a view, with no fields, so the
                // component stays visible and can be removed.
                var type = model.Types.Find(name);
                // Only an explicit false disables a component, which matches SetEnabled: it writes
                // false or removes the key.
                bool enabled = c["enabled"] is not JsonValue ev || ev.GetValueKind() != JsonValueKind.False;
                views.Add(new ComponentView
                {
                    Type = name, Index = i, Enabled = enabled,
                    Fields = type == null ? [] : FieldsOf(type, null, c["fields"] as JsonObject),
                });
            }
        }
        PlaceErrors(model, path, views);
        return views;
    }

    static List<FieldView> FieldsOf(Type type, JsonObject? inherited, JsonObject? written)
    {
        // A throwaway instance supplies the class's defaults. If the type cannot be constructed,
        // fresh stays null and fields without a written or inherited value show null.
        object? fresh = null;
        try { fresh = Activator.CreateInstance(type); }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException) { }
        var list = new List<FieldView>();
        foreach (var f in StoredFields.Of(type).Fields)
        {
            // The key's presence decides, not its value, so a written null counts as set and hides
            // the prefab's value.
            bool set = written != null && written.ContainsKey(f.Name);
            JsonNode? value = set ? written![f.Name]
                : inherited != null && inherited.ContainsKey(f.Name) ? inherited[f.Name]
                : fresh != null ? FieldKinds.ToJson(f.Info.GetValue(fresh), f.Type) : null;
            var kind = FieldKinds.Of(f.Type);
            // The value is cloned because a JsonNode has a single parent, and the view must not
            // share nodes with the level.
            list.Add(new FieldView
            {
                Name = f.Name, Type = f.Type, Kind = kind, Value = value?.DeepClone(), IsSet = set,
                EnumNames = kind == FieldKind.Enum ? Enum.GetNames(Nullable.GetUnderlyingType(f.Type) ?? f.Type) : [],
            });
        }
        return list;
    }

    /// <summary>Loader lines name "file: object: Component.field: what"; each goes to its field, else to its component.</summary>
    static void PlaceErrors(EditorModel model, ObjectPath path, List<ComponentView> views)
    {
        string label = model.Document.Label(path);
        string prefix = $"{model.Document.File}: {label}: ";
        foreach (var line in model.Errors)
        {
            // The errors cover the whole level; only lines with this object's label go further.
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string rest = line[prefix.Length..];
            bool placed = false;
            foreach (var v in views)
            {
                string key = v.OverrideKey ?? v.Type;
                // The dot ends the name, so a component "Rope" does not take a line meant for
                // "RopeSolver.x".
                if (!rest.StartsWith(key + ".", StringComparison.Ordinal)) continue;
                string after = rest[(key.Length + 1)..];
                foreach (var f in v.Fields)
                {
                    if (!after.StartsWith(f.Name, StringComparison.Ordinal)) continue;
                    string tail = after[f.Name.Length..];
                    // The field name must end here, so "mass" does not match "massScale: ...",
                    // while "points[2].x: ..." still belongs to "points".
                    if (tail.Length > 0 && tail[0] is not (':' or '.' or '[')) continue;
                    int colon = tail.IndexOf(": ", StringComparison.Ordinal);
                    // The first error stays when several name one field. Only the message is kept:
                    // a tail of "[2]: expected a number" becomes "expected a number".
                    f.Error = f.Error == null ? (colon >= 0 ? tail[(colon + 2)..] : tail) : f.Error;
                    placed = true;
                    break;
                }
                if (!placed) { v.Errors.Add(after); placed = true; }
                break;
            }
        }
    }
}
