namespace LuaBridge;

/// <summary>
/// A chunk the host compiled from source text with <see cref="LuaEnv.CompileChunk"/>: the only precompiled
/// code any environment loads. A crafted precompiled chunk can break the virtual machine's memory safety, so
/// its bytes stay inside the host (no script and no archive can hand one in) and every other route loads text.
/// </summary>
public sealed class LuaCompiledChunk
{
    internal LuaCompiledChunk(byte[] bytes, string chunkName)
    {
        Bytes = bytes;
        ChunkName = chunkName;
    }

    internal byte[] Bytes { get; }

    /// <summary>The name the chunk was compiled under (shown in error messages and tracebacks).</summary>
    public string ChunkName { get; }

    /// <summary>Size of the precompiled form in bytes.</summary>
    public int Length => Bytes.Length;
}
