using Engine;

namespace ContentBuilder;

/// <summary>
/// Turns a source path named by the build description into a file to read. The description is content, and
/// a build runs on machines that hold other files (keys, other projects) whose copies would be packed and
/// published, so a relative source that climbs out of the game folder is an error, never a file to read.
/// </summary>
internal static class GamePath
{
    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="gameDirectory"/>.</summary>
    /// <param name="what">What names the path, for the error message ("the bundle 'x'", "\"files\"").</param>
    /// <exception cref="BuildException">The path is absolute or resolves outside the game folder.</exception>
    public static string Resolve(string gameDirectory, string relative, string what)
    {
        string root = Path.GetFullPath(gameDirectory);
        if (!PathRule.TryResolve(root, relative, out string? full, allowRoot: true))
            throw new BuildException($"{what}: the source '{relative}' leaves the game folder {root}.");
        return full;
    }

    /// <summary>
    /// Like <see cref="Resolve"/>, but an absolute path is taken as it is: a bundle asset may name a file the
    /// machine provides (a system font) by its full path, which the author writes out in plain sight.
    /// </summary>
    public static string ResolveAsset(string gameDirectory, string source, string what) =>
        Path.IsPathRooted(source) ? Path.GetFullPath(source) : Resolve(gameDirectory, source, what);
}
