/*
 * Tells DeflateState.Step what to do after writing: Sync and Full both flush, Finish closes the
 * stream.
 */
namespace LuaBridge.Modules.Zlib;

internal enum DeflateFlush
{
    None,
    Sync,
    Full,
    Finish,
}
