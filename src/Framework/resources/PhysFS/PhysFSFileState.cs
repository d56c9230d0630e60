namespace Tovrell;

/// <summary>The answer of a direct-file query.</summary>
public enum PhysFSFileState
{
    /// <summary>The bytes lie uncompressed and contiguous in a real file.</summary>
    DirectAccess = 0,

    /// <summary>No entry of the search path holds the file.</summary>
    NotExists = -1,

    /// <summary>Stored compressed: read it through the library.</summary>
    Compressed = -2,
}
