using System.Text;
using KeraLua;
using LuaBridge.Interop;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The Lua values a state keeps (hook functions, defaults tables), held in tables inside the user value
/// of the state's userdata, so they go with the state when <c>pb.state</c> swaps it and are collected with it.
/// No script reaches these tables, so plain raw access suffices.
/// </summary>
internal static unsafe class PbStateTables
{
    /// <summary>Decode hooks by type name.</summary>
    [ProcessCache] // a constant key
    public static readonly byte[] Hooks = "hooks"u8.ToArray();

    /// <summary>Encode hooks by type name.</summary>
    [ProcessCache] // a constant key
    public static readonly byte[] EncodeHooks = "enchooks"u8.ToArray();

    /// <summary>Defaults tables a script set with <c>pb.defaults(type, table)</c>.</summary>
    [ProcessCache] // a constant key
    public static readonly byte[] ScriptDefaults = "defaults"u8.ToArray();

    /// <summary>Defaults tables built for "use_default_metatable", dropped whenever types or options change.</summary>
    [ProcessCache] // a constant key
    public static readonly byte[] BuiltDefaults = "built"u8.ToArray();

    /// <summary>Pushes the current state's table <paramref name="key"/>, creating it on first use.</summary>
    public static void Push(Lua lua, byte[] key)
    {
        PbState.PushCurrent(lua);
        if ((LuaType)lua.GetIndexedUserValue(-1, 1) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            lua.PushCopy(-1);
            lua.SetIndexedUserValue(-3, 1);
        }
        LuaArgs.PushBytes(lua, key);
        if (lua.RawGet(-2) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            LuaArgs.PushBytes(lua, key);
            lua.PushCopy(-2);
            lua.RawSet(-4);
        }
        lua.Replace(-3);
        lua.Pop(1);
    }

    /// <summary>Forgets the current state's table <paramref name="key"/>.</summary>
    public static void Drop(Lua lua, byte[] key)
    {
        PbState.PushCurrent(lua);
        if ((LuaType)lua.GetIndexedUserValue(-1, 1) == LuaType.Table)
        {
            LuaArgs.PushBytes(lua, key);
            lua.PushNil();
            lua.RawSet(-3);
        }
        lua.Pop(2);
    }

    /// <summary>Pushes the value kept for <paramref name="type"/> in table <paramref name="key"/> (nil when none).</summary>
    public static LuaType PushEntry(Lua lua, byte[] key, PbType type)
    {
        Push(lua, key);
        LuaArgs.PushBytes(lua, type.FullNameUtf8);
        LuaType found = lua.RawGet(-2);
        lua.Remove(-2);
        return found;
    }

    /// <summary>Sets the entry of <paramref name="type"/> in table <paramref name="key"/> to the value on top (popped).</summary>
    public static void SetEntry(Lua lua, byte[] key, PbType type)
    {
        Push(lua, key);
        LuaArgs.PushBytes(lua, type.FullNameUtf8);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(2);
    }

    /// <summary>
    /// Runs the hook kept for <paramref name="type"/> in table <paramref name="key"/> on the value on top of
    /// the stack, in a protected call; a result other than nil takes the value's place. A failing hook is
    /// an error of the calling function. The hook is script code: the state's memory limit holds while it runs.
    /// </summary>
    public static void RunHook(Lua lua, byte[] key, PbType type)
    {
        if (!lua.CheckStack(4))
            throw new LuaModuleException("Lua stack overflow");
        if (PushEntry(lua, key, type) != LuaType.Function)
        {
            lua.Pop(1);
            return;
        }
        lua.PushCopy(-2);
        LuaMemoryState* memory = LuaMemory.Of(lua.Handle);
        int saved = LuaMemory.EnterLua(memory);
        LuaStatus status;
        try
        {
            status = lua.PCall(1, 1, 0);
        }
        finally
        {
            LuaMemory.Leave(memory, saved);
        }
        if (status != LuaStatus.OK)
        {
            string message = lua.Type(-1) == LuaType.String ? Encoding.UTF8.GetString(LuaArgs.ToBytes(lua, -1)) : $"({lua.TypeName(-1)} error object)";
            lua.Pop(1);
            throw new LuaModuleException($"hook of '{type.FullName}' failed: {message}");
        }
        if (lua.IsNil(-1))
            lua.Pop(1);
        else
            lua.Replace(-2);
    }
}
