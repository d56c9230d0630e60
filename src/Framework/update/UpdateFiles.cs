using Engine;

namespace Tovrell;

/// <summary>
/// File operations of the update flow that must not damage anything else: whole-file writes that survive a crash
/// (temporary file, flushed, renamed over the old one) and recursive deletes confined to the data folder.
/// </summary>
internal static class UpdateFiles
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> so that a crash leaves the old or the new file, never half of one.</summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        string tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Deletes <paramref name="root"/> with all its contents when it exists. The folder comes from settings other
    /// code fills in, so it must be a non-empty absolute path strictly inside the persistent data folder.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder is not inside the persistent data folder.</exception>
    public static void DeleteTree(string? root)
    {
        string full = CheckedTreeRoot(root);
        if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
    }

    /// <summary>The full form of <paramref name="root"/> once it has passed the containment test.</summary>
    internal static string CheckedTreeRoot(string? root)
    {
        if (string.IsNullOrWhiteSpace(root) || !System.IO.Path.IsPathFullyQualified(root))
            throw new InvalidOperationException("Refusing to delete \"" + root + "\": not an absolute folder path.");
        string data = TrimSeparators(System.IO.Path.GetFullPath(Application.persistentDataPath));
        string full = TrimSeparators(System.IO.Path.GetFullPath(root));
        if (data.Length == 0 || !full.StartsWith(data + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("Refusing to delete \"" + root + "\": it is not inside the data folder " + data + ".");
        return full;
    }

    private static string TrimSeparators(string path) =>
        path.Length > 1 ? path.TrimEnd(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar) : path;

    /// <summary>Creates a folder when missing; a failure is logged and ignored, as the flow goes on without it.</summary>
    public static void TryCreateFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogException(e);
        }
    }
}
