using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

// The remote client configuration and the bulletin decision. Both run on the manager's object: the boot screen
// sends it "LoadRemoteClientCfg" and "DoShowBulletin", and the answers go to the client listener.
public partial class AppConfigManager
{
    /// <summary>Seconds a configuration request may take.</summary>
    public const int ClientConfigTimeout = 15;

    /// <summary>The answer when no host gave a configuration that parses.</summary>
    public const string ClientConfigInvalid = "Client Config invalid";

    /// <summary>The device's local date and time; the bulletin window is given in it (tests put their own clock in).</summary>
    internal static Func<DateTime> s_localNow = () => DateTime.Now;

    /// <summary>Fetches the remote configuration over the configuration hosts in turn; the listener gets the outcome.</summary>
    public static void LoadRemoteClientConfig() => SendToManager("LoadRemoteClientCfg");

    /// <summary>Decides whether the dated bulletin is due; the listener gets the page address or the end.</summary>
    public static void ShowBulletin() => SendToManager("DoShowBulletin");

    /// <summary>The bulletin page's address.</summary>
    public static string GetBuildBulletinUrl() =>
        FixProtocol(m_clientCfg?.domain_dyn_conf + "/GameConfig/" + Settings.ProductCode + "/bulletin/" + m_sChannelCode
            + ".html?v=" + m_clientCfg?.version_bulletin);

    private static void SendToManager(string message)
    {
        if (!Engine.Object.IsAlive(s_object))
        {
            Logger.LogError("[AppConfigManager] " + message + ": AppConfigManager.Initialize has not run or its object is gone");
            return;
        }
        s_object!.SendMessage(message);
    }

    // Message receivers of the manager's object.
    private void LoadRemoteClientCfg() => StartCoroutine(DownloadClientConfig());

    private void DoShowBulletin() => DecideBulletin();

    private static string NextDomain()
    {
        int count = AppConfig.Instance?.DomainList?.Count ?? 0;
        m_DomainIndex++;
        if (m_DomainIndex >= count) m_DomainIndex = 0;
        return GetCurDomain();
    }

    /// <summary>More hosts are left only while the one just tried is not the last of the list.</summary>
    private static bool HasNextDomain() => m_DomainIndex + 1 < (AppConfig.Instance?.DomainList?.Count ?? 0);

    private static string BuildClientConfigUrl(string host) =>
        FixProtocol(host + "/version/" + Settings.ProductCode + "/client/" + m_sChannelCode + "/1/clientConf.json?v="
            + TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture));

    private IEnumerator DownloadClientConfig()
    {
        while (true)
        {
            string url = BuildClientConfigUrl(NextDomain());
            using var request = WebRequest.Get(url);
            request.timeout = ClientConfigTimeout;
            WebRequestAsyncOperation operation = request.SendWebRequest();
            CollectionManager.StartupCollection.Report(StartupContants.send_w001);
            yield return operation;

            if (request.result != WebRequestResult.Success)
            {
                string error = request.error ?? request.result.ToString();
                var errors = CollectionManager.ExceptionCollection;
                errors.ErrorUrl = "GET:" + url;
                errors.ErrorCode = ExceptionErrorCodes.w001;
                errors.ErrorInfo = error;
                errors.Report();
                if (HasNextDomain()) continue;
                m_ClientListener?.OnLoadRemoteAppCfgFailed(error);
                yield break;
            }

            string text = request.downloadHandler?.text ?? "";
            CollectionManager.StartupCollection.Report(StartupContants.receive_w001);
            m_clientCfg = ClientConfig.FromJson(text);
            if (m_clientCfg is null)
            {
                if (HasNextDomain()) continue;
                m_ClientListener?.OnLoadRemoteAppCfgFailed(ClientConfigInvalid);
                yield break;
            }

            m_bUseHttps = m_clientCfg.open_https == "1";
            CollectionManager.StartupCollection.Report(StartupContants.parse_w001_success);
            CollectionManager.StartupCollection.SetSwitch(GetIsAllowReportStart());
            CollectionManager.PatchCollection.SetSwitch(GetIsAllowReportPatch());
            CollectionManager.ExceptionCollection.SetSwitch(GetIsAllowReportException());
            CollectionManager.PageEventCollection.SetSwitch(GetIsAllowReportPageEvent());
            m_ClientListener?.OnLoadRemoteAppCfgSuccess();
            yield break;
        }
    }

    private static void DecideBulletin()
    {
        if (GetIsInReviewState())
        {
            m_ClientListener?.OnShowBulletinEnd();
            return;
        }
        CollectionManager.StartupCollection.Report(StartupContants.before_show_bulletin);
        string window = m_clientCfg?.bulletin_date ?? "";
        string[] parts = window.Split('_');
        if (window.Length == 0 || parts.Length != 2)
        {
            m_ClientListener?.OnShowBulletinEnd();
            return;
        }
        if (!TryReadLocalDate(parts[0], out DateTime start) || !TryReadLocalDate(parts[1], out DateTime end))
        {
            // A window that cannot be read shows no bulletin, so the boot goes on instead of waiting forever.
            Logger.LogWarning("[AppConfigManager] bulletin_date is not two dates joined by \"_\": " + window);
            m_ClientListener?.OnShowBulletinEnd();
            return;
        }
        DateTime now = s_localNow();
        if (now > start && end > now) m_ClientListener?.OnShowBulletin(GetBuildBulletinUrl());
        else m_ClientListener?.OnShowBulletinEnd();
    }

    /// <summary>
    /// A local date and time as the configuration gives it: in the device's culture first, so that a day-first
    /// date such as 01.05.2021 is not read month-first, then in the invariant form (2021-05-01 10:00:00) for
    /// cultures that cannot read that.
    /// </summary>
    private static bool TryReadLocalDate(string text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out value)
        || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value);
}
