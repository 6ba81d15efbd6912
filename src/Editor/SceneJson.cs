using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.Editor;

/// <summary>A scene file that cannot be opened, with one line naming the file and the place.</summary>
public sealed class EditorException : Exception
{
    public EditorException(string message) : base(message) { }
}

/// <summary>Reading and writing scene JSON the way the editor keeps it: values read from a file are written back with
/// their own text (a number keeps its digits), and the layout is fixed, so a saved file loads and saves to the same bytes.</summary>
public static class SceneJson
{
    static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };
    static readonly JsonSerializerOptions scalarOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode Parse(string text, string file)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: readOptions) ?? throw new EditorException($"{file}: the file holds null, not a scene");
        }
        catch (JsonException e)
        {
            throw new EditorException($"{file}: line {(e.LineNumber ?? 0) + 1}: not JSON: {e.Message.Split(" LineNumber:")[0].Split(" Path:")[0].TrimEnd('.')}");
        }
    }

    /// <summary>The fixed layout: two-space indents, a list of plain values on one line when it is short.</summary>
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    static void WriteNode(StringBuilder sb, JsonNode? node, int indent)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonObject o:
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append("{\n");
                int i = 0;
                foreach (var (key, value) in o)
                {
                    Indent(sb, indent + 1);
                    sb.Append(JsonSerializer.Serialize(key, scalarOptions)).Append(": ");
                    WriteNode(sb, value, indent + 1);
                    sb.Append(++i < o.Count ? ",\n" : "\n");
                }
                Indent(sb, indent);
                sb.Append('}');
                break;
            case JsonArray a:
                if (a.Count == 0) { sb.Append("[]"); break; }
                if (a.All(x => x is not JsonObject and not JsonArray))
                {
                    string inline = "[" + string.Join(", ", a.Select(x => x == null ? "null" : x.ToJsonString(scalarOptions))) + "]";
                    if (inline.Length <= 100) { sb.Append(inline); break; }
                }
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    Indent(sb, indent + 1);
                    WriteNode(sb, a[k], indent + 1);
                    sb.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                Indent(sb, indent);
                sb.Append(']');
                break;
            default:
                sb.Append(node.ToJsonString(scalarOptions));
                break;
        }
    }

    static void Indent(StringBuilder sb, int n) => sb.Append(' ', n * 2);

    /// <summary>A number as the editor writes what it computes: at most four decimals, no "-0".</summary>
    public static JsonValue Number(double v)
    {
        double r = Math.Round(v, 4);
        if (r == 0) r = 0;
        if (r == Math.Floor(r) && Math.Abs(r) < 1e9) return JsonValue.Create((long)r);
        return JsonValue.Create(r);
    }

    public static JsonArray Vector(params double[] v) => new(v.Select(x => (JsonNode)Number(x)).ToArray());

    /// <summary>[x, y, z] read from a node, or the fallback when it is not one.</summary>
    public static bool TryVector(JsonNode? node, int n, out double[] v)
    {
        v = new double[n];
        if (node is not JsonArray a || a.Count != n) return false;
        for (int i = 0; i < n; i++)
        {
            if (a[i] is not JsonValue jv || !jv.TryGetValue(out double d) && !TryNumber(jv, out d)) return false;
            v[i] = d;
        }
        return true;
    }

    static bool TryNumber(JsonValue jv, out double d)
    {
        d = 0;
        return jv.GetValueKind() == JsonValueKind.Number && double.TryParse(jv.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    public static bool SameJson(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);
}
