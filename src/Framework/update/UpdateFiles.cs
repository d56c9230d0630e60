using Engine;

namespace Tovrell;

/// <summary>
/// File operations of the update flow that must not damage anything else: recursive deletes confined to the data
/// folder, and folders made on the way. Whole files that must survive a crash go through <see cref="AtomicFile"/>.
/// </summary>
internal static class UpdateFiles
{
    /// <summary>
    /// Deletes <paramref name="root"/> with all its contents when it exists. The folder comes from settings other
    /// code fills in, so it must pass the same test as every delete of the cache repair.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder is not inside the persistent data folder.</exception>
    public static void DeleteTree(string? root)
    {
        if (!AppRepair.IsSafeToDelete(root, expectedSegment: null, out string reason))
            throw new InvalidOperationException("Refusing to delete \"" + root + "\": " + reason + ".");
        if (Directory.Exists(root)) Directory.Delete(root!, recursive: true);
    }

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
