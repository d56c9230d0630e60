using Microsoft.Win32.SafeHandles;

namespace Tovrell;

/// <summary>
/// One open host file shared by every reader of a byte-range archive: the readers use positioned
/// reads, so they never disturb each other, and the file closes when the last reader goes.
/// </summary>
internal sealed class SharedHostFile
{
    private int _users = 1;

    private SharedHostFile(SafeFileHandle handle) => Handle = handle;

    internal SafeFileHandle Handle { get; }

    internal static SharedHostFile Open(string path) =>
        new(File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete));

    internal long Length => RandomAccess.GetLength(Handle);

    internal SharedHostFile AddUser()
    {
        Interlocked.Increment(ref _users);
        return this;
    }

    internal void RemoveUser()
    {
        if (Interlocked.Decrement(ref _users) == 0)
            Handle.Dispose();
    }
}
