/*
 * Turns a JSON tree into indented text and handles floating-point numbers the way Python does.
 * Write starts a recursion in WriteNode, which sends strings and keys through Quote and other
 * plain values through Scalar, and Scalar passes floats to Repr. Round stands apart: a caller
 * applies it to a number before putting it in the tree. No state is shared, and numbers are
 * formatted in the invariant culture so the machine's locale cannot change the output.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Heartstrings.ContentTools;

/// <summary>JSON written as Python's json.dump(indent=N) writes it, and Python's round(): what the generators wrote
/// before they were C#, byte for byte.</summary>
static class PyJson
{
    public static string Write(JsonNode? node, int indent)
    {
        var sb = new StringBuilder();
        WriteNode(sb, node, indent, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Writes a node from the current position on the line; the caller has already written the
    /// indent before it. Children are indented by step * (depth + 1) and the closing bracket by
    /// step * depth. No newline follows the last bracket.
    /// </summary>
    static void WriteNode(StringBuilder sb, JsonNode? node, int step, int depth)
    {
        switch (node)
        {
            case null: sb.Append("null"); break;
            case JsonObject o:
                // Without this case an empty object would be split over two lines, where Python
                // writes {}.
                if (o.Count == 0) { sb.Append("{}"); break; }
                sb.Append('{');
                int i = 0;
                foreach (var (k, v) in o)
                {
                    sb.Append(i++ == 0 ? "\n" : ",\n").Append(' ', step * (depth + 1));
                    sb.Append(Quote(k)).Append(": ");
                    WriteNode(sb, v, step, depth + 1);
                }
                sb.Append('\n').Append(' ', step * depth).Append('}');
                break;
            case JsonArray a:
                if (a.Count == 0) { sb.Append("[]"); break; }
                sb.Append('[');
                for (int k = 0; k < a.Count; k++)
                {
                    sb.Append(k == 0 ? "\n" : ",\n").Append(' ', step * (depth + 1));
                    WriteNode(sb, a[k], step, depth + 1);
                }
                sb.Append('\n').Append(' ', step * depth).Append(']');
                break;
            case JsonValue v:
                sb.Append(Scalar(v));
                break;
        }
    }

    static string Scalar(JsonValue v)
    {
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return Quote(v.GetValue<string>());
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return "null";
        }
        // This test has to come before the double test: a parsed number can also be read as a
        // double, which would turn a 3 in the file into 3.0.
        if (v.TryGetValue(out JsonElement read))
        {
            // a number read from a file: Python reads it back as an int when it is written as one, else as a float
            string raw = read.GetRawText();
            return raw.IndexOfAny(['.', 'e', 'E']) < 0 ? raw : Repr(read.GetDouble());
        }
        // A number put in the tree by code is given out as the type it was stored with, so 3L is
        // written 3 and 3d is written 3.0. Types other than double, long and int, such as decimal,
        // reach the throw.
        if (v.TryGetValue(out double d)) return Repr(d);
        if (v.TryGetValue(out long l)) return l.ToString(CultureInfo.InvariantCulture);
        if (v.TryGetValue(out int n)) return n.ToString(CultureInfo.InvariantCulture);
        throw new ArgumentException("not a JSON number: " + v.ToJsonString());
    }

    /// <summary>ASCII only, as ensure_ascii writes it.</summary>
    static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7e) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Python's repr of a float: the shortest digits that read back, in fixed notation from 1e-4 to 1e16.</summary>
    public static string Repr(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsInfinity(d)) return d > 0 ? "Infinity" : "-Infinity";
        if (d == 0) return double.IsNegative(d) ? "-0.0" : "0.0";
        // shortest round-trip digits: from "R", split into digits and the decimal point's place
        string shortest = Math.Abs(d).ToString("R", CultureInfo.InvariantCulture);
        string mant = shortest, exp = "0";
        int e = shortest.IndexOfAny(['E', 'e']);
        if (e >= 0) { mant = shortest[..e]; exp = shortest[(e + 1)..]; }
        int point = mant.IndexOf('.');
        string digits = point >= 0 ? mant.Remove(point, 1) : mant;
        // From here the value is 0.DIGITS times ten to the power decpt: 123.45 gives digits 12345
        // and decpt 3, and 1E-05 gives digits 1 and decpt -4.
        int decpt = (point >= 0 ? point : mant.Length) + int.Parse(exp, CultureInfo.InvariantCulture);
        int lead = 0;
        // Each leading zero dropped moves the point, so 0.00012 goes from 000012 with decpt 1 to
        // 12 with decpt -3. Trailing zeros can go without touching decpt.
        while (lead < digits.Length - 1 && digits[lead] == '0') { lead++; decpt--; }
        digits = digits[lead..].TrimEnd('0');
        if (digits.Length == 0) digits = "0";
        string sign = d < 0 ? "-" : "";
        // 0.0001 has decpt -3 and stays fixed, while 0.00001 has -4 and becomes 1e-05; at the
        // other end 1e16 has 17 and becomes 1e+16.
        if (decpt <= -4 || decpt > 16)
        {
            string m = digits.Length > 1 ? digits[0] + "." + digits[1..] : digits;
            int x = decpt - 1;
            return sign + m + "e" + (x < 0 ? "-" : "+") + Math.Abs(x).ToString("00", CultureInfo.InvariantCulture);
        }
        if (decpt <= 0) return sign + "0." + new string('0', -decpt) + digits;
        // Puts back the trimmed zeros and adds .0 to mark a float: 100 has digits 1 and decpt 3
        // and gives 100.0.
        if (decpt >= digits.Length) return sign + digits + new string('0', decpt - digits.Length) + ".0";
        return sign + digits[..decpt] + "." + digits[decpt..];
    }

    /// <summary>Python's round(x, n): the exact binary value rounded half to even at n decimals, read back as the
    /// nearest double.</summary>
    public static double Round(double x, int n)
    {
        if (x == 0 || !double.IsFinite(x)) return x;
        long bits = BitConverter.DoubleToInt64Bits(x);
        bool negative = bits < 0;
        int exponent = (int)((bits >> 52) & 0x7FF);
        long fraction = bits & 0xFFFFFFFFFFFFFL;
        BigInteger mantissa = exponent == 0 ? fraction : fraction | (1L << 52);
        // Now |x| is exactly mantissa * 2^e. Subnormals have no hidden leading bit and share the
        // fixed exponent -1074.
        int e = exponent == 0 ? -1074 : exponent - 1075;
        // Integer arithmetic keeps the scaling exact, where x * 100 in doubles could create or
        // hide a tie. n must not be negative, since BigInteger.Pow rejects that.
        BigInteger scaled = mantissa * BigInteger.Pow(10, n);
        BigInteger q;
        if (e >= 0) q = scaled << e;
        else
        {
            BigInteger den = BigInteger.One << -e;
            q = BigInteger.DivRem(scaled, den, out var rem);
            int cmp = (rem * 2).CompareTo(den);
            // A tie goes to the even neighbour: 0.125 at 2 decimals is 12.5, so q stays 12 and the
            // result is 0.12, while 0.375 is 37.5 and gives 0.38.
            if (cmp > 0 || cmp == 0 && !q.IsEven) q += 1;
        }
        // Padding leaves at least one digit before the point: q = 5 with n = 2 becomes 005 and
        // then 0.05.
        string s = BigInteger.Abs(q).ToString(CultureInfo.InvariantCulture).PadLeft(n + 1, '0');
        string text = (negative ? "-" : "") + s[..^n] + "." + s[^n..];
        return double.Parse(text, CultureInfo.InvariantCulture);
    }
}
