using Engine;
using LuaBridge;

namespace Tovrell;

/// <remarks>
/// Scripts arrive with downloads, and the Lua bridge otherwise gives them no file access, so every path these
/// helpers take is resolved first (".." and links, each link followed to its end) and then accepted only under
/// the persistent data or temporary cache folder; reads also accept files the host registered. The resolved
/// path is the one opened, so a name cannot be checked as one file and used as another.
/// </remarks>
public static partial class CommonUtil
{
    private const int MaxLinkHops = 40;

    // Files outside the script folders that the host let scripts read (a picked photo, say), by resolved path.
    private static readonly HashSet<string> s_externalFiles = new(StringComparer.Ordinal);

    /// <summary>Lets scripts read the file at <paramref name="path"/> though it lies outside their folders.</summary>
    /// <exception cref="ArgumentException">The path is not absolute.</exception>
    [HostOnly]
    public static void AllowExternalFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        s_externalFiles.Add(ResolveLinks(path, nameof(AllowExternalFile)));
    }

    /// <summary>Writes <paramref name="data"/> as UTF-8 (no byte-order mark) as the whole file; the old file stays whole until the new one is written.</summary>
    /// <exception cref="UnauthorizedAccessException">The path lies outside the persistent data and temporary cache folders.</exception>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The file cannot be written; the old one is left as it was.</exception>
    public static void SaveToText(string path, string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string file = WritablePath(path, nameof(SaveToText));
        AtomicFile.WriteAllText(file, data);
    }

    /// <summary>Copies a file, replacing an existing destination whole.</summary>
    /// <exception cref="UnauthorizedAccessException">A path lies outside the folders scripts may read (source) or write (destination).</exception>
    /// <exception cref="FileNotFoundException">The source does not exist.</exception>
    /// <exception cref="DirectoryNotFoundException">The destination folder does not exist.</exception>
    public static void CopyFile(string sourcePath, string destPath)
    {
        string source = ReadablePath(sourcePath, nameof(CopyFile));
        string dest = WritablePath(destPath, nameof(CopyFile));
        if (!File.Exists(source)) throw new FileNotFoundException($"CopyFile: \"{sourcePath}\" does not exist.", sourcePath);
        AtomicFile.Write(dest, source, static (stream, from) =>
        {
            using FileStream input = File.OpenRead(from);
            input.CopyTo(stream);
        });
    }

    /// <summary>The resolved path of a file scripts may read.</summary>
    internal static string ReadablePath(string? path, string operation)
    {
        string real = ResolveLinks(path, operation);
        if (IsInScriptFolders(real) || s_externalFiles.Contains(real)) return real;
        throw Outside(path!, operation, "read");
    }

    /// <summary>The resolved path of a file scripts may write; its folder must exist.</summary>
    internal static string WritablePath(string? path, string operation)
    {
        string real = ResolveLinks(path, operation);
        if (!IsInScriptFolders(real)) throw Outside(path!, operation, "write");
        string folder = Path.GetDirectoryName(real)!;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"{operation}: the folder of \"{path}\" does not exist.");
        return real;
    }

    private static bool IsInScriptFolders(string real) =>
        PathRule.IsUnder(ResolveLinks(Application.persistentDataPath, "the persistent data folder"), real)
        || PathRule.IsUnder(ResolveLinks(Application.temporaryCachePath, "the temporary cache folder"), real);

    private static UnauthorizedAccessException Outside(string path, string operation, string verb) =>
        new($"{operation}: \"{path}\" lies outside the persistent data and temporary cache folders; scripts may only {verb} files there.");

    /// <summary>
    /// The absolute path with "." and ".." taken out and every link on the way replaced by what it points to, in
    /// the order the system would follow them. The parts that do not exist yet are kept as written.
    /// </summary>
    private static string ResolveLinks(string? path, string operation)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || !Path.IsPathFullyQualified(path))
            throw new ArgumentException($"{operation}: \"{path}\" is not an absolute path.", nameof(path));
        var pending = new Stack<string>();
        PushParts(pending, path);
        string current = Path.GetPathRoot(path)!;
        int hops = 0;
        while (pending.TryPop(out string? part))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw new IOException($"{operation}: \"{path}\" passes through more than {MaxLinkHops} links.");
            // A relative link counts from the folder that holds it.
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        string[] parts = path[Path.GetPathRoot(path)!.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar]);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
