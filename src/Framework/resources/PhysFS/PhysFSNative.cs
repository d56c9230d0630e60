using System.Runtime.InteropServices;

namespace Tovrell;

/// <summary>
/// Stock entry points the binding needs beneath its public declarations: the mount calls that the
/// search-path extensions are built on, error codes, and the raw shutdown and close that only the
/// binding's session bookkeeping may call.
/// </summary>
internal static unsafe partial class PhysFSNative
{
    static PhysFSNative() => PhysFSLibrary.EnsureResolver();

    [LibraryImport(PhysFSLibrary.ModuleName)]
    internal static partial int PHYSFS_isInit();

    [LibraryImport(PhysFSLibrary.ModuleName)]
    internal static partial int PHYSFS_deinit();

    [LibraryImport(PhysFSLibrary.ModuleName)]
    internal static partial int PHYSFS_close(IntPtr handle);

    [LibraryImport(PhysFSLibrary.ModuleName, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int PHYSFS_mount(string newDir, string? mountPoint, int appendToPath);

    [LibraryImport(PhysFSLibrary.ModuleName, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int PHYSFS_mountIo(PhysFSIo* io, string newDir, string? mountPoint, int appendToPath);

    [LibraryImport(PhysFSLibrary.ModuleName, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int PHYSFS_unmount(string oldDir);

    [LibraryImport(PhysFSLibrary.ModuleName)]
    internal static partial void PHYSFS_setErrorCode(int code);

    [LibraryImport(PhysFSLibrary.ModuleName)]
    internal static partial IntPtr PHYSFS_getErrorByCode(int code);
}
