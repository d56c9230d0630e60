using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The "pb.slice" module: readers over bytes with nested views.
/// <code>
/// local s = slice.new(bytes)
/// local tag = s:unpack("v")
/// s:enter()          -- into the length-delimited value here
/// ... s:leave()
/// </code>
/// </summary>
public static class PbSliceModule
{
    internal const string Meta = "pb.Slice";

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_methods =
    [
        new("unpack", Unpack),
        new("level", Level),
        new("enter", Enter),
        new("leave", Leave),
        new("pos", Pos),
        new("len", Len),
        new("reset", Reset),
        new("delete", Delete),
        new("tohex", ToHex),
        new("result", Result),
        new("__len", Len),
        new("__tostring", Describe),
    ];

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions = [new("new", New), .. s_methods];

    // pb.slice(...) is pb.slice.new(...)
    private static readonly ModuleFunction s_call = new("slice", lua => { lua.Remove(1); return New(lua); });

    /// <summary>Opens the module: pushes its table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        Lua lua = Lua.FromIntPtr(luaState)!;
        EnsureMetatable(lua);
        ModuleRuntime.PushFunctions(lua, s_functions);
        ModuleRuntime.SetCall(lua, s_call);
        return 1;
    }

    internal static void EnsureMetatable(Lua lua) => ModuleRuntime.EnsureMetatable(lua, Meta, s_methods);

    private static PbSlice Self(Lua lua) => ModuleRuntime.CheckObject<PbSlice>(lua, 1, Meta);

    /// <summary>Copies the bytes a slice reads: i..j of the string, buffer or slice at <paramref name="arg"/>.</summary>
    private static (byte[] Data, int Start, int End) Source(Lua lua, int arg)
    {
        ReadOnlySpan<byte> bytes = PbData.Check(lua, arg);
        byte[] data = PbFormat.OptRange(lua, bytes, arg + 1).ToArray();
        return (data, 0, data.Length);
    }

    private static int New(Lua lua)
    {
        var (data, start, end) = Source(lua, 1);
        ModuleRuntime.PushObject(lua, new PbSlice(data, start, end), Meta);
        return 1;
    }

    private static int Reset(Lua lua)
    {
        PbSlice slice = Self(lua);
        if (lua.IsNoneOrNil(2))
            slice.Reset([], 0, 0);
        else
        {
            var (data, start, end) = Source(lua, 2);
            slice.Reset(data, start, end);
        }
        lua.PushCopy(1);
        return 1;
    }

    private static int Delete(Lua lua)
    {
        Self(lua).Reset([], 0, 0);
        return 0;
    }

    private static int Unpack(Lua lua)
    {
        PbSlice slice = Self(lua);
        return PbFormat.Unpack(lua, slice, LuaArgs.CheckBytes(lua, 2), 3);
    }

    /// <summary>level() gives the number of open views; level(n) the position, start and end of view n.</summary>
    private static int Level(Lua lua)
    {
        PbSlice slice = Self(lua);
        if (lua.IsNoneOrNil(2))
        {
            lua.PushInteger(slice.Level);
            return 1;
        }
        long n = LuaArgs.CheckInteger(lua, 2);
        if (n < 0)
            n = slice.Level + n + 1;
        if (slice.View((int)Math.Clamp(n, 0, int.MaxValue)) is not { } view)
            return 0;
        lua.PushInteger(view.Pos + 1);
        lua.PushInteger(view.Start + 1);
        lua.PushInteger(view.End);
        return 3;
    }

    /// <summary>
    /// enter() reads a length-delimited value at the current position and makes its contents the view;
    /// enter(i, j) views bytes i..j of the current view. Returns the slice.
    /// </summary>
    private static int Enter(Lua lua)
    {
        PbSlice slice = Self(lua);
        if (lua.IsNoneOrNil(2))
        {
            var reader = new PbReader(slice.Data.AsSpan(0, slice.End), slice.Pos);
            ulong length = reader.ReadVarint();
            if (length > (ulong)(slice.End - reader.Position))
                throw reader.Malformed("bytes length exceeds the view");
            int start = reader.Position;
            int end = start + (int)length;
            slice.Pos = end;
            slice.Enter(start, end);
        }
        else
        {
            var (start, end) = PbFormat.Range(slice.End - slice.Start, LuaArgs.CheckInteger(lua, 2), LuaArgs.OptInteger(lua, 3, -1));
            slice.Enter(slice.Start + start, slice.Start + Math.Max(start, end));
        }
        lua.PushCopy(1);
        return 1;
    }

    private static int Leave(Lua lua)
    {
        PbSlice slice = Self(lua);
        int level = slice.Leave((int)Math.Clamp(LuaArgs.OptInteger(lua, 2, 1), 0, int.MaxValue));
        lua.PushCopy(1);
        lua.PushInteger(level);
        return 2;
    }

    private static int Pos(Lua lua)
    {
        PbSlice slice = Self(lua);
        lua.PushInteger(slice.Pos - slice.Start + 1);
        return 1;
    }

    private static int Len(Lua lua)
    {
        PbSlice slice = Self(lua);
        lua.PushInteger(slice.End - slice.Start);
        return 1;
    }

    private static int ToHex(Lua lua)
    {
        LuaArgs.PushText(lua, PbFormat.ToHex(PbFormat.OptRange(lua, Self(lua).Current, 2)));
        return 1;
    }

    private static int Result(Lua lua)
    {
        LuaArgs.PushBytes(lua, PbFormat.OptRange(lua, Self(lua).Current, 2));
        return 1;
    }

    private static int Describe(Lua lua)
    {
        LuaArgs.PushText(lua, $"pb.Slice: {lua.ToPointer(1):x}");
        return 1;
    }
}
