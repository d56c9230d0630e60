/*
 * Packs Lua values into a byte string laid out like a C structure, reads them back, and computes
 * the size of a fixed layout. Pack, Unpack and Size each loop over FormatReader.TryNext, which
 * absorbs byte order and alignment directives and yields one item at a time. For each item they
 * ask Padding how many bytes to skip at the current offset, then handle the item with the reader's
 * current byte order. Offsets count from the start of the whole string, so both directions must
 * begin at the same alignment to agree. Bad formats and arguments end the call with a
 * LuaModuleException.
 */
using System.Buffers;
using KeraLua;

namespace LuaBridge.Modules.Binary;

/// <summary>
/// The "struct" module: C-structure packing.
/// <code>
/// local s = struct.pack("&gt;i2 s", 7, "name")
/// local a, b, nextpos = struct.unpack("&gt;i2 s", s)
/// local n = struct.size("&lt;!4 b i")   -- 8
/// </code>
/// Options: &gt; big endian, &lt; little endian, ![n] align items to min(size, n) (no number: 8), x a
/// zero byte, b/B char, h/H short, l/L long (8 bytes), T size_t, i[n]/I[n] integer of n bytes (default
/// 4), f float, d double, s zero-terminated string, c[n] n bytes (c0: the whole string on pack; on
/// unpack the length read by the previous item, which is not among the results).
/// </summary>
public static class StructModule
{
    /// <summary>
    /// Integers may be wider than the 8 bytes of a Lua integer: packing sign-fills the extra bytes,
    /// and unpacking keeps the low 8.
    /// </summary>
    private const int MaxIntSize = 16;

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("pack", Pack),
        new("unpack", Unpack),
        new("size", Size),
    ];

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        ModuleRuntime.PushFunctions(Lua.FromIntPtr(luaState)!, s_functions);
        return 1;
    }

    /// <summary>One parsed item of a format.</summary>
    private record struct Item(char Option, int Size);

    /// <summary>Walks a format; keeps the endianness and alignment state between items.</summary>
    private ref struct FormatReader(ReadOnlySpan<byte> format, int formatArg)
    {
        private readonly ReadOnlySpan<byte> _format = format;
        /// <summary>
        /// Index of the next unread format byte; ReadCount moves it past any digits, so they are
        /// not taken for options.
        /// </summary>
        private int _i;

        public bool Little { get; private set; } = BitConverter.IsLittleEndian;

        /// <summary>
        /// Starts at 1, which makes Padding return 0 until the format contains a '!'.
        /// </summary>
        public int Align { get; private set; } = 1;

        /// <summary>
        /// Directives change the state and continue the loop, so they take effect on the item
        /// returned by this same call. False means the format is used up.
        /// </summary>
        public bool TryNext(out Item item)
        {
            while (_i < _format.Length)
            {
                char c = (char)_format[_i++];
                switch (c)
                {
                    case ' ': continue;
                    case '>': Little = false; continue;
                    case '<': Little = true; continue;
                    case '!':
                    {
                        int n = BinaryFormat.ReadCount(_format, ref _i) ?? 8;
                        // Padding uses n - 1 as a bit mask, which works only for powers of two: 8
                        // & 7 is 0, but 6 & 5 is 4 and is refused. Zero would pass the mask test,
                        // so it is tested separately.
                        if (n == 0 || (n & (n - 1)) != 0)
                            throw LuaModuleException.BadArgument(formatArg, "alignment is not a power of 2");
                        Align = n;
                        continue;
                    }
                    case 'x': item = new Item(c, 1); return true;
                    case 'b' or 'B': item = new Item(c, 1); return true;
                    case 'h' or 'H': item = new Item(c, 2); return true;
                    case 'l' or 'L' or 'T': item = new Item(c, 8); return true;
                    case 'f': item = new Item(c, 4); return true;
                    case 'd': item = new Item(c, 8); return true;
                    // Size 0 stands for a length known only from the value; Pack and Unpack find
                    // it themselves and Size refuses it.
                    case 's': item = new Item(c, 0); return true;
                    case 'i' or 'I':
                    {
                        int n = BinaryFormat.ReadCount(_format, ref _i) ?? 4;
                        if (n < 1 || n > MaxIntSize)
                            throw LuaModuleException.BadArgument(formatArg, $"integer size {n} out of limits [1,{MaxIntSize}]");
                        item = new Item(c, n);
                        return true;
                    }
                    case 'c':
                        // A missing count means 1, while an explicit 0 is kept, because callers
                        // treat c0 as a case of its own.
                        item = new Item(c, BinaryFormat.ReadCount(_format, ref _i) ?? 1);
                        return true;
                    default:
                        throw LuaModuleException.BadArgument(formatArg, $"invalid format option '{c}'");
                }
            }
            item = default;
            return false;
        }

        /// <summary>Padding before an item at <paramref name="offset"/>.</summary>
        public readonly int Padding(Item item, int offset)
        {
            // Characters, strings and filler bytes count as size 1 whatever their length, so they
            // are never padded.
            int size = item.Option is 'c' or 's' or 'x' ? 1 : item.Size;
            int a = Math.Min(size, Align);
            // A width such as 3 that is no power of two gets no padding, unless Align is smaller
            // and decides: i3 under !2 is aligned to 2.
            if (a <= 1 || (a & (a - 1)) != 0)
                return 0;
            // Distance to the next multiple of a: with a = 4, offset 5 gives 3. The outer mask
            // turns a full step into 0, as for offset 8.
            return (a - (offset & (a - 1))) & (a - 1);
        }
    }

    private static int Pack(Lua lua)
    {
        var format = new FormatReader(LuaArgs.CheckBytes(lua, 1), 1);
        var output = new ArrayBufferWriter<byte>(64);
        int arg = 2;
        while (format.TryNext(out Item item))
        {
            // Must follow TryNext, since a '!' just before the item may have changed the
            // alignment.
            int pad = format.Padding(item, output.WrittenCount);
            for (int k = 0; k < pad; k++)
                output.Write([(byte)0]);
            switch (item.Option)
            {
                case 'x': output.Write([(byte)0]); break;
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                {
                    double n = LuaArgs.CheckNumber(lua, arg);
                    // Integers are read directly because a double is exact only up to 2^53; other
                    // numbers lose their fraction toward zero, so -2.7 packs as -2. WriteInteger
                    // then keeps only the low bytes, so 300 under b becomes 44.
                    long v = lua.IsInteger(arg) ? lua.ToInteger(arg) : (long)Math.Truncate(n);
                    BinaryFormat.WriteInteger(output, v, item.Size, format.Little);
                    arg++;
                    break;
                }
                case 'f': BinaryFormat.WriteFloat(output, LuaArgs.CheckNumber(lua, arg++), 4, format.Little); break;
                case 'd': BinaryFormat.WriteFloat(output, LuaArgs.CheckNumber(lua, arg++), 8, format.Little); break;
                case 'c':
                {
                    ReadOnlySpan<byte> s = LuaArgs.CheckBytes(lua, arg);
                    // With a count, a longer string is cut to that many bytes and a shorter one is
                    // an error.
                    int size = item.Size == 0 ? s.Length : item.Size;
                    if (s.Length < size)
                        throw LuaModuleException.BadArgument(arg, "string too short");
                    output.Write(s[..size]);
                    arg++;
                    break;
                }
                case 's':
                {
                    ReadOnlySpan<byte> s = LuaArgs.CheckBytes(lua, arg);
                    // Unpack ends the string at the first zero byte, so an embedded one would cut
                    // it short and shift the items after it.
                    if (s.IndexOf((byte)0) >= 0)
                        throw LuaModuleException.BadArgument(arg, "string contains zeros");
                    output.Write(s);
                    output.Write([(byte)0]);
                    arg++;
                    break;
                }
            }
        }
        LuaArgs.PushBytes(lua, output.WrittenSpan);
        return 1;
    }

    private static int Unpack(Lua lua)
    {
        var format = new FormatReader(LuaArgs.CheckBytes(lua, 1), 1);
        ReadOnlySpan<byte> data = LuaArgs.CheckBytes(lua, 2);
        long init = LuaArgs.OptInteger(lua, 3, 1);
        if (init < 1)
            throw LuaModuleException.BadArgument(3, "offset must be 1 or greater");
        // Converts the 1-based Lua position to a 0-based offset. A start past the end is clamped
        // to the end, where an item that needs bytes fails as too short.
        int pos = (int)Math.Min(init - 1, data.Length);
        int pushed = 0;
        while (format.TryNext(out Item item))
        {
            pos += format.Padding(item, pos);
            // One slot for this item's value and one for the position pushed at the end.
            if (!lua.CheckStack(2))
                throw new LuaModuleException("too many results to unpack");
            int size = item.Size;
            if (item.Option == 'c' && item.Size == 0)
            {
                // the length is the value just read, which is taken back off the results
                if (pushed == 0 || lua.Type(-1) != LuaType.Number)
                    throw new LuaModuleException("format 'c0' needs a previous size");
                double length = lua.ToNumber(-1);
                // Written as a negated range test so that NaN is refused too. For "bc0" on the
                // bytes 3, 'a', 'b', 'c', the 3 is popped and "abc" pushed, leaving next position
                // 5.
                if (!(length >= 0 && length <= data.Length))
                    throw LuaModuleException.BadArgument(2, "data string too short");
                size = (int)length;
                lua.Pop(1);
                pushed--;
            }
            // Padding may have moved pos past the end, hence the first test; subtracting instead
            // of adding size avoids overflow with huge counts. An s item is exempt because it has
            // no padding and its length comes from the search below.
            if (item.Option != 's' && (pos > data.Length || data.Length - pos < size))
                throw LuaModuleException.BadArgument(2, "data string too short");
            switch (item.Option)
            {
                case 'x': break;
                case 'b' or 'h' or 'l' or 'i':
                    lua.PushInteger(BinaryFormat.ReadInteger(data[pos..], size, format.Little, signed: true));
                    pushed++;
                    break;
                case 'B' or 'H' or 'L' or 'T' or 'I':
                    lua.PushInteger(BinaryFormat.ReadInteger(data[pos..], size, format.Little, signed: false));
                    pushed++;
                    break;
                case 'f' or 'd':
                    lua.PushNumber(BinaryFormat.ReadFloat(data[pos..], size, format.Little));
                    pushed++;
                    break;
                case 'c':
                    LuaArgs.PushBytes(lua, data.Slice(pos, size));
                    pushed++;
                    break;
                case 's':
                {
                    int end = data[pos..].IndexOf((byte)0);
                    if (end < 0)
                        throw LuaModuleException.BadArgument(2, "unfinished string in data");
                    LuaArgs.PushBytes(lua, data.Slice(pos, end));
                    pushed++;
                    // Counts the terminator, so the shared step after the switch lands behind it.
                    size = end + 1;
                    break;
                }
            }
            pos += size;
        }
        // Back to 1-based, so a script can pass it as the third argument to continue from there.
        lua.PushInteger(pos + 1);
        return pushed + 1;
    }

    private static int Size(Lua lua)
    {
        var format = new FormatReader(LuaArgs.CheckBytes(lua, 1), 1);
        int size = 0;
        while (format.TryNext(out Item item))
        {
            // The size of these items depends on the data, so no total can be given from the
            // format alone.
            if (item.Option == 's' || (item.Option == 'c' && item.Size == 0))
                throw LuaModuleException.BadArgument(1, "options 'c0' and 's' have no fixed size");
            // Padding sees the total before this item is added: for "!4 b i", b ends at 1, then 3
            // + 4 gives 8. Nothing is added after the last item, so "!4 i b" gives 5.
            size += format.Padding(item, size) + item.Size;
        }
        lua.PushInteger(size);
        return 1;
    }
}
