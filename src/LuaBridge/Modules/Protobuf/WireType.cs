/*
 * Gives the low three bits of the tags PbWriter.WriteTag writes, so the values must stay.
 */
namespace LuaBridge.Modules.Protobuf;

/// <summary>The protocol-buffers wire types.</summary>
internal enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}
