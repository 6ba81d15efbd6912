using System.Text.Json;
using System.Text.Json.Serialization;

namespace Heartstrings.Engine;

/// <summary>JSON of objects by their public fields, in declaration order, with no whitespace.</summary>
public static class FieldJson
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        IgnoreReadOnlyProperties = true,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), options);

    /// <summary>Reads an object back; throws <see cref="JsonException"/> on text that does not fit the type.</summary>
    public static T FromJson<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, options) ?? throw new JsonException("the text holds null");
}
