using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// The one test of whether a path that outside input chose (a manifest name, an archive entry, a folder from
/// settings) stays under its root folder.
/// </summary>
/// <remarks>
/// Both paths are resolved first ("." and ".." removed); then the path must equal the root followed by a
/// separator and more, so "/data2" is not under "/data". A trailing separator changes nothing. Relative and
/// empty paths are refused: what they mean depends on the current folder, which can change between the test
/// and the use. Names are compared ordinally on every system: a case-blind match could let a sibling folder
/// through on a case-sensitive disk, while an exact match at worst refuses a path spelled in another case.
/// Links are not followed: the rule guards against names, not against what the user's own disk links to.
/// </remarks>
public static class PathRule
{
    /// <summary>
    /// Whether the absolute <paramref name="path"/> lies under the absolute <paramref name="root"/>;
    /// the root itself counts only with <paramref name="allowRoot"/>.
    /// </summary>
    public static bool IsUnder(string? root, string? path, bool allowRoot = false) =>
        TryFull(root, out string? fullRoot) && TryFull(path, out string? full) && Contains(fullRoot, full, allowRoot);

    /// <summary>
    /// Resolves <paramref name="relative"/> against the absolute <paramref name="root"/>; false when it is empty,
    /// absolute, or leads out of the root (the root itself counts only with <paramref name="allowRoot"/>).
    /// </summary>
    /// <param name="full">The resolved full path when the result is true.</param>
    public static bool TryResolve(string? root, string? relative, [NotNullWhen(true)] out string? full, bool allowRoot = false)
    {
        full = null;
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || !TryFull(root, out string? fullRoot))
            return false;
        if (!TryFull(Path.Join(fullRoot, relative), out string? joined) || !Contains(fullRoot, joined, allowRoot))
            return false;
        full = joined;
        return true;
    }

    private static bool TryFull(string? path, [NotNullWhen(true)] out string? full)
    {
        full = null;
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || !Path.IsPathFullyQualified(path)) return false;
        try
        {
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static bool Contains(string root, string full, bool allowRoot)
    {
        if (string.Equals(full, root, StringComparison.Ordinal)) return allowRoot;
        if (!full.StartsWith(root, StringComparison.Ordinal)) return false;
        // A file-system root ("/" or a drive) is the only root that keeps its trailing separator.
        return Path.EndsInDirectorySeparator(root) || IsSeparator(full[root.Length]);
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
