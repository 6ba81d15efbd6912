using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Heartstrings.Engine;

/// <summary>A field that scene files may set and object copies carry over.</summary>
sealed class StoredField
{
    public StoredField(FieldInfo info)
    {
        Info = info;
        Name = info.Name;
        Type = info.FieldType;
        Min = info.GetCustomAttribute<MinValueAttribute>()?.Min;
        NotAbove = info.GetCustomAttribute<NotAboveAttribute>()?.Other;
        Entries = info.GetCustomAttribute<EntriesAttribute>()?.Counts;
    }

    public readonly FieldInfo Info;
    public readonly string Name;
    public readonly Type Type;
    /// <summary>The lowest value scene files may give, from [MinValue].</summary>
    public readonly double? Min;
    /// <summary>The field of the same object this one may not exceed, from [NotAbove].</summary>
    public readonly string? NotAbove;
    /// <summary>The numbers of entries a list may have, from [Entries].</summary>
    public readonly IReadOnlyList<int>? Entries;
}

/// <summary>Stored fields of a component or plain data type, worked out once per type.
/// Public instance fields and private fields marked [Stored] are stored; nothing else.</summary>
sealed class StoredFields
{
    static readonly ConcurrentDictionary<Type, StoredFields> cache = new();

    public readonly StoredField[] Fields;
    /// <summary>Fields marked [Required]: a scene must give each a value other than null.</summary>
    public readonly StoredField[] Required;
    readonly Dictionary<string, StoredField> byName = new(StringComparer.Ordinal);
    /// <summary>Fields that exist but may not be set, with the reason.</summary>
    readonly Dictionary<string, string> refused = new(StringComparer.Ordinal);

    StoredFields(Type type)
    {
        var list = new List<StoredField>();
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        // Most derived first, so a field hiding one of a base class wins.
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains('<')) continue; // property backing fields
                if (byName.ContainsKey(f.Name) || refused.ContainsKey(f.Name)) continue;
                bool stored = f.IsPublic || f.IsDefined(typeof(StoredAttribute), false);
                if (!stored) { refused[f.Name] = "private field is not marked [Stored]"; continue; }
                if (f.IsInitOnly) { refused[f.Name] = "field is read-only"; continue; }
                var sf = new StoredField(f);
                byName[f.Name] = sf;
                list.Add(sf);
            }
        }
        // Declaration order, base class fields first, as a reader of the class expects.
        var ordered = new List<StoredField>();
        foreach (var t in Enumerable.Reverse(chain))
            foreach (var f in list)
                if (f.Info.DeclaringType == t) ordered.Add(f);
        Fields = ordered.ToArray();
        Required = Fields.Where(f => f.Info.IsDefined(typeof(RequiredAttribute), false)).ToArray();
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!byName.ContainsKey(p.Name)) refused.TryAdd(p.Name, "is a property, not a stored field");
    }

    public static StoredFields Of(Type t) => cache.GetOrAdd(t, static type => new StoredFields(type));

    public StoredField? Find(string name) => byName.TryGetValue(name, out var f) ? f : null;

    public string WhyNot(string name) => refused.TryGetValue(name, out var why) ? why : "unknown field";

    /// <summary>Plain data: a class or struct of the game or engine whose stored fields are written inline (Material, RopeData).</summary>
    public static bool IsPlainData(Type t) => plainData.GetOrAdd(t, static type => IsPlainDataUncached(type));

    static readonly ConcurrentDictionary<Type, bool> plainData = new();
    static readonly ConcurrentDictionary<Type, string[]> enumNames = new();

    public static string[] EnumNames(Type t) => enumNames.GetOrAdd(t, static type => Enum.GetNames(type));

    static bool IsPlainDataUncached(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsArray || t.ContainsGenericParameters) return false;
        if (t == typeof(string) || t == typeof(EventBinding) || t == typeof(SceneObject) || t == typeof(Transform)) return false;
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return false;
        if (typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && (t.Namespace == "System" || t.Namespace.StartsWith("System.", StringComparison.Ordinal))) return false;
        if (t.Assembly == typeof(object).Assembly) return false;
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) == null;
        return t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;
    }

    public static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
}
