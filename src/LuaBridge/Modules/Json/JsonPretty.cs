/*
 * Lays out finished JSON text for reading in one pass over its bytes, without parsing it. Indent
 * copies each byte through Put and calls NewLine where a line must break, carrying two pieces of
 * state: the nesting level and whether it is inside a string. It checks nothing, so the input must
 * already be well-formed JSON.
 */
using System.Buffers;

namespace LuaBridge.Modules.Json;

/// <summary>
/// Pretty output as the followed library's pretty writer gives it: four spaces per level, one member or
/// element per line, ": " after a name, and empty objects and arrays kept as "{}" and "[]".
/// </summary>
internal static class JsonPretty
{
    private const int IndentWidth = 4;

    /// <summary>Indents compact JSON text (as the encoder writes it: no whitespace outside strings).</summary>
    public static byte[] Indent(ReadOnlySpan<byte> compact)
    {
        var output = new ArrayBufferWriter<byte>(compact.Length * 2);
        int level = 0;
        bool inString = false;
        for (int i = 0; i < compact.Length; i++)
        {
            byte c = compact[i];
            if (inString)
            {
                Put(output, c);
                // The escaped byte is copied together with its backslash, so the quote in "a\"b"
                // does not end the string.
                if (c == '\\' && i + 1 < compact.Length)
                    Put(output, compact[++i]);
                else if (c == '"')
                    inString = false;
                continue;
            }
            switch (c)
            {
                case (byte)'"':
                    inString = true;
                    Put(output, c);
                    break;
                case (byte)'{' or (byte)'[':
                    Put(output, c);
                    // The closing byte is consumed here, so it never reaches the closing case and
                    // level stays as it was.
                    if (i + 1 < compact.Length && compact[i + 1] == (c == '{' ? '}' : ']'))
                    {
                        Put(output, compact[++i]);
                        break;
                    }
                    NewLine(output, ++level);
                    break;
                case (byte)'}' or (byte)']':
                    // The level drops before the line break, which puts the bracket under the line
                    // that opened it: {"a":1} ends with "}" at column 0.
                    NewLine(output, --level);
                    Put(output, c);
                    break;
                case (byte)',':
                    Put(output, c);
                    NewLine(output, level);
                    break;
                case (byte)':':
                    Put(output, c);
                    Put(output, (byte)' ');
                    break;
                default:
                    Put(output, c);
                    break;
            }
        }
        return output.WrittenSpan.ToArray();
    }

    private static void Put(ArrayBufferWriter<byte> output, byte c)
    {
        output.GetSpan(1)[0] = c;
        output.Advance(1);
    }

    private static void NewLine(ArrayBufferWriter<byte> output, int level)
    {
        // One byte for the line feed plus the indent: level 2 takes 9 bytes.
        int n = 1 + Math.Max(level, 0) * IndentWidth;
        Span<byte> span = output.GetSpan(n)[..n];
        span[0] = (byte)'\n';
        span[1..].Fill((byte)' ');
        output.Advance(n);
    }
}
