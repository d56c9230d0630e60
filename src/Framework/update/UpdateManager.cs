using Engine;
using Object = Engine.Object;
using Engine.Networking;

namespace Tovrell;

/// <summary>
/// Brings the device's resource archives up to the resource version the remote configuration names. The static
/// operations drive routines on the component of the persistent object "UpdateManager"; every step reports to
/// <see cref="UpdateListener"/>. A listener may restart, stop or reset the update from inside any report: the
/// stop bumps a run generation, and every routine compares it after each listener call so a stopped run never
/// goes on.
/// </summary>
public sealed partial class UpdateManager : MonoBehaviour
{
    /// <summary>Bytes per second below which a speed sample counts as low.</summary>
    public const uint LOW_SPEED_LIMIT = 10240;

    /// <summary>Low samples in a row that make a low-speed error.</summary>
    public const uint LOW_SPEED_COUNT = 10;

    private static IUpdateListener? m_UpdateListener;
    private static string? m_CDNVersion;
    private static string? m_ResCDNUrl;
    private static string? m_PatchesUrl;
    private static string? m_ResPath;
    private static string? m_HomePath;
    private static string[]? m_Domains;
    private static DelegateCheckPatches? m_CheckPatchesDelegate;
    private static int m_CheckPatchesTimeout = 10;
    private static UpdateCacheDataConfig? m_Data;
    private static PatchesConfig? m_PatchConfig;
    private static string? m_PatchesError;
    private static List<Patch> m_PatchList = new();
    private static GameObject? s_object;
    private static UpdateManager? s_instance;
    private static MainPkgUpdater? m_MainPkgUpdater;
    private static WebRequest? m_CurrentDownload;
    private static FileStream? m_CurrentStream;
    private static WebRequest? s_manifestRequest;
    private static int s_generation;
    private static readonly NodeFailureRecord s_nodeFailures = new();

    /// <summary>Receives the answer of <see cref="CheckPatches"/>.</summary>
    public delegate void DelegateCheckPatches(bool hasUpdate, string? message);

    public static IUpdateListener? UpdateListener { get => m_UpdateListener; set => m_UpdateListener = value; }
    /// <summary>Resource version string: the "?v=" value of every update URL and the version of the cached manifest.</summary>
    public static string? CDNVersion { get => m_CDNVersion; set => m_CDNVersion = value; }
    /// <summary>Base URL of the content server patches come from.</summary>
    public static string? ResCDNUrl { get => m_ResCDNUrl; set => m_ResCDNUrl = value; }
    /// <summary>Base URL of the manifest's host.</summary>
    public static string? PatchesUrl { get => m_PatchesUrl; set => m_PatchesUrl = value; }
    /// <summary>Remote resource path put before the application version.</summary>
    public static string? ResPath { get => m_ResPath; set => m_ResPath = value; }
    /// <summary>Root folder of all update files.</summary>
    public static string? HomePath { get => m_HomePath; set => m_HomePath = value; }
    /// <summary>One base URL per content server; main packages are fetched from all of them.</summary>
    public static string[]? Domains { get => m_Domains; set => m_Domains = value; }
    public static DelegateCheckPatches? CheckPatchesDelegate { get => m_CheckPatchesDelegate; set => m_CheckPatchesDelegate = value; }
    /// <summary>Request time-out of <see cref="CheckPatches"/> in seconds.</summary>
    public static int CheckPatchesTimeout { get => m_CheckPatchesTimeout; set => m_CheckPatchesTimeout = value; }
    public static string? Locale { get; set; }
    public static string? CacheJsonPath { get; set; }
    public static string? PatchesJsonPath { get; set; }
    public static string? PatchesPath { get; set; }
    public static string? MainPkgsPath { get; set; }

    /// <summary>The update state loaded by <see cref="Initialize"/>.</summary>
    internal static UpdateCacheDataConfig? Data => m_Data;

    /// <summary>The manifest of the current run.</summary>
    internal static PatchesConfig? PatchConfig { get => m_PatchConfig; set => m_PatchConfig = value; }

    /// <summary>The patch chain of the current run.</summary>
    internal static List<Patch> PatchList => m_PatchList;

    /// <summary>The error text of the last failed manifest or chain step.</summary>
    internal static string? PatchesError => m_PatchesError;

    /// <summary>Creates the package folders, loads the update state and makes the object "UpdateManager" under the persistent root.</summary>
    public static void Initialize()
    {
        UpdateFiles.TryCreateFolder(MainPkgsPath);
        UpdateFiles.TryCreateFolder(PatchesPath);
        m_Data = UpdateCacheDataConfig.Load();
        if (s_object is not null && Object.IsAlive(s_object)) Object.DestroyImmediate(s_object);
        s_object = new GameObject("UpdateManager");
        s_instance = s_object.AddComponent<UpdateManager>();
        DontDestroyOnLoadRoot.Add(s_object);
    }

    /// <summary>Drops the update state and the check callback and destroys the object.</summary>
    public static void Deinitialize()
    {
        m_Data = null;
        m_CheckPatchesDelegate = null;
        if (s_object is not null && Object.IsAlive(s_object)) Object.DestroyImmediate(s_object);
        s_object = null;
        s_instance = null;
    }

    /// <summary>Stops whatever runs and starts a new update run.</summary>
    public static void StartUpdate() => Send("OnStartUpdate");

    /// <summary>Stops whatever runs, returns to first-run mode and deletes the patch folder.</summary>
    public static void Reset() => Send("OnReset");

    /// <summary>Stops whatever runs; the listener hears <see cref="IUpdateListener.OnUpdateStop"/>.</summary>
    public static void StopUpdate() => Send("OnStopUpdate");

    /// <summary>Compares the server's manifest with the current one; the answer goes to <see cref="CheckPatchesDelegate"/>.</summary>
    public static void CheckPatches() => Send("OnCheckPatches");

    public static string GetResDir() => ResPath + Application.version;

    public static string GetResUrl() => ResCDNUrl + GetResDir();

    public static string GetPatchesJsonUrl() => PatchesUrl + GetResDir();

    private static void Send(string message)
    {
        if (s_object is null || !Object.IsAlive(s_object))
        {
            Logger.LogError("[UpdateManager] " + message + " before Initialize");
            return;
        }
        s_object.SendMessage(message);
    }

    private void OnStartUpdate()
    {
        ForceStop();
        int gen = s_generation;
        m_UpdateListener?.OnCheckPatches();
        if (gen != s_generation) return;
        StartCoroutine(DoUpdate(gen));
    }

    private void OnReset()
    {
        ForceStop();
        s_nodeFailures.Clear();
        if (m_Data is not null)
        {
            m_Data.LocalResVersion = 0;
            SaveState();
        }
        UpdateFiles.DeleteTree(PatchesPath);
    }

    private void OnStopUpdate()
    {
        ForceStop();
        m_UpdateListener?.OnUpdateStop();
    }

    private void OnCheckPatches() => StartCoroutine(DoCheckPatches());

    private void OnDestroy()
    {
        if (s_instance != this) return;
        ForceStop();
        s_instance = null;
    }

    /// <summary>Stops every routine of the update, aborts its request and closes its file; partial files keep their bytes.</summary>
    private static void ForceStop()
    {
        s_generation++;
        if (s_instance is not null && Object.IsAlive(s_instance)) s_instance.StopAllCoroutines();
        if (m_MainPkgUpdater is not null)
        {
            if (Object.IsAlive(m_MainPkgUpdater))
            {
                m_MainPkgUpdater.ForceStop();
                Object.DestroyImmediate(m_MainPkgUpdater);
            }
            m_MainPkgUpdater = null;
        }
        ReleaseRequest(ref m_CurrentDownload);
        ReleaseRequest(ref s_manifestRequest);
        CloseCurrentStream();
    }

    /// <summary>Back to the state before the first <see cref="Initialize"/>: nothing runs, every setting cleared.</summary>
    internal static void ResetState()
    {
        ForceStop();
        Deinitialize();
        m_UpdateListener = null;
        m_CDNVersion = m_ResCDNUrl = m_PatchesUrl = m_ResPath = m_HomePath = null;
        m_Domains = null;
        m_CheckPatchesTimeout = 10;
        m_PatchConfig = null;
        m_PatchesError = null;
        m_PatchList = new();
        s_nodeFailures.Clear();
        Locale = CacheJsonPath = PatchesJsonPath = PatchesPath = MainPkgsPath = null;
    }

    /// <summary>
    /// Saves the update state; a failure (a full disk) is logged and the run goes on. The state only spares work:
    /// every package is tested on disk again, so a lost save costs a download or a check, never a wrong package.
    /// </summary>
    private static void SaveState()
    {
        try
        {
            m_Data?.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
    }

    private static bool IsStopped(int gen) => gen != s_generation;

    private static void ReleaseRequest(ref WebRequest? request)
    {
        var r = request;
        request = null;
        if (r is null) return;
        r.Abort();
        r.Dispose();
    }

    private static void CloseCurrentStream()
    {
        var s = m_CurrentStream;
        m_CurrentStream = null;
        if (s is null) return;
        // No flush to the device: the partial file's length is its only record, and every patch is verified by
        // its CRC-32 before it is used, so bytes lost to a crash are fetched again rather than trusted.
        try
        {
            s.Dispose();
        }
        catch (IOException e)
        {
            Logger.LogException(e);
        }
    }

    private static string RequestErrorText(WebRequest request) => request.responseCode + " " + request.url + " " + request.error;
}
