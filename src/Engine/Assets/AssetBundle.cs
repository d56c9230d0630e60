namespace Engine;

/// <summary>
/// A loaded asset bundle: a file range or memory block in the engine's bundle format, whose assets are
/// decoded on first load and kept until the bundle is unloaded.
/// </summary>
/// <remarks>
/// Asset names are full lower-case paths ("assets/game/lua/init.txt"). A failed open or a missing asset
/// answers none and logs why; it never throws at the caller. A bundle opened from a file reads each
/// asset's bytes from the file when the asset is loaded, so the bundle itself is never copied.
/// </remarks>
public sealed partial class AssetBundle : Object
{
    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);

    private readonly BundleArchive _archive;
    private readonly Object[]?[] _decoded;
    private readonly Dictionary<string, int[]> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly string[] _assetNames;
    private readonly string[] _scenePaths;
    private readonly BundleResolver _resolver;
    private bool _unloaded;

    /// <summary>The stored type name of scenes inside bundles.</summary>
    internal const string SceneTypeName = "Scene";

    // A process-state reset returns to no loaded bundles, and destroys what they produced with them.
    internal static void ResetState() => UnloadAllAssetBundles(true);

    private AssetBundle(BundleArchive archive)
    {
        _archive = archive;
        name = archive.BundleName;
        _decoded = new Object[]?[archive.Entries.Count];
        var groups = new Dictionary<string, List<int>>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < archive.Entries.Count; i++)
        {
            string n = archive.Entries[i].Name;
            if (!groups.TryGetValue(n, out var list)) groups[n] = list = new List<int>();
            list.Add(i);
        }
        foreach (var (k, v) in groups) _byName[k] = v.ToArray();
        _scenePaths = archive.Entries.Where(e => e.TypeName == SceneTypeName).Select(e => e.Name).Distinct().ToArray();
        _assetNames = archive.Entries.Where(e => e.TypeName != SceneTypeName).Select(e => e.Name).Distinct().ToArray();
        _resolver = new BundleResolver(this);
    }

    /// <summary>Bundles the bundle's assets reference, as the build recorded them.</summary>
    public IReadOnlyList<string> dependencies => _archive.Dependencies;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool isStreamedSceneAssetBundle => _scenePaths.Length > 0;

    /// <summary>
    /// Opens the bundle that starts at byte <paramref name="offset"/> of <paramref name="path"/>; bytes after
    /// the bundle are ignored. Null (with the reason logged) when the file is missing, not a bundle,
    /// truncated, or a bundle of the same name is loaded already.
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="crc">Unused: the table and every asset carry their own checksums.</param>
    /// <param name="offset">Where the bundle starts in the file.</param>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        _ = crc;
        ArgumentNullException.ThrowIfNull(path);
        return Register(() => BundleArchive.OpenFile(path, (long)Math.Min(offset, long.MaxValue)));
    }

    /// <summary>
    /// Opens a bundle from bytes in memory, taking its own copy of the bundle's bytes (the caller may reuse
    /// the array at once); bytes after the bundle are ignored. Null (with the reason logged) on bad data.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        _ = crc;
        ArgumentNullException.ThrowIfNull(binary);
        return Register(() => BundleArchive.OpenMemory(binary));
    }

    /// <summary>Every bundle loaded now.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_loaded) return s_loaded.Values.ToArray();
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    public static AssetBundle? GetLoaded(string bundleName)
    {
        lock (s_loaded) return s_loaded.TryGetValue(bundleName, out var b) ? b : null;
    }

    /// <summary>Unloads every loaded bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>Whether the bundle holds an asset or scene of that name.</summary>
    public bool Contains(string name) => !_unloaded && _byName.ContainsKey(name);

    /// <summary>Names of every asset (scenes excluded), in stored order.</summary>
    public string[] GetAllAssetNames() => _unloaded ? Array.Empty<string>() : (string[])_assetNames.Clone();

    /// <summary>Paths of every scene of the bundle, in stored order.</summary>
    public string[] GetAllScenePaths() => _unloaded ? Array.Empty<string>() : (string[])_scenePaths.Clone();

    /// <summary>The main asset of that name, of whatever class.</summary>
    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>The asset <paramref name="name"/> of class <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset <paramref name="name"/> of class <paramref name="type"/> (or a class derived from it); null
    /// when the bundle has no such asset, only one of another class, or was unloaded.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        var all = LoadAssetWithSubAssets(name, type);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>The asset and its sub-assets (sprites of a texture, for one) of class <paramref name="type"/>.</summary>
    public Object[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (_unloaded)
        {
            AssetLog.Error($"The asset bundle '{this.name}' was unloaded; cannot load '{name}'.");
            return Array.Empty<Object>();
        }
        if (!_byName.TryGetValue(name, out var indices)) return Array.Empty<Object>();
        var result = new List<Object>();
        foreach (int i in indices)
        {
            var entry = _archive.Entries[i];
            if (entry.TypeName == SceneTypeName) continue;
            var cls = AssetDecoders.ClassOf(entry.TypeName);
            if (cls is not null && !type.IsAssignableFrom(cls) && !cls.IsAssignableFrom(type)) continue;
            foreach (var o in Decoded(i))
                if (type.IsInstanceOfType(o)) result.Add(o);
        }
        return result.ToArray();
    }

    /// <summary>Every asset of the bundle.</summary>
    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    /// <summary>Every asset of class <typeparamref name="T"/>.</summary>
    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset of class <paramref name="type"/>, sub-assets included.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        var result = new List<Object>();
        foreach (string n in _assetNames) result.AddRange(LoadAssetWithSubAssets(n, type));
        return result.ToArray();
    }

    /// <summary>
    /// Ends the bundle. With <paramref name="unloadAllLoadedObjects"/> false, assets already loaded stay
    /// usable; with true they are destroyed too. Either way no further asset can be loaded from it.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded) return;
        _unloaded = true;
        lock (s_loaded)
        {
            if (s_loaded.TryGetValue(name, out var b) && ReferenceEquals(b, this)) s_loaded.Remove(name);
        }
        if (unloadAllLoadedObjects)
            foreach (var objects in _decoded)
                if (objects is not null)
                    foreach (var o in objects) DestroyAsset(o);
        Array.Clear(_decoded);
        _archive.Dispose();
        MarkDestroyed();
    }

    /// <summary>
    /// Releases one asset loaded from a loaded bundle: it (with the sub-assets decoded from the same entry)
    /// is destroyed and leaves the bundle's cache, so the next load decodes a fresh one. Scene objects,
    /// components and templates cannot be released this way (an error is logged); unload their bundle instead.
    /// </summary>
    /// <returns>True when a loaded bundle had produced <paramref name="asset"/>.</returns>
    public static bool UnloadAsset(Object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject or Component or AssetBundle)
        {
            AssetLog.Error($"UnloadAsset may only be used on individual assets, not on '{asset.name}' ({asset.GetType().Name}).");
            return false;
        }
        foreach (var bundle in GetAllLoadedAssetBundles())
            if (bundle.Release(asset)) return true;
        return false;
    }

    private bool Release(Object asset)
    {
        for (int i = 0; i < _decoded.Length; i++)
        {
            if (_decoded[i] is not { } objects || Array.IndexOf(objects, asset) < 0) continue;
            _decoded[i] = null;
            foreach (var o in objects) DestroyAsset(o);
            return true;
        }
        return false;
    }

    /// <summary>The JSON of a scene of this bundle, or null (for the scene provider).</summary>
    internal byte[]? ReadScene(string path)
    {
        if (_unloaded || !_byName.TryGetValue(path, out var indices)) return null;
        foreach (int i in indices)
            if (_archive.Entries[i].TypeName == SceneTypeName) return ReadPayload(i);
        return null;
    }

    internal IObjectResolver Resolver => _resolver;

    private Object[] Decoded(int index)
    {
        if (_decoded[index] is { } done) return done;
        var entry = _archive.Entries[index];
        Object[] objects;
        try
        {
            byte[]? payload = ReadPayload(index);
            objects = payload is null ? Array.Empty<Object>() : AssetDecoders.Decode(entry.TypeName, payload, entry.Name, _resolver, this);
        }
        catch (Exception ex) when (ex is InvalidDataException or System.Text.Json.JsonException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            AssetLog.Error($"Cannot load '{entry.Name}' ({entry.TypeName}) from the asset bundle '{name}' {_archive.Description}: {ex.Message}");
            objects = Array.Empty<Object>();
        }
        _decoded[index] = objects;
        return objects;
    }

    private byte[]? ReadPayload(int index)
    {
        try
        {
            return _archive.ReadPayload(_archive.Entries[index]);
        }
        catch (AssetBundleFormatException ex)
        {
            AssetLog.Error(ex.Message);
            return null;
        }
    }

    // A template goes with its whole subtree; it never woke, so no callback runs.
    private static void DestroyAsset(Object o)
    {
        if (o is GameObject go) EngineLoop.DestroyNow(go);
        else o.MarkDestroyed();
    }

    private static AssetBundle? Register(Func<BundleArchive> open)
    {
        BundleArchive archive;
        try
        {
            archive = open();
        }
        catch (AssetBundleFormatException ex)
        {
            AssetLog.Error(ex.Message);
            return null;
        }
        AssetBundle bundle;
        lock (s_loaded)
        {
            if (s_loaded.ContainsKey(archive.BundleName))
            {
                AssetLog.Error($"The asset bundle '{archive.BundleName}' {archive.Description} can't be loaded because a bundle of the same name is loaded already.");
                archive.Dispose();
                return null;
            }
            bundle = new AssetBundle(archive);
            s_loaded[archive.BundleName] = bundle;
        }
        if (bundle.isStreamedSceneAssetBundle) BundleSceneProvider.Install();
        return bundle;
    }

    /// <summary>Resolves the references of this bundle's files: its own assets, and assets of other loaded bundles.</summary>
    private sealed class BundleResolver : IObjectResolver
    {
        private readonly AssetBundle _owner;

        public BundleResolver(AssetBundle owner) => _owner = owner;

        public Object? ResolveLocal(long id, Type expected) => null;

        public Object? ResolveAsset(string? bundle, string path, string? subAsset, Type expected)
        {
            var source = string.IsNullOrEmpty(bundle) || bundle == _owner.name ? _owner : GetLoaded(bundle) ?? FindVariant(bundle);
            if (source is null)
            {
                AssetLog.Warning($"'{path}' referenced from the asset bundle '{_owner.name}' lies in the bundle '{bundle}', which is not loaded.");
                return null;
            }
            if (subAsset is null) return source.LoadAsset(path, expected);
            return source.LoadAssetWithSubAssets(path, expected).FirstOrDefault(o => o.name == subAsset);
        }

        // The build names one variant of a bundle in references; the loaded one may be another variant of it.
        private static AssetBundle? FindVariant(string bundle)
        {
            int dot = bundle.LastIndexOf('.');
            if (dot <= 0) return null;
            string prefix = bundle[..(dot + 1)];
            lock (s_loaded) return s_loaded.Values.FirstOrDefault(b => b.name.StartsWith(prefix, StringComparison.Ordinal) && b.name.IndexOf('.', prefix.Length) < 0);
        }
    }
}
