using KeraLua;
using LuaBridge.Modules.Binary;
using LuaBridge.Modules.Json;
using LuaBridge.Modules.Lz4;
using LuaBridge.Modules.Protobuf;
using LuaBridge.Modules.Timers;
using LuaBridge.Modules.Zlib;

namespace LuaBridge.Modules;

/// <summary>
/// The native modules built into every Lua environment, by the name a script requires. The openers are
/// static delegates, so the pointers Lua holds stay valid for the life of the process.
/// </summary>
public static class BuiltinModules
{
    private static readonly LuaFunction s_pb = PbModule.Open;
    private static readonly LuaFunction s_pbBuffer = PbBufferModule.Open;
    private static readonly LuaFunction s_pbConv = PbConvModule.Open;
    private static readonly LuaFunction s_pbSlice = PbSliceModule.Open;
    private static readonly LuaFunction s_zlib = ZlibModule.Open;
    private static readonly LuaFunction s_lz4 = Lz4Module.Open;
    private static readonly LuaFunction s_rapidjson = RapidJsonModule.Open;
    private static readonly LuaFunction s_pack = PackModule.Open;
    private static readonly LuaFunction s_struct = StructModule.Open;
    private static readonly LuaFunction s_timeouts = TimeoutsModule.Open;
    private static readonly LuaFunction s_timeout = TimeoutModule.Open;

    /// <summary>Each module's name and opener, in registration order.</summary>
    public static IReadOnlyList<(string Name, LuaFunction Open)> All { get; } =
    [
        ("pb", s_pb),
        ("pb.buffer", s_pbBuffer),
        ("pb.conv", s_pbConv),
        ("pb.slice", s_pbSlice),
        ("zlib", s_zlib),
        ("lz4", s_lz4),
        ("rapidjson", s_rapidjson),
        ("pack", s_pack),
        ("struct", s_struct),
        ("timeouts", s_timeouts),
        ("timeout", s_timeout),
    ];

    /// <summary>
    /// Puts every opener into package.preload of a bare state (one not made by <see cref="LuaEnv"/>, which
    /// registers them itself), so that require finds them. The package library must be open.
    /// </summary>
    public static void Preload(Lua lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        foreach (var (name, open) in All)
        {
            lua.PushCFunction(open);
            lua.SetField(-2, name);
        }
        lua.Pop(2);
    }
}
