using Engine;

namespace Tovrell;

/// <summary>
/// The framework's configuration manager: start-up of the cache folders, every local path, the URL scheme
/// rule, version comparison and the flags taken from the remote client configuration. Its state is static
/// and outlives its scene object "AppConfigManager", which carries the component that receives messages.
/// </summary>
public partial class AppConfigManager
{
    private static IClientConfigListener? m_ClientListener;
    private static ClientConfig? m_clientCfg;
    private static int m_DomainIndex = -1;
    private static bool m_bUseSDK;
    private static string m_sChannelCode = "";
    private static bool m_bUseHttps;
    private static bool m_bServerListUpdateSuccess;
    private const string m_sAppCacheHome = "appcache";
    private const string m_sPatchCacheHome = "patches";
    private const string m_sPatchCacheMainpkgsHome = "mainpkgs";
    private const string m_sPatchCachePatchesHome = "patches";
    private const string m_sUserCacheHome = "usercache";
    private const string m_sGameCacheHome = "gamecache";
    private const string m_sActiveCacheHome = "activecache";
    private static string m_sCurVersion = "";

    /// <summary>The receiver of configuration and bulletin events (the boot screen).</summary>
    public static IClientConfigListener? ClientListener
    {
        get => m_ClientListener;
        set => m_ClientListener = value;
    }

    /// <summary>The parsed remote configuration, null until the first successful download.</summary>
    public static ClientConfig? ClientConfig
    {
        get => m_clientCfg;
        internal set => m_clientCfg = value;
    }

    /// <summary>A plain flag for Lua.</summary>
    public static bool UseSDK
    {
        get => m_bUseSDK;
        set => m_bUseSDK = value;
    }

    /// <summary>The channel code, which the boot screen takes from the SDK value "ChannelCode".</summary>
    public static string ChannelCode
    {
        get => m_sChannelCode;
        set => m_sChannelCode = value ?? "";
    }

    /// <summary>The HTTPS switch that <see cref="FixProtocol"/> applies to every framework URL.</summary>
    public static bool UseHttps
    {
        get => m_bUseHttps;
        set => m_bUseHttps = value;
    }

    public static bool IsUseHttps() => m_bUseHttps;

    /// <summary>Set by the boot screen when the server list was downloaded.</summary>
    public static bool ServerListUpdateSuccess
    {
        get => m_bServerListUpdateSuccess;
        set => m_bServerListUpdateSuccess = value;
    }

    public static bool IsServerListUpdateSuccess() => m_bServerListUpdateSuccess;

    /// <summary>The full version of the running game, stored by the boot screen when it enters the game.</summary>
    public static string CurVersion
    {
        set => m_sCurVersion = value ?? "";
    }

    public static string GetCurrentVersion() => m_sCurVersion;

    /// <summary>The configuration host in use, or "" when the index lies outside the list.</summary>
    public static string GetCurDomain()
    {
        List<string>? list = AppConfig.Instance?.DomainList;
        return list is not null && m_DomainIndex >= 0 && m_DomainIndex < list.Count ? list[m_DomainIndex] ?? "" : "";
    }

    private static AppConfig Settings => AppConfig.Instance
        ?? throw new InvalidOperationException("The per-product settings are not loaded; AppConfig.Initialize runs in the first start-up hook.");

    /// <summary>Puts every static value back to its initial state, for tests.</summary>
    internal static void ResetState()
    {
        m_ClientListener = null;
        m_clientCfg = null;
        m_DomainIndex = -1;
        m_bUseSDK = false;
        m_sChannelCode = "";
        m_bUseHttps = false;
        m_bServerListUpdateSuccess = false;
        m_sCurVersion = "";
        PatchesHomePath = null;
        GameCacheHomePath = null;
        s_internalFilesFolderQuery = QueryAndroidFilesFolder;
        s_object = null;
        s_localNow = () => DateTime.Now;
    }
}
