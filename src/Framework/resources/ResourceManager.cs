using System.Text;
using Engine;

namespace Tovrell;

/// <summary>
/// The one way the system gets at game resources. Every resource lives in an asset bundle, and every bundle
/// is a file of the virtual file system, whose search path holds the main package and the archives mounted
/// after it. Loads go by the locale-variant-mapped bundle name; asset names inside a bundle are used as passed.
/// </summary>
/// <remarks>
/// All state is static and touched on the main thread only. Synchronous loads count uses that their callers
/// release; asynchronous loads stay in use until their callback has fired or they are released. Bundles are
/// unloaded only by <see cref="GC"/>, <see cref="Clear"/> and <see cref="Deinitialize"/>.
/// </remarks>
public static partial class ResourceManager
{
    /// <summary>Out-buffer of every direct-file query made while reading a bundle.</summary>
    [ProcessCache] // scratch of one call at a time
    public static StringBuilder FileNameBuffer = new(256);

    /// <summary>Settable by scripts; the system itself never calls it.</summary>
    public static Action<string>? CheckNameCallback;

    /// <summary>Set by scripts to run the idle collection at the next idle frame without waiting for the interval.</summary>
    public static bool NeedGC;

    // Idle-collection interval, in units of 30 frames.
    private static readonly float m_GCInterval = 40.0f;
    private static string m_Locale = "";
    private static string? m_PackagePath;
    private static uint m_PackageOffset;
    private static uint m_PackageSize;

    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> m_VariantMap = new(StringComparer.Ordinal);
    private static AssetBundleManifest? m_BundleManifest;
    private static readonly Dictionary<string, LoadTask> m_LoadingBundles = new(StringComparer.Ordinal);
    private static readonly List<LoadTask> m_LoadingTasks = new();
    private static readonly List<LoadOperation> m_LoadingOperations = new();
    private static readonly HashSet<LoadOperation> m_ActiveOptions = new();
    private static readonly Dictionary<string, int> m_ActiveSyncBundles = new(StringComparer.Ordinal);
    private static readonly HashSet<string> m_PreservedBundles = new(StringComparer.Ordinal);
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly HashSet<string> m_GCBundles = new(StringComparer.Ordinal);

    // Bundle loads a clearing forgot. Their engine requests still finish; the bundles they bring are unloaded
    // (or adopted by a new load of the same name), so that no unregistered bundle blocks its name.
    private static readonly Dictionary<string, LoadTask> s_forgottenTasks = new(StringComparer.Ordinal);

    private static GameObject? s_managerObject;
    private static ResourceManagerBehaviour? s_component;

    /// <summary>Locale of the bundle variants; takes effect when the manifest is next read.</summary>
    public static string Locale
    {
        get => m_Locale;
        set => m_Locale = value ?? "";
    }

    /// <summary>Path of the main package; when set before <see cref="Initialize"/> it wins over the built-in one.</summary>
    /// <remarks>Only the host sets it: a script that could would choose which host file the game reads.</remarks>
    public static string? PackagePath
    {
        get => m_PackagePath;
        [LuaBridge.HostOnly] set => m_PackagePath = value;
    }

    /// <summary>Creates the manager's object and mounts the main package under the alias "main". A second call does nothing.</summary>
    public static void Initialize()
    {
        if (Engine.Object.IsAlive(s_managerObject))
            return;
        var go = new GameObject("ResourceManager");
        s_component = go.AddComponent<ResourceManagerBehaviour>();
        DontDestroyOnLoadRoot.Add(go);
        s_managerObject = go;

        PhysFS.Deinitialize();
        PhysFS.Initialize();
        if (string.IsNullOrEmpty(m_PackagePath))
            ResolveMainPackage();
        Mount(m_PackagePath!, m_PackageOffset, m_PackageSize, "main"); // a failure is logged; start-up goes on
    }

    /// <summary>Unloads every bundle, destroying what was loaded from them, stops the virtual file system and the manager's object.</summary>
    public static void Deinitialize()
    {
        GameObject? go = s_managerObject;
        if (go is null)
            return;
        s_managerObject = null;
        s_component = null;
        m_BundleManifest = null;
        m_PreservedBundles.Clear();
        m_PackagePath = null;
        m_PackageOffset = 0;
        m_PackageSize = 0;
        DoClear(true);
        PhysFS.Deinitialize();
        Engine.Object.Destroy(go);
    }

    /// <summary>Puts an archive (or folder) in front of the search path, so it is searched before every earlier one.</summary>
    /// <remarks>Host only: scripts read through the search path, so one that could mount would read any host file.</remarks>
    [LuaBridge.HostOnly]
    public static bool Mount(string path, uint offset, uint length, string alias)
    {
        if (string.IsNullOrEmpty(path) || PhysFS_DLL.PHYSFS_addToSearchPath(path, 0, offset, length, alias ?? "") == 0)
        {
            string reason = string.IsNullOrEmpty(path) ? "" : PhysFS_DLL.PtrToStringUTF8(PhysFS_DLL.PHYSFS_getLastError()) ?? "";
            Logger.LogError("[ResourceManager] Failed to mount: " + path + (reason.Length > 0 ? " (" + reason + ")" : ""));
            return false;
        }
        return true;
    }

    /// <summary>Removes an archive mounted with this path and alias.</summary>
    public static bool Unmount(string path, string alias) =>
        !string.IsNullOrEmpty(path) && PhysFS_DLL.PHYSFS_removeFromSearchPath(path, alias ?? "") != 0;

    /// <summary>Does nothing: the idle collection runs by itself.</summary>
    public static void AutoGC()
    {
    }

    /// <summary>True between <see cref="Initialize"/> and <see cref="Deinitialize"/>; before that no archive is mounted.</summary>
    public static bool IsInitialized => s_managerObject is not null;

    internal static bool IsManagerComponent(ResourceManagerBehaviour component) => ReferenceEquals(s_component, component);

    private static void ResolveMainPackage()
    {
        m_PackageOffset = 0;
        m_PackageSize = 0;
        if (ResourceDebugHelper.DebugVFS)
        {
            // Files the debug server sends land in this folder, which stands for the main archive.
            m_PackagePath = ResourceDebugHelper.VFSCacheDir;
        }
        else if (Application.platform == RuntimePlatform.Android)
        {
            // The main package is a stored entry of the installed application package; without that entry
            // both stay 0 and the whole file is mounted.
            m_PackagePath = Application.dataPath;
            PhysFS_DLL.ZIP_get_file_offset_length(m_PackagePath, "main.zip", ref m_PackageOffset, ref m_PackageSize);
        }
        else
        {
            m_PackagePath = Application.dataPath + "/main.zip";
        }
    }

    // The engine's reset destroyed the objects without callbacks: forget the manager and everything it loaded.
    internal static void ResetState()
    {
        s_managerObject = null;
        s_component = null;
        CheckNameCallback = null;
        m_BundleManifest = null;
        m_PreservedBundles.Clear();
        DoClear(true);
        m_VariantMap.Clear();
        m_PackagePath = null;
        m_PackageOffset = 0;
        m_PackageSize = 0;
        m_Locale = "";
        NeedGC = false;
        IdleCollections = 0;
    }
}
