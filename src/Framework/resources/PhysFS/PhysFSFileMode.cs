namespace Tovrell;

/// <summary>How a <see cref="PhysFSFileStream"/> opens its file.</summary>
public enum PhysFSFileMode
{
    Read = 0,
    Write = 1,
    Append = 2,
}
