using System.Buffers;
using KeraLua;

namespace LuaBridge.Modules.Binary;

/// <summary>
/// The "pack" module: binary packing of the classic byte-string packing library.
/// <code>
/// local s = pack.pack("&lt;Ihz", 7, -2, "name")
/// local nextpos, a, b, c = pack.unpack(s, "&lt;Ihz")
/// </code>
/// Letters: z zero-terminated string, p/P/a string after an 8/16-bit/size_t length, A raw string,
/// f float, d double, n Lua number, c char, b byte, h/H short, i/I int, l/L long; &lt; little, &gt; big,
/// = native endian; a count after a letter repeats it (for A on unpack: the string's length).
/// Unpack returns the position after the data read first, then the values. Lua's own string.pack and
/// string.unpack are left as they are.
/// </summary>
public static class PackModule
{
    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("pack", Pack),
        new("unpack", Unpack),
        new("bpack", Pack),
        new("bunpack", Unpack),
    ];

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        ModuleRuntime.PushFunctions(Lua.FromIntPtr(luaState)!, s_functions);
        return 1;
    }

    private static int IntegerSize(char c) => c switch
    {
        'c' or 'b' => 1,
        'h' or 'H' => 2,
        'i' or 'I' => 4,
        'l' or 'L' => 8,
        _ => 0,
    };

    private static int Pack(Lua lua)
    {
        ReadOnlySpan<byte> format = LuaArgs.CheckBytes(lua, 1);
        var output = new ArrayBufferWriter<byte>(64);
        bool little = BitConverter.IsLittleEndian;
        int arg = 2;
        for (int i = 0; i < format.Length;)
        {
            char c = (char)format[i++];
            int count = BinaryFormat.ReadCount(format, ref i) ?? 1;
            if (c is '<' or '>' or '=')
            {
                little = c == '<' || (c == '=' && BitConverter.IsLittleEndian);
                continue;
            }
            if (c == ' ')
                continue;
            for (int k = 0; k < count; k++, arg++)
            {
                switch (c)
                {
                    case 'c' or 'b' or 'h' or 'H' or 'i' or 'I' or 'l' or 'L':
                        BinaryFormat.WriteInteger(output, LuaArgs.CheckInteger(lua, arg), IntegerSize(c), little);
                        break;
                    case 'f': BinaryFormat.WriteFloat(output, LuaArgs.CheckNumber(lua, arg), 4, little); break;
                    case 'd' or 'n': BinaryFormat.WriteFloat(output, LuaArgs.CheckNumber(lua, arg), 8, little); break;
                    case 'A': output.Write(LuaArgs.CheckBytes(lua, arg)); break;
                    case 'z':
                    {
                        ReadOnlySpan<byte> s = LuaArgs.CheckBytes(lua, arg);
                        output.Write(s);
                        output.Write([(byte)0]);
                        break;
                    }
                    case 'p' or 'P' or 'a':
                    {
                        ReadOnlySpan<byte> s = LuaArgs.CheckBytes(lua, arg);
                        int size = c == 'p' ? 1 : c == 'P' ? 2 : 8;
                        if (size < 8 && s.Length >= 1 << (8 * size))
                            throw LuaModuleException.BadArgument(arg, $"string too long for format '{c}'");
                        BinaryFormat.WriteInteger(output, s.Length, size, little);
                        output.Write(s);
                        break;
                    }
                    default:
                        throw LuaModuleException.BadArgument(1, $"invalid format option '{c}'");
                }
            }
        }
        LuaArgs.PushBytes(lua, output.WrittenSpan);
        return 1;
    }

    private static int Unpack(Lua lua)
    {
        ReadOnlySpan<byte> data = LuaArgs.CheckBytes(lua, 1);
        ReadOnlySpan<byte> format = LuaArgs.CheckBytes(lua, 2);
        long init = LuaArgs.OptInteger(lua, 3, 1);
        int pos = (int)Math.Clamp(init - 1, 0, data.Length);
        bool little = BitConverter.IsLittleEndian;
        int pushed = 0;
        lua.PushNil(); // replaced by the next position at the end
        int posSlot = lua.GetTop();
        for (int i = 0; i < format.Length;)
        {
            char c = (char)format[i++];
            int? given = BinaryFormat.ReadCount(format, ref i);
            if (c is '<' or '>' or '=')
            {
                little = c == '<' || (c == '=' && BitConverter.IsLittleEndian);
                continue;
            }
            if (c == ' ')
                continue;
            if (c == 'A')
            {
                // the count is the string's length here, not a repeat
                int n = Math.Min(given ?? 1, data.Length - pos);
                Push(lua, ref pushed);
                LuaArgs.PushBytes(lua, data.Slice(pos, n));
                pos += n;
                continue;
            }
            for (int k = 0; k < (given ?? 1); k++)
            {
                // like the library, stop quietly where the data runs out
                int need = c switch
                {
                    'f' => 4,
                    'd' or 'n' => 8,
                    'p' => 1,
                    'P' => 2,
                    'a' => 8,
                    'z' => 0,
                    _ => IntegerSize(c),
                };
                if (need == 0 && c != 'z')
                    throw LuaModuleException.BadArgument(2, $"invalid format option '{c}'");
                if (pos + need > data.Length || (c == 'z' && pos >= data.Length))
                    goto done;
                Push(lua, ref pushed);
                switch (c)
                {
                    case 'c' or 'h' or 'i' or 'l':
                        lua.PushInteger(BinaryFormat.ReadInteger(data[pos..], need, little, signed: true));
                        break;
                    case 'b' or 'H' or 'I' or 'L':
                        lua.PushInteger(BinaryFormat.ReadInteger(data[pos..], need, little, signed: false));
                        break;
                    case 'f' or 'd' or 'n':
                        lua.PushNumber(BinaryFormat.ReadFloat(data[pos..], need, little));
                        break;
                    case 'z':
                    {
                        int end = data[pos..].IndexOf((byte)0);
                        int len = end < 0 ? data.Length - pos : end;
                        LuaArgs.PushBytes(lua, data.Slice(pos, len));
                        pos += Math.Min(len + 1, data.Length - pos);
                        continue;
                    }
                    default:
                    {
                        long len = BinaryFormat.ReadInteger(data[pos..], need, little, signed: false);
                        if (len < 0 || len > data.Length - pos - need)
                        {
                            pushed--;
                            goto done;
                        }
                        LuaArgs.PushBytes(lua, data.Slice(pos + need, (int)len));
                        pos += (int)len;
                        break;
                    }
                }
                pos += need;
            }
        }
    done:
        lua.PushInteger(pos + 1);
        lua.Replace(posSlot);
        return pushed + 1;
    }

    private static void Push(Lua lua, ref int pushed)
    {
        if (!lua.CheckStack(2))
            throw new LuaModuleException("too many results to unpack");
        pushed++;
    }
}
