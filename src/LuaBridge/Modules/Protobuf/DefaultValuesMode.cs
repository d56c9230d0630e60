namespace LuaBridge.Modules.Protobuf;

/// <summary>Whether decoding fills fields absent from the data with their defaults.</summary>
internal enum DefaultValuesMode
{
    /// <summary>Fill for proto3 types (whose absent fields mean zero), not for proto2.</summary>
    Auto,
    Use,
    None,
    /// <summary>Set the type's defaults table as the decoded table's metatable instead of copying.</summary>
    Metatable,
}
