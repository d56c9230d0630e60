namespace Tovrell;

/// <summary>
/// The search-path entries the binding added, by (path, alias) for removal and by the library's
/// mount name for direct-file queries. Guarded by <see cref="PhysFSLibrary.Sync"/>.
/// </summary>
internal static class MountTable
{
    private static readonly Dictionary<(string Path, string Alias), MountRecord> s_byKey = [];
    private static readonly Dictionary<string, MountRecord> s_byName = new(StringComparer.Ordinal);

    internal static MountRecord? Find(string path, string alias) => s_byKey.GetValueOrDefault((path, alias));

    internal static MountRecord? FindByMountName(string mountName) => s_byName.GetValueOrDefault(mountName);

    internal static void Add(string path, string alias, MountRecord record)
    {
        s_byKey[(path, alias)] = record;
        s_byName[record.MountName] = record;
    }

    internal static void Remove(string path, string alias)
    {
        if (s_byKey.Remove((path, alias), out MountRecord? record) && record.Users == 0)
            s_byName.Remove(record.MountName);
    }

    /// <summary>After the library's shutdown nothing is mounted.</summary>
    internal static void ResetState() => Clear();

    /// <summary>A shutdown ends every mount at once.</summary>
    internal static void Clear()
    {
        s_byKey.Clear();
        s_byName.Clear();
    }
}
