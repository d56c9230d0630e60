/*
 * Picks the algorithm a RollingChecksum runs and the formula that combines two of them.
 */
namespace LuaBridge.Modules.Zlib;

internal enum ChecksumKind
{
    Adler32,
    Crc32,
}
