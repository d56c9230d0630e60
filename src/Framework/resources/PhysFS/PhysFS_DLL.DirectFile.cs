using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Tovrell;

// Where a file's bytes lie in a real file, answered from the binding's mount table and its zip
// indexes, so that large files can be read straight from disk without passing through the library.
public static partial class PhysFS_DLL
{
    /// <summary>
    /// Looks <paramref name="filename"/> up through the search path (first match). 0: its bytes lie
    /// uncompressed and contiguous in a real file, whose path goes into <paramref name="realFile"/> and
    /// the position of the first byte into <paramref name="offset"/>; -1: no entry holds the file;
    /// -2: it must be read through the library (compressed); a positive number: the capacity
    /// <paramref name="length"/> is too small, and the number is the capacity needed.
    /// </summary>
    public static int PHYSFS_getDirectFile(string filename, StringBuilder realFile, int length, ref ulong offset)
    {
        const int NotExists = -1, Compressed = -2;
        lock (PhysFSLibrary.Sync)
        {
            if (filename == null || !PhysFSLibrary.IsInitialized)
                return NotExists;
            string? mountName = PtrToStringUTF8(PHYSFS_getRealDir(filename));
            if (mountName == null || PHYSFS_isDirectory(filename) != 0)
                return NotExists;

            string entryName = filename.TrimStart('/');
            string path;
            long position;
            MountRecord? record = MountTable.FindByMountName(mountName);
            if (record == null ? Directory.Exists(mountName) : record.IsDirectory)
            {
                if (!PathRule.TryResolve(Path.GetFullPath(mountName), entryName, out string? inside))
                    return NotExists;
                path = inside;
                position = 0;
            }
            else if (record?.Index != null && record.Index.TryFind(entryName, out ZipEntryLocation entry) && entry.IsStored)
            {
                path = record.HostPath;
                position = record.Start + entry.DataOffset;
            }
            else
            {
                return Compressed; // compressed, or an archive the binding cannot see into
            }

            int needed = path.Length + 1; // room for the terminator, as a character buffer needs
            if (realFile == null || needed > length)
                return needed;
            realFile.Clear().Append(path);
            offset = (ulong)position;
            return 0;
        }
    }

    /// <summary>
    /// The position of the data of entry <paramref name="fileName"/> inside the zip file
    /// <paramref name="zipPath"/> and its stored length. Both values are zeroed first and stay 0
    /// when the file, the entry or a fitting 32-bit answer is missing; non-zero when found.
    /// </summary>
    public static int ZIP_get_file_offset_length(string zipPath, string fileName, ref uint offset, ref uint length)
    {
        offset = 0;
        length = 0;
        if (zipPath == null || fileName == null)
            return 0;
        try
        {
            using SafeFileHandle file = File.OpenHandle(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            if (ZipIndex.TryRead(file, 0, RandomAccess.GetLength(file), out ZipIndex? index) != ZipIndexResult.Ok
                || !index!.TryFind(fileName.TrimStart('/'), out ZipEntryLocation entry)
                || entry.DataOffset > uint.MaxValue || entry.CompressedSize > uint.MaxValue)
                return 0;
            offset = (uint)entry.DataOffset;
            length = (uint)entry.CompressedSize;
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
