using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Names from the build description that become files of the output folder and entries of the archives it
/// publishes. A bundle name, and the path of the server-list and activity archives, is a relative path of plain
/// segments; a patch or package name is one plain file name, the grammar the client accepts for package names. Anything else could write beside or above the output
/// folder, or publish entries that climb out of the folder they are unpacked into.
/// </summary>
internal static class OutputName
{
    /// <exception cref="JsonException"><paramref name="name"/> is not a relative path of plain segments.</exception>
    public static string Bundle(string name) => RelativePath(name, "bundle name");

    /// <exception cref="JsonException"><paramref name="name"/> is not a relative path of plain segments.</exception>
    public static string ArchivePath(string name) => RelativePath(name, "archive name");

    private static string RelativePath(string name, string what)
    {
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment is "." or ".." || segment.IndexOfAny(['\\', ':', '\0']) >= 0)
                throw new JsonException($"the {what} '{name}' is not a relative path of plain names");
        return name;
    }

    /// <exception cref="JsonException"><paramref name="name"/> is not one plain file name.</exception>
    public static string Archive(string name)
    {
        bool plain = name is not ("." or "..") && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
        return plain ? name : throw new JsonException($"the archive name '{name}' is not a plain file name (letters, digits, '.', '_', '-')");
    }
}
