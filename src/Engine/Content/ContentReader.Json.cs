/*
 * Turns small JSON values into engine values and puts JSON values and .NET types into words for
 * error lines. The readers report failure through their return value and log nothing themselves,
 * so the calling code decides how the problem is worded and where it is placed. Describe,
 * CompactRaw and Quote keep quoted input short, and TypeName names the expected type.
 */
using System.Text.Json;

namespace Heartstrings.Engine;

// Small readers of JSON values (vectors, colours) and the words errors describe them with.
sealed partial class ContentReader
{
    /// <summary>
    /// Demands exactly n numbers. The finite check matters because a literal such as 1e999 can
    /// parse to infinity. On false the array may be partly filled, so use it only after true.
    /// </summary>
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
            // Seven characters are "#" plus six hex digits, nine add two for alpha; the length
            // test comes before the digits are looked at.
            if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9) && s.Skip(1).All(Uri.IsHexDigit))
            {
                color = Color.FromHex(s);
                return true;
            }
            why = $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"{s}\"";
            return false;
        }
        // Anything but an array counts as length 0 and so falls through to the general message at
        // the end.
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
        // Reflection names generics with a backtick and a count, so List`1 of int is cut at the
        // backtick and comes out as "List<int>".
        if (t.IsGenericType)
            return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t.Name;
    }
}
