using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

/// <summary>
/// Fetches the activity archive of one game server ("ploy.pkg" on the activity configuration server), stores it
/// as "ployMenu.pkg" in that server's user-cache folder, mounts it and answers through
/// <see cref="onMsgFromActivity"/> with "true" or "false", exactly once per <see cref="Initialize"/>; then its
/// short-lived object goes away. Nothing in the framework starts it: a caller sets the server and version,
/// subscribes, then calls <see cref="Initialize"/>. The class-level values outlive the object.
/// </summary>
/// <remarks>
/// The archive is replaced atomically (temporary file, then rename), so the file on disk is always a complete
/// download: a failed download or write mounts the archive an earlier success stored, when there is one.
/// </remarks>
public class ActivityManager : MonoBehaviour
{
    public const string ObjectName = "ActivityManager";

    /// <summary>Seconds on the engine clock the activity server has to deliver the archive.</summary>
    public const int DownloadTimeout = 30;

    public const string WriteFailedText = "write ploy.pkg failed";

    /// <summary>The built-in activity configuration server; products set their own.</summary>
    public const string DefaultCdn = "http://127.0.0.1:8090/activity";

    private static string curCdn = DefaultCdn;
    private static int curServerID = 260000000;
    private static int curRemoteVersion = 134;
    private static string localPath = "";
    private static bool curAllUri;
    private static GameObject? s_object;
    private static Action<string>? s_onMsgFromActivity;

    private WebRequest? _request;

    /// <summary>Receives "true" after a successful download and "false" after a failed one.</summary>
    public static event Action<string>? onMsgFromActivity
    {
        add => s_onMsgFromActivity += value;
        remove => s_onMsgFromActivity -= value;
    }

    /// <summary>Base URL of the activity configuration server.</summary>
    public static string CurCdn
    {
        get => curCdn;
        set => curCdn = value ?? "";
    }

    /// <summary>The game server whose activities are fetched.</summary>
    public static int CurServerID
    {
        get => curServerID;
        set => curServerID = value;
    }

    /// <summary>The archive version, sent after "?v=".</summary>
    public static int CurRemoteVersion
    {
        get => curRemoteVersion;
        set => curRemoteVersion = value;
    }

    /// <summary>Where the archive is stored; set by <see cref="Initialize"/>.</summary>
    public static string LocalPath
    {
        get => localPath;
        set => localPath = value ?? "";
    }

    /// <summary>When set, the archive comes from the root of <see cref="CurCdn"/> instead of the server's folder.</summary>
    public static bool CurALlUri
    {
        get => curAllUri;
        set => curAllUri = value;
    }

    /// <summary>Makes the object "ActivityManager", fixes <see cref="LocalPath"/> and sends the request at once.</summary>
    public static void Initialize()
    {
        s_object = new GameObject(ObjectName, typeof(ActivityManager));
        string folder = AppConfigManager.BuildUserCacheHomePath() + curServerID.ToString(CultureInfo.InvariantCulture);
        localPath = folder + "/ployMenu.pkg";
        Directory.CreateDirectory(folder);
        UpdateActivitylist();
    }

    public static void UpdateActivitylist()
    {
        if (Engine.Object.IsAlive(s_object))
            s_object!.SendMessage("UpdateActivitylistZip");
        else
            Logger.LogError("[ActivityManager] UpdateActivitylistZip: the manager's object is gone; call Initialize first");
    }

    /// <summary>Puts the stored archive in front of the search path; nothing when no archive was ever stored.</summary>
    public static void MountPath()
    {
        if (localPath.Length == 0 || !File.Exists(localPath)) return;
        ResourceManager.Mount(Path.GetFullPath(localPath), 0, 0, "");
    }

    /// <summary>Destroys the manager's object.</summary>
    public static void Deinitialize()
    {
        if (Engine.Object.IsAlive(s_object)) Destroy(s_object);
        s_object = null;
    }

    public static string BuildRemoteServerlistZipUrl() => curAllUri
        ? curCdn + "/ploy.pkg?v=" + curRemoteVersion.ToString(CultureInfo.InvariantCulture)
        : curCdn + "/dynData/" + curServerID.ToString(CultureInfo.InvariantCulture) + "/ploy.pkg?v=" + curRemoteVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>Always true: the archive is fetched on every request.</summary>
    public bool CheckNeedUpdateServerlist() => true;

    /// <summary>Message target: starts the download.</summary>
    public void UpdateActivitylistZip() => StartCoroutine(DoDownloadActivitylistZip());

    /// <summary>Message target: raises <see cref="onMsgFromActivity"/>.</summary>
    public void OnMsgFromActivity(string strMsg) => s_onMsgFromActivity?.Invoke(strMsg);

    private IEnumerator DoDownloadActivitylistZip()
    {
        string url = BuildRemoteServerlistZipUrl();
        Debug.Log("[ActivityPkg] " + url);
        _request = WebRequest.Get(url);
        _request.timeout = DownloadTimeout;
        _request.SendWebRequest();
        while (!_request.isDone) yield return null;

        WebRequest request = _request;
        _request = null;
        using (request)
        {
            if (!string.IsNullOrEmpty(request.error))
            {
                OnDownLoadActivityListFailed(request.error);
                yield break;
            }
            if (!WriteActivityListZipFile(request.downloadHandler?.data ?? []))
            {
                OnDownLoadActivityListFailed(WriteFailedText);
                yield break;
            }
        }
        OnDownLoadActivityListSuccess();
    }

    /// <summary>
    /// Replaces the archive without ever leaving a torn file in its place: only once the new body is complete on
    /// disk is the mounted archive taken out and the new one renamed over it.
    /// </summary>
    private static bool WriteActivityListZipFile(byte[] body)
    {
        try
        {
            return AtomicFile.Write(localPath, body, static _ =>
            {
                // An archive mounted by an earlier answer would otherwise keep reading the replaced file.
                ResourceManager.Unmount(Path.GetFullPath(localPath), "");
                return true;
            });
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            return false;
        }
    }

    private void OnDownLoadActivityListSuccess() => Answer("true");

    private void OnDownLoadActivityListFailed(string error) => Answer("false");

    private void Answer(string message)
    {
        MountPath();
        gameObject.SendMessage("OnMsgFromActivity", message);
        Deinitialize();
    }

    private void OnDestroy()
    {
        _request?.Dispose();
        _request = null;
        s_onMsgFromActivity = null;
    }

    /// <summary>Puts every class-level value back to its initial state, for tests.</summary>
    internal static void ResetState()
    {
        curCdn = DefaultCdn;
        curServerID = 260000000;
        curRemoteVersion = 134;
        localPath = "";
        curAllUri = false;
        s_object = null;
        s_onMsgFromActivity = null;
    }
}
