/*
 * Exposes deflate, inflate and checksum functions to Lua scripts. Calling deflate or inflate
 * checks the arguments, wraps a new state object in a userdata and returns a closure holding it as
 * upvalue 1; each call of that closure runs one Step and reports the output, whether the stream
 * has ended and the byte totals. Checksums are either computed at once or kept in a similar
 * closure. Those closures are also entered in a weak-keyed registry table, through which one
 * checksum function given to another is traced back to its state.
 */
using KeraLua;

namespace LuaBridge.Modules.Zlib;

/// <summary>
/// The "zlib" module: streaming deflate and inflate functions and rolling checksums.
/// <code>
/// local out, eof, bytes_in, bytes_out = zlib.deflate(level, windowBits)(data, "finish")
/// local text, eof = zlib.inflate()(out)
/// </code>
/// Window bits pick the container: 8..15 zlib, 24..31 (16 + bits) gzip, -8..-15 raw deflate, and on
/// inflate 40..47 (32 + bits) detects zlib or gzip from the header.
/// </summary>
public static class ZlibModule
{
    /// <summary>
    /// These names tag the userdata when it is pushed and are checked again when it is read back,
    /// so both sides must use the same one.
    /// </summary>
    private const string StreamMeta = "zlib.stream";
    private const string ChecksumMeta = "zlib.checksum";
    // weak-keyed: each rolling checksum function (as scripts hold it) to its state, so one can be combined into another
    private const string ChecksumFunctionsKey = "zlib.checksum.functions";

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions =
    [
        new("deflate", Deflate),
        new("inflate", Inflate),
        new("version", Version),
        new("adler32", lua => Checksum(lua, ChecksumKind.Adler32)),
        new("crc32", lua => Checksum(lua, ChecksumKind.Crc32)),
    ];

    /// <summary>
    /// The step functions are not in the module table, because they only work as closures with a
    /// state object in upvalue 1.
    /// </summary>
    private static readonly ModuleFunction s_deflateStep = new("deflate stream", DeflateStep);
    private static readonly ModuleFunction s_inflateStep = new("inflate stream", InflateStep);
    private static readonly ModuleFunction s_checksumStep = new("checksum", ChecksumStep);

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        ModuleRuntime.EnsureMetatable(lua, StreamMeta, []);
        ModuleRuntime.EnsureMetatable(lua, ChecksumMeta, []);
        ModuleRuntime.PushFunctions(lua, s_functions);
        foreach (var (name, value) in new[] { ("BEST_SPEED", 1), ("BEST_COMPRESSION", 9), ("DEFAULT_COMPRESSION", -1), ("NO_COMPRESSION", 0) })
        {
            // The value goes on top of the module table, which is why SetField finds the table at
            // -2; it pops the value, leaving the table on top for the next round and for the
            // return.
            lua.PushInteger(value);
            lua.SetField(-2, name);
        }
        return 1;
    }

    /// <summary>
    /// Gives three separate integers rather than one string.
    /// </summary>
    private static int Version(Lua lua)
    {
        // the zlib interface level System.IO.Compression provides
        lua.PushInteger(1);
        lua.PushInteger(3);
        lua.PushInteger(1);
        return 3;
    }

    private static int Deflate(Lua lua)
    {
        // The default of -1 passes the range check and becomes level 6 in DeflateState.
        long level = LuaArgs.OptInteger(lua, 1, -1);
        if (level < -1 || level > 9)
            throw LuaModuleException.BadArgument(1, "compression level must be between -1 and 9");
        // 15 selects the zlib container. ForDeflate gives null for a number outside its ranges,
        // such as 16, and that becomes an argument error.
        long bits = LuaArgs.OptInteger(lua, 2, 15);
        ZlibContainer container = ZlibWindow.ForDeflate(bits)
            ?? throw LuaModuleException.BadArgument(2, $"invalid window size {bits}");
        // The closure takes the userdata just pushed as its upvalue, so the state lives as long as
        // the script holds the function.
        ModuleRuntime.PushObject(lua, new DeflateState((int)level, container), StreamMeta);
        ModuleRuntime.PushClosure(lua, s_deflateStep);
        return 1;
    }

    private static int Inflate(Lua lua)
    {
        // The default, 47, falls in the 40..47 range and so detects zlib or gzip from the first
        // byte.
        long bits = LuaArgs.OptInteger(lua, 1, 15 + 32);
        ZlibContainer container = ZlibWindow.ForInflate(bits)
            ?? throw LuaModuleException.BadArgument(1, $"invalid window size {bits}");
        ModuleRuntime.PushObject(lua, new InflateState(container), StreamMeta);
        ModuleRuntime.PushClosure(lua, s_inflateStep);
        return 1;
    }

    private static int DeflateStep(Lua lua)
    {
        var state = ModuleRuntime.CheckObject<DeflateState>(lua, Lua.UpValueIndex(1), StreamMeta);
        // Checked before the arguments are read, so a finished stream reports this error whatever
        // is passed.
        if (state.Finished)
            throw new LuaModuleException("IllegalState: calling deflate function when stream was previously closed");
        ReadOnlySpan<byte> input = LuaArgs.OptBytes(lua, 1, default);
        // no input at all finishes the stream
        string flush = LuaArgs.OptString(lua, 2, lua.IsNoneOrNil(1) ? "finish" : "none")!;
        // An unknown option throws before Step runs, leaving the stream usable. As for the
        // default, f() finishes, f("abc") only writes, and f(nil, "sync") flushes without new
        // input.
        DeflateFlush mode = flush switch
        {
            "none" => DeflateFlush.None,
            "sync" => DeflateFlush.Sync,
            "full" => DeflateFlush.Full,
            "finish" => DeflateFlush.Finish,
            _ => throw LuaModuleException.BadArgument(2, $"invalid option '{flush}'"),
        };
        // Step updates Finished and both totals, so it has to run before they are pushed.
        byte[] output = state.Step(input, mode);
        LuaArgs.PushBytes(lua, output);
        lua.PushBoolean(state.Finished);
        lua.PushInteger(state.BytesIn);
        lua.PushInteger(state.BytesOut);
        return 4;
    }

    private static int InflateStep(Lua lua)
    {
        var state = ModuleRuntime.CheckObject<InflateState>(lua, Lua.UpValueIndex(1), StreamMeta);
        // InflateState.Step would return empty output here; the script gets an error instead.
        if (state.Finished)
            throw new LuaModuleException("IllegalState: calling inflate function when stream was previously closed");
        ReadOnlySpan<byte> input = LuaArgs.OptBytes(lua, 1, default);
        byte[] output = state.Step(input);
        LuaArgs.PushBytes(lua, output);
        lua.PushBoolean(state.Finished);
        lua.PushInteger(state.BytesIn);
        lua.PushInteger(state.BytesOut);
        return 4;
    }

    /// <summary>
    /// <c>zlib.crc32()</c> returns a rolling checksum function; <c>zlib.crc32(data)</c> and
    /// <c>zlib.crc32(value, data)</c> compute at once, continuing from a previous value.
    /// </summary>
    private static int Checksum(Lua lua, ChecksumKind kind)
    {
        // Without data the result is a rolling function. The stack goes from [state] to [state,
        // state]; the closure takes the upper copy, giving [state, function], and the lower one
        // remains for the registration below.
        if (lua.IsNoneOrNil(1))
        {
            ModuleRuntime.PushObject(lua, new RollingChecksum(kind), ChecksumMeta);
            lua.PushCopy(-1);
            ModuleRuntime.PushClosure(lua, s_checksumStep);
            if (!lua.IsNil(-1))
            {
                // With the table on top, -2 is the function and, once that is copied, -4 is the
                // state. RawSet stores function to state and pops both copies.
                PushChecksumFunctions(lua);
                lua.PushCopy(-2);
                lua.PushCopy(-4);
                lua.RawSet(-3);
                lua.Pop(1);
            }
            // Drops the spare state, leaving the function as the single result.
            lua.Remove(-2);
            return 1;
        }
        var sum = new RollingChecksum(kind);
        int dataArg = 1;
        // A number counts as a starting value only when a second argument follows; on its own it
        // is treated as the data.
        if (lua.Type(1) == LuaType.Number && !lua.IsNoneOrNil(2))
        {
            // Setting Value marks the sum as seeded, so Update continues from this number instead
            // of the CRC object's own state.
            sum.Value = (uint)LuaArgs.CheckInteger(lua, 1);
            dataArg = 2;
        }
        sum.Update(LuaArgs.CheckBytes(lua, dataArg));
        lua.PushInteger(sum.Value);
        return 1;
    }

    private static int ChecksumStep(Lua lua)
    {
        // A function argument is combined as another checksum, other data is added, and no
        // argument just reads the current value.
        var sum = ModuleRuntime.CheckObject<RollingChecksum>(lua, Lua.UpValueIndex(1), ChecksumMeta);
        if (lua.Type(1) == LuaType.Function)
            sum.Append(OtherChecksum(lua, sum.Kind));
        else if (!lua.IsNoneOrNil(1))
            sum.Update(LuaArgs.CheckBytes(lua, 1));
        lua.PushInteger(sum.Value);
        return 1;
    }

    /// <summary>The state behind the checksum function given as argument 1, which must be of the same kind.</summary>
    private static RollingChecksum OtherChecksum(Lua lua, ChecksumKind kind)
    {
        // RawGet replaces the copied function with its entry, so the two pops remove that entry
        // and the table. A function not made by this module has no entry and ends in the argument
        // error.
        PushChecksumFunctions(lua);
        lua.PushCopy(1);
        lua.RawGet(-2);
        RollingChecksum? other = ModuleRuntime.ToObject<RollingChecksum>(lua, -1, ChecksumMeta);
        lua.Pop(2);
        string name = kind == ChecksumKind.Adler32 ? "adler32" : "crc32";
        // Kinds cannot be mixed, because each has its own combining formula.
        if (other is null || other.Kind != kind)
            throw LuaModuleException.BadArgument(1, $"{name} function expected");
        return other;
    }

    /// <summary>
    /// Leaves the table on top of the stack for the caller to pop, creating it on first use in this
    /// Lua state.
    /// </summary>
    private static void PushChecksumFunctions(Lua lua)
    {
        lua.PushString(ChecksumFunctionsKey);
        if (lua.RawGet((int)LuaRegistry.Index) == LuaType.Table)
            return;
        lua.Pop(1);
        lua.NewTable();
        lua.NewTable();
        // Weak keys let an unused checksum function be collected along with its entry.
        lua.PushString("k");
        lua.SetField(-2, "__mode");
        lua.SetMetaTable(-2);
        lua.PushString(ChecksumFunctionsKey);
        // RawSet consumes the key and this copy, so the table itself stays on top.
        lua.PushCopy(-2);
        lua.RawSet((int)LuaRegistry.Index);
    }
}
