using Engine;

namespace Tovrell;

/// <summary>
/// Folders and files that only the user may read: the account cache and its key. On systems with Unix
/// permissions they are made with user read/write (and search for folders) alone; files are replaced
/// through <see cref="AtomicFile"/>, so a crash leaves the old or the new content, never a mix.
/// </summary>
internal static class PrivateFiles
{
    private const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UserOnlyFolder);
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file at <paramref name="path"/>, atomically and readable by the user alone.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => AtomicFile.Write(path, bytes, unixCreateMode: UserOnlyFile);

    /// <summary>Creates the file with <paramref name="bytes"/> unless it exists; false when another writer was first.</summary>
    public static bool TryCreate(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var stream = new FileStream(path, NewFileOptions());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    private static FileStreamOptions NewFileOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        return options;
    }
}
