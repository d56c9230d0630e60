namespace Tovrell;

/// <summary>One patch of a type's chain: a base patch ("0_" + version) or an incremental one.</summary>
public class Patch : ResPkg
{
    /// <summary>Expected CRC-32 of the whole file.</summary>
    public uint Crc;

    /// <summary>The resource version this patch brings its type to, read from the name.</summary>
    public int Version;

    /// <summary>The CRC-32 last computed from the local file; 0 before any pass and when the file is missing.</summary>
    public uint CurCrc;

    /// <summary>Set once the local file has been verified by its download; cleared when a download starts.</summary>
    public bool Ready;
}
