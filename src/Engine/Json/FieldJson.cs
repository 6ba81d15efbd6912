using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Heartstrings.Engine;

/// <summary>JSON of objects by their public fields (base class first, then declaration order), with no whitespace.
/// Properties are not part of the form.</summary>
public static class FieldJson
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        IgnoreReadOnlyProperties = true,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
        foreach (var p in info.Properties)
        {
            var field = (FieldInfo)p.AttributeProvider!;
            int depth = 0;
            for (var t = field.DeclaringType!.BaseType; t != null; t = t.BaseType) depth++;
            // Metadata tokens follow declaration order within a type.
            p.Order = depth * 1_000_000 + (field.MetadataToken & 0xFFFFFF) % 1_000_000;
        }
    }

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), options);

    /// <summary>Reads an object back; throws <see cref="JsonException"/> on text that does not fit the type.</summary>
    public static T FromJson<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException("the text holds null");
}
