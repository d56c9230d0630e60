using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

// The remote client configuration and the bulletin decision. Both run on the manager's object, which the boot
// screen drives by the messages "LoadRemoteClientCfg" and "DoShowBulletin"; the outcome goes to the listener.
public partial class AppConfigManager
{
    /// <summary>Seconds on the engine clock a configuration host has to answer.</summary>
    public const int ClientConfigTimeout = 15;

    /// <summary>The failure text when no host gave a configuration that parses.</summary>
    public const string ClientConfigInvalid = "Client Config invalid";

    /// <summary>The device's local time for the bulletin window (tests put their own in).</summary>
    internal static Func<DateTime> s_localNow = static () => DateTime.Now;

    /// <summary>Fetches the remote configuration over the configuration hosts; the listener gets the outcome.</summary>
    public static void LoadRemoteClientConfig() => SendToObject("LoadRemoteClientCfg");

    /// <summary>Decides whether the dated bulletin is due; the listener gets the page or the end of the bulletin.</summary>
    public static void ShowBulletin() => SendToObject("DoShowBulletin");

    /// <summary>The bulletin page: the configuration's bulletin host, product, channel and bulletin version.</summary>
    public static string GetBuildBulletinUrl()
    {
        ClientConfig? cfg = m_clientCfg;
        return FixProtocol((cfg?.domain_dyn_conf ?? "") + "/GameConfig/" + ProductCode + "/bulletin/" + m_sChannelCode
            + ".html?v=" + (cfg?.version_bulletin ?? ""));
    }

    /// <summary>Message target: one download over the hosts, starting with the host after the one last used.</summary>
    public void LoadRemoteClientCfg() => StartCoroutine(DownloadClientConfig());

    /// <summary>Message target: the bulletin decision.</summary>
    public void DoShowBulletin()
    {
        if (GetIsInReviewState())
        {
            m_ClientListener?.OnShowBulletinEnd();
            return;
        }
        CollectionManager.StartupCollection.Report(StartupContants.before_show_bulletin);
        if (IsBulletinDue(m_clientCfg?.bulletin_date, s_localNow()))
            m_ClientListener?.OnShowBulletin(GetBuildBulletinUrl());
        else
            m_ClientListener?.OnShowBulletinEnd();
    }

    /// <summary>
    /// Whether <paramref name="now"/> lies strictly inside the window "start_end", both read as local dates in the
    /// device's culture. A window that is empty, not two parts, or not two dates means no bulletin: a mistyped
    /// date in the configuration must not hold the boot screen.
    /// </summary>
    internal static bool IsBulletinDue(string? bulletinDate, DateTime now)
    {
        if (string.IsNullOrEmpty(bulletinDate)) return false;
        string[] parts = bulletinDate.Split('_');
        if (parts.Length != 2) return false;
        const DateTimeStyles local = DateTimeStyles.AssumeLocal | DateTimeStyles.AllowWhiteSpaces;
        if (!DateTime.TryParse(parts[0], CultureInfo.CurrentCulture, local, out DateTime start)
            || !DateTime.TryParse(parts[1], CultureInfo.CurrentCulture, local, out DateTime end))
        {
            Logger.LogWarning("[AppConfigManager] bulletin_date is not two dates, no bulletin: " + bulletinDate);
            return false;
        }
        return now > start && end > now;
    }

    private IEnumerator DownloadClientConfig()
    {
        while (true)
        {
            string url = BuildClientConfigUrl();
            using var request = WebRequest.Get(url);
            request.timeout = ClientConfigTimeout;
            request.SendWebRequest();
            CollectionManager.StartupCollection.Report(StartupContants.send_w001);
            while (!request.isDone) yield return null;

            bool moreHosts = m_DomainIndex + 1 < DomainCount;
            if (request.result != WebRequestResult.Success)
            {
                string error = request.error ?? "";
                ExceptionCollection report = CollectionManager.ExceptionCollection;
                report.ErrorUrl = "GET:" + url;
                report.ErrorCode = ExceptionErrorCodes.w001;
                report.ErrorInfo = error;
                report.Report();
                if (moreHosts) continue;
                m_ClientListener?.OnLoadRemoteAppCfgFailed(error);
                yield break;
            }

            string text = request.downloadHandler?.text ?? "";
            CollectionManager.StartupCollection.Report(StartupContants.receive_w001);
            // A configuration that does not parse replaces the one held, so nobody reads a stale record as current.
            m_clientCfg = ClientConfig.FromJson(text);
            if (m_clientCfg is null)
            {
                if (moreHosts) continue;
                m_ClientListener?.OnLoadRemoteAppCfgFailed(ClientConfigInvalid);
                yield break;
            }

            m_bUseHttps = m_clientCfg.open_https == "1";
            CollectionManager.StartupCollection.Report(StartupContants.parse_w001_success);
            ApplyReportSwitches();
            m_ClientListener?.OnLoadRemoteAppCfgSuccess();
            yield break;
        }
    }

    private static void ApplyReportSwitches()
    {
        CollectionManager.StartupCollection.SetSwitch(GetIsAllowReportStart());
        CollectionManager.PatchCollection.SetSwitch(GetIsAllowReportPatch());
        CollectionManager.ExceptionCollection.SetSwitch(GetIsAllowReportException());
        CollectionManager.PageEventCollection.SetSwitch(GetIsAllowReportPageEvent());
    }

    /// <summary>The configuration URL on the next host; a cache-busting time makes every attempt a fresh fetch.</summary>
    private static string BuildClientConfigUrl() =>
        FixProtocol(NextDomain() + "/version/" + ProductCode + "/client/" + m_sChannelCode + "/1/clientConf.json?v="
            + TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture));

    /// <summary>Moves to the next configuration host, back to the first after the last.</summary>
    private static string NextDomain()
    {
        m_DomainIndex++;
        if (m_DomainIndex >= DomainCount) m_DomainIndex = 0;
        return GetCurDomain();
    }

    private static int DomainCount => AppConfig.Instance?.DomainList?.Count ?? 0;

    private static string ProductCode => AppConfig.Instance?.ProductCode ?? "";

    private static void SendToObject(string message)
    {
        if (Engine.Object.IsAlive(s_object))
            s_object!.SendMessage(message);
        else
            Logger.LogError("[AppConfigManager] " + message + ": the manager's object is gone; call Initialize first");
    }
}
