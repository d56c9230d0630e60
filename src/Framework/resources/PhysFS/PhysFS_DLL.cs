using System.Runtime.InteropServices;
using System.Text;

namespace Tovrell;

/// <summary>
/// The entry points of the native virtual-file-system library (module "physfs") as the system
/// calls them, in the library's classic search-path form, and two conversions of its texts.
/// Text arguments go in as zero-terminated UTF-8; text results belong to the library; lists must
/// go back to <see cref="PHYSFS_freeList"/>. Apart from <see cref="PHYSFS_isInit"/>,
/// <see cref="PHYSFS_init"/>, <see cref="PHYSFS_deinit"/>, <see cref="PHYSFS_getLastError"/> and
/// the four search-path extensions, an entry point must only be called while the library runs:
/// the library crashes when it has to report an error while stopped.
/// </summary>
public static unsafe partial class PhysFS_DLL
{
    public const string PHYSFS_DLLNAME = PhysFSLibrary.ModuleName;

    static PhysFS_DLL() => PhysFSLibrary.EnsureResolver();

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_init(string argv0);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial int PHYSFS_isInit();

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr PHYSFS_openRead(string filename);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr PHYSFS_openWrite(string filename);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr PHYSFS_openAppend(string filename);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial int PHYSFS_setBuffer(IntPtr handle, ulong bufsize);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial long PHYSFS_fileLength(IntPtr handle);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial long PHYSFS_tell(IntPtr handle);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial int PHYSFS_seek(IntPtr handle, ulong pos);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial long PHYSFS_read(IntPtr handle, IntPtr buffer, uint objSize, uint objCount);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial long PHYSFS_write(IntPtr handle, IntPtr buffer, uint objSize, uint objCount);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial int PHYSFS_flush(IntPtr handle);

    /// <summary>Closes a raw handle. Streams close through their own handle, which tracks shutdowns.</summary>
    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial int PHYSFS_close(IntPtr handle);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getLastError();

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getSearchPath();

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr PHYSFS_enumerateFiles(string dir);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial void PHYSFS_freeList(IntPtr listVar);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_exists(string fname);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_isDirectory(string fname);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr PHYSFS_getRealDir(string filename);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getDirSeparator();

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial void PHYSFS_permitSymbolicLinks(int allow);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getCdRomDirs();

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getBaseDir();

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getUserDir();

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial IntPtr PHYSFS_getWriteDir();

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_setWriteDir(string? newDir);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_setSaneConfig(string organization, string appName, string? archiveExt,
        int includeCdRoms, int archivesFirst);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_mkdir(string dirName);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_delete(string filename);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PHYSFS_isSymbolicLink(string fname);

    [LibraryImport(PHYSFS_DLLNAME, StringMarshalling = StringMarshalling.Utf8)]
    public static partial long PHYSFS_getLastModTime(string filename);

    [LibraryImport(PHYSFS_DLLNAME)]
    public static partial int PHYSFS_eof(IntPtr handle);

    /// <summary>The zero-terminated UTF-8 text at the pointer; null for a null pointer.</summary>
    public static string? PtrToStringUTF8(IntPtr text) => text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);

    /// <summary>The texts of a null-terminated list of UTF-8 string pointers, in list order (the list is not freed).</summary>
    public static string[] BytePPToArray(IntPtr list)
    {
        if (list == IntPtr.Zero)
            return [];
        var items = new List<string>();
        for (var entry = (byte**)list; *entry != null; entry++)
            items.Add(Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(*entry)));
        return [.. items];
    }
}
