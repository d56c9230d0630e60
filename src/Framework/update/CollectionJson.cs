using System.Text;

namespace Tovrell;

/// <summary>
/// The JSON writer of the telemetry envelopes: nested maps of texts, written compactly in insertion order.
/// A value never set is the bare word null. Strings escape the quote and the backslash, write backspace,
/// form feed, newline, carriage return and tab as \b \f \n \r \t, keep every other character from 32 to
/// 126 (the slash too) and write the rest as \u with four lower-case hexadecimal digits, so the Java side
/// always receives pure ASCII.
/// </summary>
internal static class CollectionJson
{
    [Engine.ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly StringBuilder s_builder = new(256);

    public static string Write(IEnumerable<KeyValuePair<string, object?>> map)
    {
        s_builder.Clear();
        WriteMap(s_builder, map);
        return s_builder.ToString();
    }

    private static void WriteMap(StringBuilder sb, IEnumerable<KeyValuePair<string, object?>> map)
    {
        sb.Append('{');
        bool first = true;
        foreach (var (key, value) in map)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, key);
            sb.Append(':');
            WriteValue(sb, value);
        }
        sb.Append('}');
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string s:
                WriteString(sb, s);
                break;
            case IEnumerable<KeyValuePair<string, string?>> texts:
                sb.Append('{');
                bool first = true;
                foreach (var (k, v) in texts)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, k);
                    sb.Append(':');
                    if (v is null) sb.Append("null");
                    else WriteString(sb, v);
                }
                sb.Append('}');
                break;
            case IEnumerable<KeyValuePair<string, object?>> nested:
                WriteMap(sb, nested);
                break;
            default:
                throw new NotSupportedException("The telemetry writer takes texts and maps of texts, not " + value.GetType().Name + ".");
        }
    }

    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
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
                    if (c >= ' ' && c <= '~') sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }
}
