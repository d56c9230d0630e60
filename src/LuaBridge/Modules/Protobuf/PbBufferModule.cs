using KeraLua;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The "pb.buffer" module: growable byte buffers written with one-letter formats.
/// <code>
/// local b = buffer.new()
/// b:pack("vs", 10, "name")   -- returns b
/// local bytes = b:result()
/// </code>
/// </summary>
public static class PbBufferModule
{
    internal const string Meta = "pb.Buffer";

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_methods =
    [
        new("pack", Pack),
        new("result", Result),
        new("tohex", ToHex),
        new("reset", Reset),
        new("len", Len),
        new("delete", Delete),
        new("__len", Len),
        new("__tostring", Describe),
    ];

    [ProcessCache] // fixed function table
    private static readonly ModuleFunction[] s_functions = [new("new", New), .. s_methods];

    // pb.buffer(...) is pb.buffer.new(...)
    private static readonly ModuleFunction s_call = new("buffer", lua => { lua.Remove(1); return New(lua); });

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

    private static PbWriter Self(Lua lua) => ModuleRuntime.CheckObject<PbWriter>(lua, 1, Meta);

    private static int New(Lua lua)
    {
        var writer = new PbWriter(64);
        Append(lua, writer, 1);
        ModuleRuntime.PushObject(lua, writer, Meta);
        return 1;
    }

    /// <summary>Appends each argument from <paramref name="from"/> on: strings as they are, buffers by content.</summary>
    private static void Append(Lua lua, PbWriter writer, int from)
    {
        int top = lua.GetTop();
        for (int i = from; i <= top; i++)
        {
            if (ModuleRuntime.ToObject<PbWriter>(lua, i, Meta) is { } other)
                writer.WriteBytes(other.Written.ToArray());
            else
                writer.WriteBytes(LuaArgs.CheckBytes(lua, i));
        }
    }

    private static int Pack(Lua lua)
    {
        PbWriter writer = Self(lua);
        PbFormat.Pack(lua, writer, LuaArgs.CheckBytes(lua, 2), 3);
        lua.PushCopy(1);
        return 1;
    }

    /// <summary>b:result([i[, j]]), or buffer.result(string[, i[, j]]) on any bytes.</summary>
    private static int Result(Lua lua)
    {
        LuaArgs.PushBytes(lua, PbFormat.OptRange(lua, PbData.Check(lua, 1), 2));
        return 1;
    }

    /// <summary>b:tohex([i[, j]]), or buffer.tohex(string[, i[, j]]) on any bytes.</summary>
    private static int ToHex(Lua lua)
    {
        LuaArgs.PushText(lua, PbFormat.ToHex(PbFormat.OptRange(lua, PbData.Check(lua, 1), 2)));
        return 1;
    }

    private static int Reset(Lua lua)
    {
        PbWriter writer = Self(lua);
        writer.Reset();
        Append(lua, writer, 2);
        lua.PushCopy(1);
        return 1;
    }

    private static int Len(Lua lua)
    {
        lua.PushInteger(Self(lua).Length);
        return 1;
    }

    private static int Delete(Lua lua)
    {
        Self(lua).Reset();
        return 0;
    }

    private static int Describe(Lua lua)
    {
        LuaArgs.PushText(lua, $"pb.Buffer: {lua.ToPointer(1):x}");
        return 1;
    }
}
