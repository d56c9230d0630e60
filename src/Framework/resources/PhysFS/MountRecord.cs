namespace Tovrell;

/// <summary>
/// One search-path entry made by the binding: the name the library knows it by, the real file
/// or folder behind it, where the archive starts in that file, and its index for direct reads.
/// </summary>
internal sealed class MountRecord(string mountName, string hostPath, long start, bool isDirectory, ZipIndex? index)
{
    internal string MountName { get; } = mountName;
    internal string HostPath { get; } = hostPath;
    internal long Start { get; } = start;
    internal bool IsDirectory { get; } = isDirectory;
    internal ZipIndex? Index { get; } = index;

    /// <summary>How many (path, alias) pairs share this entry; the library holds it once.</summary>
    internal int Users { get; set; } = 1;
}
