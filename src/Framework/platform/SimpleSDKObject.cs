using System.Collections;
using Engine;

namespace Tovrell;

/// <summary>
/// The built-in account service's component on the persistent object "SimpleSDKObject": it runs the
/// service's routines (the web flows and the expansion-file simulation), and its static fields hold the
/// service's state for the whole process.
/// </summary>
/// <remarks>
/// Routines run on <see cref="m_Instance"/>, which exists only from the component's first frame. A routine
/// asked for before then waits in a queue and starts on that frame, so the boot screen's first events are
/// never lost. The domain index, the client configuration, the area record and the server id outlive the
/// object (and the soft restart); the settings copies and the account cache are taken anew by every
/// <see cref="Initialize"/>.
/// </remarks>
public partial class SimpleSDKObject : MonoBehaviour
{
    public const string ObjectName = "SimpleSDKObject";

    /// <summary>Folder name of the account cache under the application cache home.</summary>
    public const string SDKCacheHome = "sdkcache";

    /// <summary>The platform flag in the client-configuration address.</summary>
    public const string DefaultPlatformFlag = "sdk_android";

    private static int _domainIndex = -1;
    private static SDKConfig? _SDKCfg;
    private static bool _initSucceeded;
    private static GameObject? s_go;
    private static SimpleSDKObject? m_Instance;
    private static AreaData _areaData = new();
    private static string _md5Key = "";
    private static string _kdMD5Key = "";
    private static string _kdDomain = "";
    private static SDKCacheConfig _SDKCacheCfg = new();
    private static SDKParam _SDKParam = new();
    private static List<string> _domianlist = new();
    private static string _platformFlag = DefaultPlatformFlag;
    private static string _SDKChannelCode = "";
    private static string _productCode = "";
    private static bool _localModeAllowed;
    private static string _serverId = "";
    private static string _passport = "";
    private static string _password = "";
    private static readonly List<Func<SimpleSDKObject, IEnumerator>> s_pending = new();

    /// <summary>The service object, or null while there is none.</summary>
    public static GameObject? go => Engine.Object.IsAlive(s_go) ? s_go : null;

    /// <summary>The started component the routines run on, or null before its first frame.</summary>
    public static SimpleSDKObject? Instance => Engine.Object.IsAlive(m_Instance) ? m_Instance : null;

    /// <summary>Signing key of the account service (secret: it travels only inside signatures).</summary>
    internal static string MD5Key { get => _md5Key; set => _md5Key = value ?? ""; }

    /// <summary>Signing key of the partner login (secret).</summary>
    internal static string KDMD5Key { get => _kdMD5Key; set => _kdMD5Key = value ?? ""; }

    public static string KDDomain { get => _kdDomain; set => _kdDomain = value ?? ""; }

    /// <summary>The channel parameters in use.</summary>
    public static SDKParam ChannelParam { get => _SDKParam; set => _SDKParam = value ?? new SDKParam(); }

    /// <summary>Hosts of the client-configuration service, tried in turn.</summary>
    public static List<string> DomainList { get => _domianlist; set => _domianlist = value ?? new List<string>(); }

    public static string PlatformFlag { get => _platformFlag; set => _platformFlag = value ?? DefaultPlatformFlag; }

    public static string SDKChannelCode { get => _SDKChannelCode; set => _SDKChannelCode = value ?? ""; }

    /// <summary>The entry's product code; the partner login uses the per-product settings' code when they are loaded.</summary>
    public static string ProductCode { get => _productCode; set => _productCode = value ?? ""; }

    /// <summary>Whether the local mode, which logs any passport in, may answer (development builds only).</summary>
    public static bool LocalModeAllowed { get => _localModeAllowed; set => _localModeAllowed = value; }

    public static string ServerID { get => _serverId; set => _serverId = value ?? ""; }

    public static string Passport { get => _passport; set => _passport = value ?? ""; }

    public static string Password { get => _password; set => _password = value ?? ""; }

    /// <summary>The account cache in memory.</summary>
    public static SDKCacheConfig CacheConfig => _SDKCacheCfg;

    /// <summary>Game areas of the last initialisation reply that named one.</summary>
    public static AreaData AreaRecord => _areaData;

    /// <summary>The client configuration once fetched, or null.</summary>
    public static SDKConfig? ClientConfig => _SDKCfg;

    /// <summary>True once a web initialisation has answered "100" in this process; logins wait for it.</summary>
    public static bool IsInitialised => _initSucceeded;

    /// <summary>Position in <see cref="DomainList"/>; -1 before the first client-configuration request.</summary>
    public static int DomainIndex => _domainIndex;

    /// <summary>
    /// Makes the service object under the persistent root (replacing one that is still there), makes the
    /// cache folder, loads the account cache and takes the passport and password from it.
    /// </summary>
    public static void Initialize()
    {
        if (Engine.Object.IsAlive(s_go)) Destroy(s_go);
        m_Instance = null;
        var obj = new GameObject(ObjectName);
        obj.AddComponent<SimpleSDKObject>();
        DontDestroyOnLoadRoot.Add(obj);
        s_go = obj;
        try
        {
            PrivateFiles.CreateFolder(SDKCacheConfig.Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[SimpleSDK] the account cache folder cannot be made: " + ex.Message);
        }
        _SDKCacheCfg = SDKCacheConfig.Load();
        _passport = _SDKCacheCfg.passport;
        _password = _SDKCacheCfg.password;
    }

    /// <summary>Destroys the service object and forgets it; routines still waiting for it are dropped.</summary>
    public static void DeInitialize()
    {
        var obj = s_go;
        s_go = null;
        m_Instance = null;
        s_pending.Clear();
        if (Engine.Object.IsAlive(obj)) Destroy(obj);
    }

    private void Start()
    {
        if (!ReferenceEquals(gameObject, s_go)) return;
        m_Instance = this;
        if (s_pending.Count == 0) return;
        var waiting = s_pending.ToArray();
        s_pending.Clear();
        foreach (var routine in waiting) StartCoroutine(routine(this));
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
        if (ReferenceEquals(s_go, gameObject)) s_go = null;
    }

    /// <summary>Starts a routine on the started component, or queues it for the component's first frame.</summary>
    private static void Run(Func<SimpleSDKObject, IEnumerator> routine)
    {
        if (Instance is { } instance) instance.StartCoroutine(routine(instance));
        else s_pending.Add(routine);
    }

    // ---- The actions of the service's events ----

    public static void StartInit(PCUseSDKType mode)
    {
        if (mode != PCUseSDKType.PC) Run(static o => o.DoGetSDKConfig());
        else if (_localModeAllowed) OnInitSuccess();
        else OnInitFailed(LocalModeRefused);
    }

    public static void StartCheckUpdate() => Answer(ProxyEvent.SDK_UPDATE, ProxyEvent.CODE_SUCCESS);

    public static void StartLogin(PCUseSDKType mode) => StartAccount(mode, register: false);

    public static void StartRegister(PCUseSDKType mode) => StartAccount(mode, register: true);

    /// <summary>Answers at once; the passport and password stay for the next login.</summary>
    public static void DoLogout() => Answer(ProxyEvent.SDK_LOGOUT, ProxyEvent.CODE_SUCCESS);

    /// <summary>Without a platform there is nothing to ask: every permission counts as granted.</summary>
    public static void CheckRequisitePermissions() => Answer(ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, ProxyEvent.CODE_SUCCESS);

    public static void CheckOBB() => Run(static o => o.OnCheckOBBRoutine());

    // The passport and password are those current when the event arrives, also for a queued routine.
    private static void StartAccount(PCUseSDKType mode, bool register)
    {
        var attempt = new AccountAttempt(_passport, _password);
        if (mode != PCUseSDKType.PC)
        {
            if (register) Run(o => o.DoSDKRegister(attempt));
            else Run(o => o.DoSDKLogin(attempt));
        }
        else if (_localModeAllowed) LocalLogin(attempt);
        else OnLoginFailed(attempt, LocalModeRefused);
    }

    // ---- Direct starts of the routines (not used by the framework itself) ----

    public void DoStartInitSDK() => StartCoroutine(DoInitSDK());

    public void OnGetSDKConfig() => StartCoroutine(DoGetSDKConfig());

    public void SDKLogin() => StartCoroutine(DoSDKLogin(new AccountAttempt(_passport, _password)));

    public void SDKRegister() => StartCoroutine(DoSDKRegister(new AccountAttempt(_passport, _password)));

    public void OnCheckOBB() => StartCoroutine(OnCheckOBBRoutine());

    /// <summary>Drops every static value, for tests.</summary>
    internal static void ResetState()
    {
        _domainIndex = -1;
        _SDKCfg = null;
        _initSucceeded = false;
        s_go = null;
        m_Instance = null;
        _areaData = new AreaData();
        _md5Key = _kdMD5Key = _kdDomain = "";
        _SDKCacheCfg = new SDKCacheConfig();
        _SDKParam = new SDKParam();
        _domianlist = new List<string>();
        _platformFlag = DefaultPlatformFlag;
        _SDKChannelCode = _productCode = "";
        _localModeAllowed = false;
        _serverId = _passport = _password = "";
        s_pending.Clear();
    }
}
