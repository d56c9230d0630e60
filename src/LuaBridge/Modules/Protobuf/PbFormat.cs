using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The one-letter formats of buffer packing and slice unpacking:
/// v varint, d fixed32, q fixed64, s length-delimited bytes, c raw bytes (a count follows on unpack),
/// b boolean, f float, F double, i int32, j sint32, u uint32, x fixed32, y sfixed32, I int64,
/// J sint64, U uint64, X fixed64, Y sfixed64; on unpack also @ (push position), * (set position) and
/// + (move position). Spaces are ignored.
/// </summary>
internal static class PbFormat
{
    /// <summary>
    /// Packs the arguments from <paramref name="arg"/> on; returns the next unused argument. "(" ... ")"
    /// wraps what the formats between them write in a length prefix, nesting as deep as they are written.
    /// </summary>
    public static int Pack(Lua lua, PbWriter writer, ReadOnlySpan<byte> format, int arg)
    {
        int start = writer.Length;
        try
        {
            return PackFormats(lua, writer, format, arg);
        }
        catch
        {
            // a failed pack leaves the buffer as it was
            writer.Truncate(start);
            throw;
        }
    }

    private static int PackFormats(Lua lua, PbWriter writer, ReadOnlySpan<byte> format, int arg)
    {
        Span<int> open = stackalloc int[32];
        int depth = 0;
        foreach (byte c in format)
        {
            switch ((char)c)
            {
                case ' ': continue;
                case '(':
                    if (depth == open.Length)
                        throw new LuaModuleException("format nested too deeply");
                    open[depth++] = writer.BeginLength();
                    continue;
                case ')':
                    if (depth == 0)
                        throw new LuaModuleException("unexpected ')' in format");
                    writer.EndLength(open[--depth]);
                    continue;
                case 'v' or 'U': writer.WriteVarint((ulong)LuaArgs.CheckInteger(lua, arg)); break;
                case 'i': writer.WriteVarint((ulong)(long)(int)LuaArgs.CheckInteger(lua, arg)); break;
                case 'I': writer.WriteVarint((ulong)LuaArgs.CheckInteger(lua, arg)); break;
                case 'u': writer.WriteVarint((uint)LuaArgs.CheckInteger(lua, arg)); break;
                case 'j':
                {
                    int v = (int)LuaArgs.CheckInteger(lua, arg);
                    writer.WriteVarint((uint)((v << 1) ^ (v >> 31)));
                    break;
                }
                case 'J':
                {
                    long v = LuaArgs.CheckInteger(lua, arg);
                    writer.WriteVarint((ulong)((v << 1) ^ (v >> 63)));
                    break;
                }
                case 'd' or 'x' or 'y': writer.WriteFixed32((uint)LuaArgs.CheckInteger(lua, arg)); break;
                case 'q' or 'X' or 'Y': writer.WriteFixed64((ulong)LuaArgs.CheckInteger(lua, arg)); break;
                case 'b': writer.WriteVarint(lua.ToBoolean(arg) ? 1u : 0u); break;
                case 'f': writer.WriteFixed32(BitConverter.SingleToUInt32Bits((float)LuaArgs.CheckNumber(lua, arg))); break;
                case 'F': writer.WriteFixed64(BitConverter.DoubleToUInt64Bits(LuaArgs.CheckNumber(lua, arg))); break;
                case 's': writer.WriteLengthDelimited(LuaArgs.CheckBytes(lua, arg)); break;
                case 'c': writer.WriteBytes(LuaArgs.CheckBytes(lua, arg)); break;
                default:
                    throw new LuaModuleException($"invalid formater: '{(char)c}'");
            }
            arg++;
        }
        if (depth != 0)
            throw new LuaModuleException("unmatch '(' in format");
        return arg;
    }

    /// <summary>
    /// The pack/unpack format letter of a field type, by the type names <c>pb.field</c> gives: a scalar name
    /// ("int32", "bytes", ...), "enum" or "message"; null for other names.
    /// </summary>
    public static char? ForTypeName(string name) => name switch
    {
        "double" => 'F',
        "float" => 'f',
        "int64" => 'I',
        "uint64" => 'U',
        "int32" => 'i',
        "uint32" => 'u',
        "sint32" => 'j',
        "sint64" => 'J',
        "fixed32" => 'x',
        "fixed64" => 'X',
        "sfixed32" => 'y',
        "sfixed64" => 'Y',
        "bool" => 'b',
        "string" or "bytes" or "message" => 's',
        "enum" => 'v',
        _ => null,
    };

    /// <summary>Unpacks values from the slice's current position; returns how many were pushed.</summary>
    public static int Unpack(Lua lua, PbSlice slice, ReadOnlySpan<byte> format, int arg)
    {
        int pushed = 0;
        foreach (byte c in format)
        {
            if (c == ' ')
                continue;
            if (!lua.CheckStack(2))
                throw new LuaModuleException("too many results to unpack");
            var reader = new PbReader(slice.Data.AsSpan(0, slice.End), slice.Pos);
            switch ((char)c)
            {
                case '@':
                    lua.PushInteger(slice.Pos - slice.Start + 1);
                    pushed++;
                    continue;
                case '*':
                    slice.Pos = ClampPosition(slice, slice.Start + LuaArgs.CheckInteger(lua, arg++) - 1);
                    continue;
                case '+':
                    slice.Pos = ClampPosition(slice, slice.Pos + LuaArgs.CheckInteger(lua, arg++));
                    continue;
            }
            if (reader.AtEnd && c != 'c')
            {
                // reading past the end yields nil, so loops can stop on it
                lua.PushNil();
                pushed++;
                continue;
            }
            switch ((char)c)
            {
                case 'v' or 'I' or 'U': lua.PushInteger((long)reader.ReadVarint()); break;
                case 'i': lua.PushInteger((int)reader.ReadVarint()); break;
                case 'u': lua.PushInteger((uint)reader.ReadVarint()); break;
                case 'j':
                {
                    uint v = (uint)reader.ReadVarint();
                    lua.PushInteger((int)(v >> 1) ^ -(int)(v & 1));
                    break;
                }
                case 'J':
                {
                    ulong v = reader.ReadVarint();
                    lua.PushInteger((long)(v >> 1) ^ -(long)(v & 1));
                    break;
                }
                case 'd' or 'x': lua.PushInteger(reader.ReadFixed32()); break;
                case 'y': lua.PushInteger((int)reader.ReadFixed32()); break;
                case 'q' or 'X' or 'Y': lua.PushInteger((long)reader.ReadFixed64()); break;
                case 'b': lua.PushBoolean(reader.ReadVarint() != 0); break;
                case 'f': lua.PushNumber(BitConverter.UInt32BitsToSingle(reader.ReadFixed32())); break;
                case 'F': lua.PushNumber(BitConverter.UInt64BitsToDouble(reader.ReadFixed64())); break;
                case 's': LuaArgs.PushBytes(lua, reader.ReadLengthDelimited()); break;
                case 'c':
                {
                    long count = LuaArgs.CheckInteger(lua, arg++);
                    if (count < 0 || count > int.MaxValue)
                        throw LuaModuleException.BadArgument(arg - 1, "invalid count");
                    LuaArgs.PushBytes(lua, reader.ReadBytes((int)count));
                    break;
                }
                default:
                    throw new LuaModuleException($"invalid formater: '{(char)c}'");
            }
            slice.Pos = reader.Position;
            pushed++;
        }
        return pushed;
    }

    private static int ClampPosition(PbSlice slice, long pos) =>
        (int)Math.Clamp(pos, slice.Start, slice.End);

    /// <summary>Hex digits of the bytes, two per byte, separated by spaces.</summary>
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return "";
        return string.Create(bytes.Length * 3 - 1, bytes.ToArray(), static (span, b) =>
        {
            for (int i = 0; i < b.Length; i++)
            {
                if (i > 0)
                    span[i * 3 - 1] = ' ';
                span[i * 3] = "0123456789ABCDEF"[b[i] >> 4];
                span[i * 3 + 1] = "0123456789ABCDEF"[b[i] & 15];
            }
        });
    }

    /// <summary>Bytes from hex digits; anything that is not a hex digit separates them and is skipped.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var result = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (byte c in text)
        {
            int v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (v < 0)
                continue;
            if (high < 0)
                high = v;
            else
            {
                result.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// The part of <paramref name="bytes"/> picked by the optional Lua arguments i (at <paramref name="arg"/>,
    /// 1 when absent) and j (the next one, -1 when absent), as <see cref="Range"/> reads them.
    /// </summary>
    public static ReadOnlySpan<byte> OptRange(Lua lua, ReadOnlySpan<byte> bytes, int arg)
    {
        var (start, end) = Range(bytes.Length, LuaArgs.OptInteger(lua, arg, 1), LuaArgs.OptInteger(lua, arg + 1, -1));
        return bytes[start..end];
    }

    /// <summary>The 0-based range [start, end) of Lua's 1-based inclusive i..j over a length, negatives from the end.</summary>
    public static (int Start, int End) Range(long length, long i, long j)
    {
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j)
            return (0, 0);
        return ((int)(i - 1), (int)j);
    }
}
