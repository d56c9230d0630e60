namespace Engine;

/// <summary>
/// The application's own built-in store of objects, loaded by path. The host registers a
/// factory per path at start-up; the first load of a path creates the object and later loads
/// return the same one until it is destroyed or <see cref="UnloadUnusedAssets"/> lets it go.
/// </summary>
/// <remarks>
/// Paths are compared without regard to case and "\" counts as "/". One path may hold objects
/// of several types (a texture and a template both named "icon"); typed loads pick the first
/// registered one of the asked type.
/// </remarks>
public static class Resources
{
    private sealed class Entry(string path, Func<Object> factory)
    {
        public readonly string Path = path;
        public readonly Func<Object> Factory = factory;
        public Object? Instance;
        public Type? KnownType;
    }

    private static readonly Dictionary<string, List<Entry>> s_entries = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds a built-in object at <paramref name="path"/>, made by <paramref name="factory"/> on first load.</summary>
    public static void Register(string path, Func<Object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        string key = NormalizePath(path);
        if (!s_entries.TryGetValue(key, out List<Entry>? list))
            s_entries[key] = list = new List<Entry>(1);
        list.Add(new Entry(key, factory));
    }

    /// <summary>Adds a built-in object of type <typeparamref name="T"/>, so typed loads need not create it to learn its type.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : Object
    {
        ArgumentNullException.ThrowIfNull(factory);
        Func<Object> untyped = () => factory();
        Register(path, untyped);
        s_entries[NormalizePath(path)][^1].KnownType = typeof(T);
    }

    /// <summary>Removes every object registered at <paramref name="path"/>.</summary>
    public static bool Unregister(string path) => s_entries.Remove(NormalizePath(path));

    /// <summary>The first object at <paramref name="path"/>, or null when nothing is registered there.</summary>
    public static Object? Load(string path) => Load(path, typeof(Object));

    /// <summary>The first object at <paramref name="path"/> that is a <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>The first object at <paramref name="path"/> assignable to <paramref name="type"/>, or null.</summary>
    public static Object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!s_entries.TryGetValue(NormalizePath(path), out List<Entry>? list)) return null;
        foreach (Entry entry in list)
        {
            if (entry.KnownType is not null && !type.IsAssignableFrom(entry.KnownType)) continue;
            Object? obj = Resolve(entry);
            if (obj is not null && type.IsInstanceOfType(obj)) return obj;
        }
        return null;
    }

    /// <summary>Every registered object of type <typeparamref name="T"/> whose path lies in <paramref name="folder"/> or below ("" for all).</summary>
    public static T[] LoadAll<T>(string folder) where T : Object
    {
        string prefix = NormalizePath(folder);
        var found = new List<T>();
        foreach ((string key, List<Entry> list) in s_entries)
        {
            if (prefix.Length > 0 && !(key.Equals(prefix, StringComparison.OrdinalIgnoreCase)
                || key.StartsWith(prefix + "/", StringComparison.OrdinalIgnoreCase))) continue;
            foreach (Entry entry in list)
            {
                if (entry.KnownType is not null && !typeof(T).IsAssignableFrom(entry.KnownType)) continue;
                if (Resolve(entry) is T t) found.Add(t);
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// Lets go of every loaded built-in object; objects still held by the game stay valid, the
    /// next load makes new ones. The work is done at once; the operation returned is already done.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        foreach (List<Entry> list in s_entries.Values)
            foreach (Entry entry in list) entry.Instance = null;
        return AsyncOperation.CreateCompleted();
    }

    /// <summary>Loads like <see cref="Load{T}"/>; the built-in store is in memory, so the request is done at once.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : Object => new(Load<T>(path));

    /// <summary>Loads like <see cref="Load(string, Type)"/>; the request is done at once.</summary>
    public static ResourceRequest LoadAsync(string path, Type type) => new(Load(path, type));

    /// <summary>Forgets every registration, for tests and a restart of the host.</summary>
    public static void Clear() => s_entries.Clear();

    internal static void ResetState() => Clear();

    private static Object? Resolve(Entry entry)
    {
        if (Object.IsAlive(entry.Instance)) return entry.Instance;
        Object? made;
        try
        {
            made = entry.Factory();
        }
        catch (Exception ex)
        {
            Debug.LogError($"Resources: the built-in object \"{entry.Path}\" could not be made: {ex}");
            return null;
        }
        if (made is null) return null;
        if (string.IsNullOrEmpty(made.name)) made.name = LastSegment(entry.Path);
        entry.Instance = made;
        return made;
    }

    private static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/').Trim('/');
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
