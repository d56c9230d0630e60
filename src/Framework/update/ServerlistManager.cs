using System.Collections;
using Engine;
using Engine.Networking;

namespace Tovrell;

/// <summary>
/// Keeps the local server-list archive "server_list.pkg" current. The boot screen fills in where the list comes
/// from and which version the client configuration names, asks for an update, and on the answer mounts the
/// file and removes the manager's object. Each update request gets exactly one answer: no update, success or
/// failure. The class-level values outlive the object.
/// </summary>
public class ServerlistManager : MonoBehaviour
{
    public const string ObjectName = "ServerlistManager";

    /// <summary>Player preference holding the version of the archive last written.</summary>
    public const string VERSION_PREFS_KEY = "Tovrell.ServerlistManager.Version";

    /// <summary>Seconds on the engine clock the server-list host has to deliver the archive.</summary>
    public const int DownloadTimeout = 30;

    public const string WriteFailedText = "write server_list.pkg failed";

    /// <summary>The failure text of an answer without a body: an empty file is no archive and must not replace one.</summary>
    public const string EmptyBodyText = "server_list.pkg is empty";

    private static IServerlistListener? m_ServerListListener;
    private static GameObject? s_object;
    private static string remoteUrl = "";
    private static string version = "";
    private static string group = "";
    private static string localPath = "";

    private WebRequest? _request;

    public static IServerlistListener? ServerlistListener
    {
        get => m_ServerListListener;
        set => m_ServerListListener = value;
    }

    /// <summary>The configuration host with its scheme, put before "/version/".</summary>
    public static string RemoteUrl
    {
        get => remoteUrl;
        set => remoteUrl = value ?? "";
    }

    /// <summary>The server-list version the client configuration names.</summary>
    public static string Version
    {
        get => version;
        set => version = value ?? "";
    }

    public static string Group
    {
        get => group;
        set => group = value ?? "";
    }

    /// <summary>Where the archive is stored and mounted from.</summary>
    public static string LocalPath
    {
        get => localPath;
        set => localPath = value ?? "";
    }

    /// <summary>Makes the short-lived object "ServerlistManager"; it is not kept across scene loads.</summary>
    public static void Initialize()
    {
        if (!Engine.Object.IsAlive(s_object)) s_object = new GameObject(ObjectName, typeof(ServerlistManager));
    }

    /// <summary>Destroys the object; a download in progress stops without an answer.</summary>
    public static void Deinitialize()
    {
        if (Engine.Object.IsAlive(s_object)) Destroy(s_object);
        s_object = null;
    }

    /// <summary>Downloads the archive when the version changed or the file is missing; otherwise answers "no update" at once.</summary>
    public static void UpdateServerlist() => SendToObject("UpdateServerlistZip");

    /// <summary>Downloads the archive whatever version is stored.</summary>
    public static void ForceUpdateServerlist() => SendToObject("DoForceUpdateServerlist");

    /// <summary>
    /// Puts the local archive in front of the search path when the product updates its server list. A missing
    /// file (a first start whose download failed) is not an error: there is simply nothing to mount yet.
    /// </summary>
    public static void MountPath()
    {
        if (AppConfig.Instance is not { UseServerListUpdate: true }) return;
        if (localPath.Length == 0 || !File.Exists(localPath)) return;
        ResourceManager.Mount(localPath, 0, 0, "");
    }

    /// <summary>Message target: the update when needed, else the "no update" answer.</summary>
    public void UpdateServerlistZip()
    {
        if (CheckNeedUpdateServerlist())
            StartCoroutine(DoDownloadServerlistZip());
        else
            m_ServerListListener?.OnDownloadServerlistNoUpdate();
    }

    /// <summary>Message target: the download without the version test.</summary>
    public void DoForceUpdateServerlist() => StartCoroutine(DoDownloadServerlistZip());

    /// <summary>True when the stored version differs from <see cref="Version"/> or the archive is missing.</summary>
    public static bool CheckNeedUpdateServerlist()
    {
        if (AppConfig.Instance is not { UseServerListUpdate: true }) return false;
        return PlayerPrefs.GetString(VERSION_PREFS_KEY, "") != version || !File.Exists(localPath);
    }

    public static string BuildRemoteServerlistZipUrl() =>
        remoteUrl + "/version/" + (AppConfig.Instance?.ProductCode ?? "") + "/client/" + group + "/1/server_list.pkg?v=" + version;

    private IEnumerator DoDownloadServerlistZip()
    {
        string url = BuildRemoteServerlistZipUrl();
        _request = WebRequest.Get(url);
        _request.timeout = DownloadTimeout;
        _request.SendWebRequest();
        while (!_request.isDone) yield return null;

        WebRequest request = _request;
        _request = null;
        using (request)
        {
            if (request.result != WebRequestResult.Success)
            {
                string error = request.error ?? "";
                ExceptionCollection report = CollectionManager.ExceptionCollection;
                report.ErrorUrl = url;
                report.ErrorCode = ExceptionErrorCodes.server_list;
                report.ErrorInfo = error;
                report.Report();
                m_ServerListListener?.OnDownloadServerlistFailed(error);
                yield break;
            }
            byte[] body = request.downloadHandler?.data ?? [];
            if (body.Length == 0)
            {
                m_ServerListListener?.OnDownloadServerlistFailed(EmptyBodyText);
                yield break;
            }
            if (!WriteServerListZipFile(body))
            {
                m_ServerListListener?.OnDownloadServerlistFailed(WriteFailedText);
                yield break;
            }
        }
        PlayerPrefs.SetString(VERSION_PREFS_KEY, version);
        PlayerPrefs.Save();
        m_ServerListListener?.OnDownloadServerlistSuccess();
    }

    /// <summary>
    /// Replaces the archive so that a failed write never leaves a torn file: the body goes to a temporary file
    /// beside it first; only when that is complete is the old archive unmounted and the new one renamed over it.
    /// </summary>
    private static bool WriteServerListZipFile(byte[] body)
    {
        string temp = localPath + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(localPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(body);
                file.Flush(flushToDisk: true);
            }
            ResourceManager.Unmount(localPath, "");
            File.Move(temp, localPath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    private void OnDestroy()
    {
        _request?.Dispose();
        _request = null;
    }

    private static void SendToObject(string message)
    {
        if (Engine.Object.IsAlive(s_object))
            s_object!.SendMessage(message);
        else
            Logger.LogError("[ServerlistManager] " + message + ": the manager's object is gone; call Initialize first");
    }

    /// <summary>Puts every class-level value back to its initial state, for tests.</summary>
    internal static void ResetForTests()
    {
        m_ServerListListener = null;
        s_object = null;
        remoteUrl = "";
        version = "";
        group = "";
        localPath = "";
    }
}
