using System.Collections;
using System.Globalization;
using System.Text;
using Bolterra.Engine.Assets;

namespace Common.Utility;

/// <summary>The one-file JSON reader and writer of the save document. Reading gives plain values only: string,
/// 64-bit integer (long), double, bool, null, <see cref="List{T}"/> of values and
/// <see cref="Dictionary{TKey,TValue}"/> from string to value, keys in the order of the text. Writing takes the same
/// kinds (any string-keyed dictionary, any list or array, any number type) and emits compact standard JSON.</summary>
public static class Json
{
    /// <summary>The value of the text, or null when the text is not JSON.</summary>
    public static object? Deserialize(string json) => TryDeserialize(json, out var value, out _) ? value : null;

    /// <summary>Reads the text; false with the reason (line and column) when it is not JSON.</summary>
    public static bool TryDeserialize(string json, out object? value, out string? error)
    {
        try
        {
            value = ToPlain(JsonTree.Parse(json ?? ""));
            error = null;
            return true;
        }
        catch (JsonSyntaxException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    static object? ToPlain(JsonNode node)
    {
        switch (node.Kind)
        {
            case JsonKind.Null: return null;
            case JsonKind.Bool: return node.Bool;
            case JsonKind.Integer: return node.Integer;
            case JsonKind.Number: return node.Number;
            case JsonKind.String: return node.String;
            case JsonKind.Array:
                var list = new List<object?>(node.Items.Count);
                foreach (var item in node.Items) list.Add(ToPlain(item));
                return list;
            default:
                var map = new Dictionary<string, object?>(node.Members.Count, StringComparer.Ordinal);
                foreach (var m in node.Members) map[m.Name] = ToPlain(m.Value); // a repeated key: the last one wins
                return map;
        }
    }

    /// <summary>Compact JSON text of the value. Unknown objects are written as their text form; numbers that are
    /// not finite as null (JSON has no such numbers).</summary>
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    const int MaxDepth = 64;

    static void Write(StringBuilder sb, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("The value nests too deeply to be written as JSON (a cycle?).");
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case char c: WriteString(sb, c.ToString()); return;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case float f: WriteReal(sb, f, float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : null); return;
            case double d: WriteReal(sb, d, double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : null); return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)); return;
            case IDictionary map:
                sb.Append('{');
                bool first = true;
                foreach (DictionaryEntry entry in map)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, entry.Key.ToString() ?? "");
                    sb.Append(':');
                    Write(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                return;
            case IEnumerable list:
                sb.Append('[');
                bool firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
            default:
                WriteString(sb, value.ToString() ?? "");
                return;
        }
    }

    static void WriteReal(StringBuilder sb, double value, string? text)
    {
        if (text == null) { sb.Append("null"); return; }
        sb.Append(text);
        // Keep a whole double a double when it is read back.
        if (text.IndexOfAny(new[] { '.', 'E', 'e' }) < 0) sb.Append(".0");
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < ' ' || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c))
                    {
                        // Control characters must be escaped; a lone surrogate cannot be written as UTF-8, so it is escaped too.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
