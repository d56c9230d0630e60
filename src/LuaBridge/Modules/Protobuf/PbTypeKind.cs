/*
 * Tells apart the message, enum and map-entry types that a PbType describes.
 */
namespace LuaBridge.Modules.Protobuf;

internal enum PbTypeKind
{
    Message,
    Enum,
    Map,
}
