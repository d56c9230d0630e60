namespace ContentServer.Serving;

/// <summary>Maps request paths onto files of a folder without ever leaving it.</summary>
internal static class ContentTree
{
    /// <summary>The file path under <paramref name="root"/> for a request path, or null when it would leave the root.</summary>
    public static string? Resolve(string root, string requestPath)
    {
        if (root.Length == 0) return null;
        string rel = requestPath.TrimStart('/');
        if (rel.Length == 0 || rel.Contains('\0') || rel.Contains('\\')) return null;
        return Engine.PathRule.TryResolve(Path.GetFullPath(root), rel, out string? full) ? full : null;
    }

    public static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
}
