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

    /// <summary>The failure text of an answer that is not a zip archive (empty, an error page, cut short): it must not replace one.</summary>
    public const string NotArchiveText = "server_list.pkg is not an archive";

    private static IServerlistListener? m_ServerListListener;
    private static GameObject? s_object;
    private static string remoteUrl = "";
    private static string version = "";
    private static string group = "";
    private static string localPath = "";

    // Requests in flight, disposed with the object so that a removed manager leaves no transfer behind.
    private readonly List<WebRequest> _requests = new();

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
        var request = WebRequest.Get(url);
        request.timeout = DownloadTimeout;
        _requests.Add(request);
        request.SendWebRequest();
        while (!request.isDone) yield return null;

        _requests.Remove(request);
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
            if (ReplaceArchive(request.downloadHandler?.data ?? []) is { } failure)
            {
                m_ServerListListener?.OnDownloadServerlistFailed(failure);
                yield break;
            }
        }
        PlayerPrefs.SetString(VERSION_PREFS_KEY, version);
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The archive is in place; the version is saved with the next save, and the answer must still come.
            Logger.LogException(ex);
        }
        m_ServerListListener?.OnDownloadServerlistSuccess();
    }

    /// <summary>
    /// Replaces the archive so that a failed or bad download never costs the one the device holds: only when the
    /// written body reads as a zip archive is the old archive unmounted and the new one renamed over it.
    /// </summary>
    /// <returns>Null when the archive was replaced, else the failure text.</returns>
    private static string? ReplaceArchive(byte[] body)
    {
        try
        {
            if (AtomicFile.Write(localPath, body, AcceptArchive)) return null;
            Logger.LogError("[ServerlistManager] the download from " + BuildRemoteServerlistZipUrl() + " is not a zip archive (" + body.Length + " bytes); the archive held is kept");
            return NotArchiveText;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.LogException(ex);
            return WriteFailedText;
        }
    }

    /// <summary>A zip archive is taken; the mounted one is let go just before the new one is renamed over it.</summary>
    private static bool AcceptArchive(FileStream written)
    {
        if (ZipIndex.TryRead(written.SafeFileHandle, 0, written.Length, out _) != ZipIndexResult.Ok) return false;
        ResourceManager.Unmount(localPath, "");
        return true;
    }

    private void OnDestroy()
    {
        foreach (WebRequest request in _requests) request.Dispose();
        _requests.Clear();
    }

    private static void SendToObject(string message)
    {
        if (Engine.Object.IsAlive(s_object))
            s_object!.SendMessage(message);
        else
            Logger.LogError("[ServerlistManager] " + message + ": the manager's object is gone; call Initialize first");
    }

    /// <summary>Puts every class-level value back to its initial state, for tests.</summary>
    internal static void ResetState()
    {
        m_ServerListListener = null;
        s_object = null;
        remoteUrl = "";
        version = "";
        group = "";
        localPath = "";
    }
}
