using KeraLua;
using LuaBridge.Modules.Protobuf;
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

    /// <summary>Each module's name and opener, in registration order.</summary>
    public static IReadOnlyList<(string Name, LuaFunction Open)> All { get; } =
    [
        ("pb", s_pb),
        ("pb.buffer", s_pbBuffer),
        ("pb.conv", s_pbConv),
        ("pb.slice", s_pbSlice),
        ("zlib", s_zlib),
    ];
}
