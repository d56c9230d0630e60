using Engine;

namespace Tovrell;

// Manifest, variants and the synchronous and asynchronous load paths.
public static partial class ResourceManager
{
    /// <summary>Reads the manifest from the bundle "main" when it is not read yet, and builds the variant map.</summary>
    public static void LoadBundleManifest()
    {
        if (m_BundleManifest is not null)
            return;
        if (ResourceDebugHelper.DebugVFS)
            ResourceDebugHelper.SyncVFS(AssetBundleManifest.BundleName);
        AssetBundle? main = ReadBundle(AssetBundleManifest.BundleName);
        if (main is null)
            return;
        m_BundleManifest = main.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (m_BundleManifest is null)
            Logger.LogError("[ResourceManager] Failed to load " + AssetBundleManifest.AssetName);
        main.Unload(false); // the manifest object stays usable
        BuildVariantMap();
    }

    /// <summary>Loads an asset whose path names both its bundle and itself; none when the bundle cannot be had.</summary>
    public static Engine.Object? LoadAsset(string assetPath, Type type) => LoadAsset(assetPath, assetPath, type);

    /// <summary>
    /// Loads the asset <paramref name="assetName"/> of the bundle <paramref name="bundlePath"/> with the bundle's
    /// dependencies, and counts one use of the bundle whenever the bundle was found (even when the asset is not).
    /// Before <see cref="Initialize"/> no archive is mounted, and the asset comes from the application's built-in store.
    /// </summary>
    public static Engine.Object? LoadAsset(string bundlePath, string assetName, Type type)
    {
        if (!CheckRequest(bundlePath, assetName, type))
            return null;
        if (!IsInitialized)
            return Resources.Load(assetName, type); // no archive yet: the boot reads the application's own store
        LoadBundleManifest();
        string name = GetMappedName(bundlePath);
        LoadDependencies(name, async: false);
        LoadedAssetBundle? entry = LoadAssetBundle(name, async: false);
        AssetBundle? bundle = entry?.m_AssetBundle;
        if (bundle is null)
            return null; // not found, or the record of a failed load: no use counted
        m_ActiveSyncBundles[name] = m_ActiveSyncBundles.GetValueOrDefault(name) + 1;
        return bundle.LoadAsset(assetName, type);
    }

    /// <summary>Ends one counted synchronous use; the next <see cref="GC"/> unloads bundles nothing uses any more.</summary>
    public static void UnloadSyncLoadedBundle(string path)
    {
        if (string.IsNullOrEmpty(path))
            return;
        string name = GetMappedName(path);
        int count = m_ActiveSyncBundles.GetValueOrDefault(name) - 1;
        if (count <= 0)
            m_ActiveSyncBundles.Remove(name);
        else
            m_ActiveSyncBundles[name] = count;
    }

    /// <summary>Starts loading an asset whose path names both its bundle and itself.</summary>
    public static LoadAssetOperation LoadAssetAsync(string assetPath, Type type, Action<Engine.Object?>? callback) =>
        LoadAssetAsync(assetPath, assetPath, type, callback);

    /// <summary>
    /// Starts loading the asset <paramref name="assetName"/> of the bundle <paramref name="bundleName"/>. The
    /// callback runs once, inside a later frame's step of the manager, with the asset or with none.
    /// </summary>
    public static LoadAssetOperation LoadAssetAsync(string bundleName, string assetName, Type type, Action<Engine.Object?>? callback)
    {
        LoadAssetOperation op;
        if (!CheckRequest(bundleName, assetName, type))
        {
            op = new LoadAssetOperation(null, bundleName ?? ""); // done, with nothing; the callback still runs
        }
        else if (!IsInitialized)
        {
            op = new LoadAssetOperation(Resources.Load(assetName, type), bundleName);
        }
        else
        {
            string name = StartBundleLoad(bundleName);
            op = new LoadAssetOperation(name, assetName, type);
        }
        return Register(op, callback);
    }

    /// <summary>Starts loading a scene bundle and then its first scene, added to the loaded scenes or replacing them.</summary>
    public static LoadLevelOperation LoadLevelAsync(string levelPath, bool isAdditive, Action<Engine.Object?>? callback)
    {
        LoadLevelOperation op;
        if (string.IsNullOrEmpty(levelPath))
        {
            Logger.LogError("[ResourceManager] LoadLevelAsync without a path");
            op = new LoadLevelOperation("", isAdditive);
            op.Abandon();
        }
        else
        {
            op = new LoadLevelOperation(StartBundleLoad(levelPath), isAdditive);
        }
        return Register(op, callback);
    }

    /// <summary>Ends the use of an asynchronous operation: its callback is dropped and its bundle no longer protected.</summary>
    public static void UnloadAsyncLoadedBundle(LoadOperation op)
    {
        if (op == null)
            return;
        op.SetCallback(null);
        m_ActiveOptions.Remove(op);
    }

    /// <summary>The registry entry of <paramref name="name"/> once it and every cached dependency have entries (failure records count).</summary>
    internal static LoadedAssetBundle? GetLoadedAssetBundleWithDependencies(string name)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
            return null;
        if (m_Dependencies.TryGetValue(name, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency) && !m_LoadedAssetBundles.ContainsKey(dependency))
                    return null;
            }
        }
        return entry;
    }

    /// <summary>The locale variant that stands for <paramref name="path"/>, or the path itself.</summary>
    internal static string GetMappedName(string path) => m_VariantMap.TryGetValue(path, out string? mapped) ? mapped : path;

    /// <summary>
    /// Records a finished bundle load (none records a failure) unless the name has an entry already, and ends
    /// the load in flight for the name. A second bundle for a registered name is unloaded, never left behind.
    /// </summary>
    internal static LoadedAssetBundle OnAssetBundleLoaded(string name, AssetBundle? bundle)
    {
        m_LoadingBundles.Remove(name);
        if (m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            if (bundle is not null && !ReferenceEquals(bundle, entry.m_AssetBundle))
                bundle.Unload(false);
            return entry;
        }
        entry = new LoadedAssetBundle(bundle);
        m_LoadedAssetBundles.Add(name, entry);
        return entry;
    }

    private static bool CheckRequest(string path, string assetName, Type type)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(assetName))
        {
            Logger.LogError("[ResourceManager] Load without a bundle or asset name: '" + path + "', '" + assetName + "'");
            return false;
        }
        if (type is null || !typeof(Engine.Object).IsAssignableFrom(type))
        {
            Logger.LogError("[ResourceManager] " + (type?.FullName ?? "no type") + " is not an asset type, loading " + assetName + " of " + path);
            return false;
        }
        return true;
    }

    // Reads the manifest, maps the name and starts the bundle and its dependencies; answers the mapped name.
    private static string StartBundleLoad(string path)
    {
        LoadBundleManifest();
        string name = GetMappedName(path);
        LoadDependencies(name, async: true);
        if (!m_LoadedAssetBundles.ContainsKey(name))
            LoadAssetBundle(name, async: true);
        return name;
    }

    private static T Register<T>(T op, Action<Engine.Object?>? callback) where T : LoadOperation
    {
        op.SetCallback(callback);
        m_LoadingOperations.Add(op);
        m_ActiveOptions.Add(op);
        return op;
    }

    // Loads every dependency of a bundle that has no registry entry. Done also when the bundle itself is
    // registered, so that a dependency unloaded meanwhile is brought back instead of being waited for.
    private static void LoadDependencies(string name, bool async)
    {
        foreach (string dependency in GetDependencies(name))
        {
            if (!string.IsNullOrEmpty(dependency) && !m_LoadedAssetBundles.ContainsKey(dependency))
                LoadAssetBundle(dependency, async);
        }
    }

    private static string[] GetDependencies(string name)
    {
        if (m_Dependencies.TryGetValue(name, out string[]? cached))
            return cached;
        if (m_BundleManifest is null)
            return [];
        string[] all = m_BundleManifest.GetAllDependencies(name);
        for (int i = 0; i < all.Length; i++)
            all[i] = GetMappedName(all[i]);
        m_Dependencies[name] = all;
        return all;
    }

    // The registry entry of a bundle, loading it when needed. An asynchronous load answers none until the
    // per-frame step records the finished task.
    private static LoadedAssetBundle? LoadAssetBundle(string name, bool async)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
            return entry;
        if (ResourceDebugHelper.DebugVFS)
            ResourceDebugHelper.SyncVFS(name);

        if (async)
        {
            if (m_LoadingBundles.ContainsKey(name))
                return null;
            if (s_forgottenTasks.Remove(name, out LoadTask? forgotten))
            {
                AddLoadingTask(forgotten); // its request is still running: wait for it instead of racing it
                return null;
            }
            var task = new LoadTask(name);
            if (task.Start())
                AddLoadingTask(task);
            else
                OnAssetBundleLoaded(name, null);
            return null;
        }

        LoadTask? inFlight = null;
        if (m_LoadingBundles.TryGetValue(name, out LoadTask? loading))
            inFlight = loading;
        else if (s_forgottenTasks.Remove(name, out LoadTask? forgotten))
            inFlight = forgotten;
        if (inFlight != null)
        {
            // Take the task's bundle now and end the task, recording whatever it gave, so that operations
            // waiting for it see the result and the per-frame step does not record it again.
            m_LoadingTasks.Remove(inFlight);
            entry = OnAssetBundleLoaded(name, inFlight.AssetBundle);
            return entry.m_AssetBundle is null ? null : entry;
        }

        AssetBundle? bundle = ReadBundle(name);
        return bundle is null ? null : OnAssetBundleLoaded(name, bundle);
    }

    private static void AddLoadingTask(LoadTask task)
    {
        m_LoadingTasks.Add(task);
        m_LoadingBundles[task.BundleName] = task;
    }

    // Synchronous read of a bundle from the virtual file system: in place when stored, from memory otherwise.
    private static AssetBundle? ReadBundle(string name)
    {
        ulong offset = 0;
        PhysFSFileState state = PhysFS.GetDirectFile(name, FileNameBuffer, ref offset);
        switch (state)
        {
            case PhysFSFileState.DirectAccess:
                return AssetBundle.LoadFromFile(FileNameBuffer.ToString(), 0, offset);
            case PhysFSFileState.Compressed:
                Logger.LogWarning("[ResourceManager] [Sync]" + name + " will load from memory");
                return ReadBundleFromMemory(name);
            case PhysFSFileState.NotExists:
                Logger.LogError("[ResourceManager] [Sync]" + name + " file not exists");
                return null;
            default:
                Logger.LogError("[ResourceManager] PhysFS.GetDirectFile returns " + (int)state + " " + name);
                return null;
        }
    }

    private static AssetBundle? ReadBundleFromMemory(string name)
    {
        try
        {
            using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read, 0);
            long length = stream.Length;
            var bytes = new byte[length];
            int count = BundleFileReader.ReadFully(stream, bytes, bytes.Length);
            if (count != length)
            {
                Logger.LogError("[ResourceManager] Error reading " + name + " " + count + " readed, " + length + " expected");
                return null;
            }
            return AssetBundle.LoadFromMemory(bytes);
        }
        catch (PhysFSException e)
        {
            Logger.LogError("[ResourceManager] PhysFSException " + e.Message);
            return null;
        }
    }

    private static void BuildVariantMap()
    {
        m_VariantMap.Clear();
        if (m_BundleManifest is null)
            return;
        var withVariant = new HashSet<string>(m_BundleManifest.GetAllAssetBundlesWithVariant(), StringComparer.Ordinal);
        foreach (string name in withVariant)
        {
            int dot = name.LastIndexOf('.');
            if (dot < 0)
                continue;
            string baseName = name[..dot];
            string target = baseName + "." + m_Locale;
            if (withVariant.Contains(target))
            {
                m_VariantMap[baseName] = target;
                m_VariantMap[name] = target;
            }
        }
    }
}
