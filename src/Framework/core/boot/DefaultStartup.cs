using System.Globalization;
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// The boot screen: the component on each boot-screen template that drives one launch from the permission
/// check to the start scene, as a chain of steps each started by the end of the one before or by a service's
/// answer. It shows the template's status line, progress panels and dialogs and hands their buttons back to
/// the flow. References are set by the template; the texts are defaults the template may replace.
/// </summary>
public partial class DefaultStartup : MonoBehaviour, IUpdateListener, IClientConfigListener, IServerlistListener
{
    /// <summary>The result of the application version check.</summary>
    public enum UpdateType
    {
        None = 0,
        Force = 1,
        Optional = 2,
    }

    public float resProgressReportTimer;
    public string lastPatchName = "";
    public long lastPatchSize;
    public int currPatchErrorCount;

    public GameObject? resUpdate;
    public Text? resSpeedText;
    public Text? resSizeText;
    public Scrollbar? resProgressBar;
    public GameObject? obbUpdate;
    public Text? obbSpeedText;
    public Text? obbSizeText;
    public Scrollbar? obbProgressBar;
    public GameObject? appUpdateForceDialog;
    public GameObject? appUpdateOptionalDialog;
    public GameObject? bulletin;
    public GameObject? node;
    public GameObject? remoteConfigErrorDialog;
    public GameObject? updateErrorDialog;
    public GameObject? shouldDownloadDialog;
    public GameObject? selectNodeDialog;
    public GameObject? sdkInitErrorDialog;
    public GameObject? permissionsDialog;
    public GameObject? permissionsDialogWithRetry;
    public GameObject? permissionsDialogWithSetting;
    public GameObject? goPreStatus;
    public GameObject? adBanner;
    public Text? msgInfo;
    public Text? sdkInitErrorMsg;
    public Text? updateErrorText;
    public Text? shouldDownloadText;
    public BulletinWebView? webview;
    public Text? maxVersionText;
    public Text? curVersionText;
    public string startScene = "";
    public int autoSwitchCDNOnErrorCount = 3;

    public string getClientConfigString = "正在获取服务器配置...";
    public string getClientConfigSuccessString = "获取服务器配置成功！";
    public string getClientConfigFailedString = "获取客户端配置失败！";
    public string checkAppUpdateString = "正在检测游戏版本更新...";
    public string checkResUpdateString = "正在检测游戏资源更新...";
    public string checkServerListUpdateString = "正在更新服务器列表...";
    public string loadingGameSceneString = "正在加载游戏场景...";
    public string patchDownloadingString = "更新文件({0})下载中{1}({2})";
    public string checkPatchesErrorString = "获取补丁描述文件失败！";
    public string crcInvalidString = "补丁校验失败！";
    public string downloadErrorString = "补丁下载失败！";
    public string networkErrorString = "补丁下载失败，请检查您的网络设置！";
    public string fileWriteErrorString = "补丁下载失败，请检查是否有足够的磁盘空间！";
    public string shouldDownloadString = "有新资源包（{0}），是否下载？";

    public LoadLevelOperation? loadLevelOperation;
    public int cdnNodeIndex = -1;
    public string currentCDN = "";
    public bool obbCheckDone;
    public bool permissionCheckDone;
    public bool shouldStartDownload;
    public string currAppVersion = "";

    /// <summary>The enter-game callback, registered by the after-scene-load hook; the boot screen invokes it once, right before it loads the start scene.</summary>
    public static Action? onBeforeEnterGame;

    /// <summary>The packages of the current resource version; empty until the first successful update of the process, never cleared, kept across restarts.</summary>
    public static List<ResPkg> respkgs = new();

    /// <summary>Seconds between the start and the closing of the platform's splash screen.</summary>
    public const float SplashCloseDelay = 0.5f;

    /// <summary>Prefix of the console line written for every start-up step the boot screen reports.</summary>
    public const string StepLogPrefix = "[DefaultStartup] step ";

    /// <summary>
    /// A byte count as the panels show it: bytes up to 1024, KB up to 1 MiB inclusive, MB above, each with
    /// two decimals and the current culture's group separators.
    /// </summary>
    public static string FormatSize(long size)
    {
        if (size <= 1024) return string.Format(CultureInfo.CurrentCulture, "{0:N2}B", (double)size);
        if (size <= 1024 * 1024) return string.Format(CultureInfo.CurrentCulture, "{0:N2}KB", size / 1024.0);
        return string.Format(CultureInfo.CurrentCulture, "{0:N2}MB", size / 1024.0 / 1024.0);
    }

    /// <summary>Shows <paramref name="message"/> on the status line; nothing when the template has none.</summary>
    public void ShowMessage(string message)
    {
        if (msgInfo is not null) msgInfo.text = message ?? "";
    }

    /// <summary>Does nothing: the template's references are checked where they are used.</summary>
    public void CheckPropertiesEditorOnly()
    {
    }

    /// <summary>Forgets the enter-game callback and the package list, for tests.</summary>
    internal static void ResetState()
    {
        onBeforeEnterGame = null;
        respkgs = new List<ResPkg>();
    }

    private static void SetShown(GameObject? target, bool shown)
    {
        if (Engine.Object.IsAlive(target)) target!.SetActive(shown);
    }

    private static void SetText(Text? target, string text)
    {
        if (target is not null) target.text = text;
    }

    /// <summary>Reports a start-up step and writes it to the console, so a run's steps can be read from its log.</summary>
    private static void ReportStep(int id)
    {
        CollectionManager.StartupCollection.Report(id);
        Debug.Log(StepLogPrefix + id.ToString(CultureInfo.InvariantCulture));
    }

    private static void ReportPatch(int eventType, string name, int state, string? url = null, string? extra = null)
    {
        PatchCollection patch = CollectionManager.PatchCollection;
        patch.EventType = eventType;
        patch.PatchId = name;
        if (url is not null) patch.PatchUrl = url;
        if (extra is not null) patch.ExtraParam = extra;
        patch.Report(state);
    }
}
