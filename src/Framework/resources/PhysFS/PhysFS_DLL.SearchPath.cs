using Microsoft.Win32.SafeHandles;

namespace Tovrell;

// Shutdown and the search-path operations with offset, length and alias, built on the library's
// own mount calls: the library mounts whole files and folders by path, and byte ranges through an
// input interface of ours under a mount name made unique from path, alias and range.
public static unsafe partial class PhysFS_DLL
{
    /// <summary>
    /// Stops the library. Files still open are closed first, so no stream keeps a handle the library
    /// freed; every mount ends. 0 when the library was not running or refused to stop.
    /// </summary>
    public static int PHYSFS_deinit()
    {
        return PhysFSLibrary.Shutdown();
    }

    /// <summary>
    /// Adds a folder or an archive file to the search path: in front when <paramref name="appendToPath"/>
    /// is 0, at the end otherwise. With <paramref name="length"/> 0 the whole file from
    /// <paramref name="offset"/> on is the archive (the whole file for offset 0); otherwise the archive
    /// is the <paramref name="length"/> bytes of the file starting at <paramref name="offset"/>.
    /// Path and alias together name the entry for <see cref="PHYSFS_removeFromSearchPath"/>.
    /// Non-zero on success; adding a (path, alias) already added succeeds and changes nothing.
    /// </summary>
    public static int PHYSFS_addToSearchPath(string newDir, int appendToPath, uint offset, uint length, string alias)
    {
        lock (PhysFSLibrary.Sync)
        {
            if (!PhysFSLibrary.IsInitialized)
                return 0;
            if (string.IsNullOrEmpty(newDir))
            {
                PhysFSLibrary.SetError(PhysFSErrorCode.InvalidArgument);
                return 0;
            }
            alias ??= "";
            if (MountTable.Find(newDir, alias) != null)
                return 1;
            return offset == 0 && length == 0
                ? MountWhole(newDir, alias, appendToPath)
                : MountRange(newDir, alias, appendToPath, offset, length);
        }
    }

    /// <summary>Removes the entry added with this path and alias; non-zero on success.</summary>
    public static int PHYSFS_removeFromSearchPath(string oldDir, string alias)
    {
        lock (PhysFSLibrary.Sync)
        {
            if (!PhysFSLibrary.IsInitialized)
                return 0;
            alias ??= "";
            MountRecord? record = oldDir == null ? null : MountTable.Find(oldDir, alias);
            if (record == null)
            {
                PhysFSLibrary.SetError(PhysFSErrorCode.NotMounted);
                return 0;
            }
            if (record.Users == 1 && PhysFSNative.PHYSFS_unmount(record.MountName) == 0)
                return 0; // e.g. files of it still open: the entry stays
            record.Users--;
            MountTable.Remove(oldDir!, alias);
            return 1;
        }
    }

    private static int MountWhole(string path, string alias, int appendToPath)
    {
        if (Directory.Exists(path))
            return MountByPath(path, alias, appendToPath, isDirectory: true, index: null);
        if (!File.Exists(path))
            return PhysFSNative.PHYSFS_mount(path, null, appendToPath); // the library words the failure

        ZipIndex? index;
        try
        {
            using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            if (ZipIndex.TryRead(file, 0, RandomAccess.GetLength(file), out index) == ZipIndexResult.Corrupt)
            {
                PhysFSLibrary.SetError(PhysFSErrorCode.Corrupt);
                return 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PhysFSLibrary.SetError(PhysFSErrorCode.Io);
            return 0;
        }
        return MountByPath(path, alias, appendToPath, isDirectory: false, index);
    }

    private static int MountByPath(string path, string alias, int appendToPath, bool isDirectory, ZipIndex? index)
    {
        // The library holds a path once; a second alias for it shares the entry.
        MountRecord? shared = MountTable.FindByMountName(path);
        if (shared != null)
        {
            shared.Users++;
            MountTable.Add(path, alias, shared);
            return 1;
        }
        int rc = PhysFSNative.PHYSFS_mount(path, null, appendToPath);
        if (rc != 0)
            MountTable.Add(path, alias, new MountRecord(path, path, 0, isDirectory, index));
        return rc;
    }

    private static int MountRange(string path, string alias, int appendToPath, uint offset, uint length)
    {
        SharedHostFile file;
        try
        {
            file = SharedHostFile.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PhysFSLibrary.SetError(e is FileNotFoundException or DirectoryNotFoundException ? PhysFSErrorCode.NotFound : PhysFSErrorCode.Io);
            return 0;
        }

        long rangeLength;
        ZipIndex? index;
        try
        {
            long fileLength = file.Length;
            rangeLength = length == 0 ? fileLength - offset : length;
            if (offset > fileLength || rangeLength <= 0 || offset + rangeLength > fileLength)
            {
                PhysFSLibrary.SetError(PhysFSErrorCode.PastEof);
                file.RemoveUser();
                return 0;
            }
            if (ZipIndex.TryRead(file.Handle, offset, rangeLength, out index) == ZipIndexResult.Corrupt)
            {
                PhysFSLibrary.SetError(PhysFSErrorCode.Corrupt);
                file.RemoveUser();
                return 0;
            }
        }
        catch (IOException)
        {
            PhysFSLibrary.SetError(PhysFSErrorCode.Io);
            file.RemoveUser();
            return 0;
        }

        string mountName = $"{path}|{alias}|{offset}+{rangeLength}";
        PhysFSIo* io = RangeIo.Create(new RangeReader(file, offset, rangeLength));
        int rc = PhysFSNative.PHYSFS_mountIo(io, mountName, null, appendToPath);
        if (rc == 0)
        {
            RangeIo.Free(io); // a refused instance stays ours to free
            return 0;
        }
        MountTable.Add(path, alias, new MountRecord(mountName, path, offset, isDirectory: false, index));
        return rc;
    }
}
