namespace LuaBridge.Modules.Protobuf;

/// <summary>How decoded 64-bit integers reach Lua.</summary>
internal enum Int64Mode
{
    /// <summary>Lua integers (unsigned values above the signed range wrap, as in C).</summary>
    Number,
    /// <summary>Strings "#123", so the value survives any Lua number handling.</summary>
    String,
    /// <summary>Strings "#0x7b".</summary>
    HexString,
}
