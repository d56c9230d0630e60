using System.Text;

namespace Tovrell;

/// <summary>
/// Friendlier calls into the virtual file system. The resource manager starts and stops it and asks
/// where files lie; the rest answers plainly (false, null, empty) while the library is stopped,
/// where the library itself would crash.
/// </summary>
public static class PhysFS
{
    /// <summary>Starts the library; true when it runs afterwards (also when it ran already).</summary>
    public static bool Initialize() => PhysFS_DLL.PHYSFS_isInit() != 0 || PhysFS_DLL.PHYSFS_init("") != 0;

    /// <summary>Stops the library, closing open files and ending every mount; true when it is stopped afterwards.</summary>
    public static bool Deinitialize() => PhysFS_DLL.PHYSFS_isInit() == 0 || PhysFS_DLL.PHYSFS_deinit() != 0;

    public static bool AddToSearchPath(string NewDir, bool Append, uint offset, uint length, string alias) =>
        PhysFS_DLL.PHYSFS_addToSearchPath(NewDir, Append ? 1 : 0, offset, length, alias) != 0;

    public static bool RemoveFromSearchPath(string OldDir, string alias) =>
        PhysFS_DLL.PHYSFS_removeFromSearchPath(OldDir, alias) != 0;

    /// <summary>
    /// Where the bytes of <paramref name="Filename"/> lie. On <see cref="PhysFSFileState.DirectAccess"/>
    /// <paramref name="RealFile"/> holds the real path and <paramref name="Offset"/> the first byte;
    /// otherwise <paramref name="RealFile"/> is left empty. The buffer grows once when it is too small.
    /// </summary>
    public static PhysFSFileState GetDirectFile(string Filename, StringBuilder RealFile, ref ulong Offset)
    {
        RealFile.Length = 0;
        int answer = PhysFS_DLL.PHYSFS_getDirectFile(Filename, RealFile, RealFile.Capacity, ref Offset);
        if (answer > 0)
        {
            RealFile.Capacity = answer;
            answer = PhysFS_DLL.PHYSFS_getDirectFile(Filename, RealFile, RealFile.Capacity, ref Offset);
        }
        if (answer != 0)
            RealFile.Length = 0;
        return (PhysFSFileState)answer;
    }

    public static string[] GetSearchPath() => IsRunning ? TakeList(PhysFS_DLL.PHYSFS_getSearchPath()) : [];

    public static string[] EnumerateFiles(string Dirname) => IsRunning ? TakeList(PhysFS_DLL.PHYSFS_enumerateFiles(Dirname)) : [];

    public static bool Exists(string Filename) => IsRunning && PhysFS_DLL.PHYSFS_exists(Filename) != 0;

    public static bool IsDirectory(string Filename) => IsRunning && PhysFS_DLL.PHYSFS_isDirectory(Filename) != 0;

    public static string? GetRealDir(string Filename) =>
        IsRunning ? PhysFS_DLL.PtrToStringUTF8(PhysFS_DLL.PHYSFS_getRealDir(Filename)) : null;

    private static bool IsRunning => PhysFS_DLL.PHYSFS_isInit() != 0;

    private static string[] TakeList(IntPtr list)
    {
        try
        {
            return PhysFS_DLL.BytePPToArray(list);
        }
        finally
        {
            if (list != IntPtr.Zero)
                PhysFS_DLL.PHYSFS_freeList(list);
        }
    }
}
