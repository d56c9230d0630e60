using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

// The web flows: client configuration over the domain list, device initialisation, login or registration at
// the account service, then the partner login. Each request is one GET whose query carries every parameter;
// addresses and replies carry passwords and tokens, so neither is ever logged.
public partial class SimpleSDKObject
{
    /// <summary>Engine-clock seconds after which a request of the flows counts as failed.</summary>
    public const int RequestTimeoutSeconds = 15;

    private const string ServiceVersion = "1.0.0";
    private const string PartnerVersion = "v1.0.0";
    private const string ReplySuccess = "0";

    /// <summary>
    /// Fetches the client configuration, trying each domain of the list once, beginning after the domain
    /// asked last; the first reply that arrives decides. When every domain failed, "doInit" fails with the
    /// last error text.
    /// </summary>
    private IEnumerator DoGetSDKConfig()
    {
        int domains = _domianlist.Count;
        if (domains == 0)
        {
            OnInitFailed("no client-configuration domain is set");
            yield break;
        }
        string error = "";
        for (int attempt = 0; attempt < domains; attempt++)
        {
            using var request = NewRequest(BuildSDKConfigUrl());
            yield return request.SendWebRequest();
            if (!Succeeded(request))
            {
                error = request.error ?? "";
                continue;
            }
            var config = SDKConfig.FromJson(request.downloadHandler?.text);
            if (config is null)
            {
                OnInitFailed("");
                yield break;
            }
            _SDKCfg = config;
            StartCoroutine(DoInitSDK());
            yield break;
        }
        OnInitFailed(error);
    }

    /// <summary>Initialises the device at the account service; a new device id goes into the cache.</summary>
    private IEnumerator DoInitSDK()
    {
        if (_SDKCfg is null)
        {
            OnInitFailed(NotInitialised);
            yield break;
        }
        using var request = NewRequest(BuildSDKInitUrl());
        yield return request.SendWebRequest();
        if (!Succeeded(request))
        {
            OnInitFailed(request.error);
            yield break;
        }
        var reply = SDKInitResult.FromJson(request.downloadHandler?.text);
        if (reply is null)
        {
            OnInitFailed("");
            yield break;
        }
        if (reply.code != ReplySuccess)
        {
            OnInitFailed(reply.msg);
            yield break;
        }
        var obj = reply.obj;
        if (!string.IsNullOrEmpty(obj.uuid) && obj.uuid != _SDKCacheCfg.uuid)
        {
            _SDKCacheCfg.uuid = obj.uuid;
            SaveCache();
        }
        if (!string.IsNullOrEmpty(obj.currAreaId))
        {
            _areaData.currAreaId = obj.currAreaId;
            _areaData.areaList = obj.areaList;
        }
        _initSucceeded = true;
        OnInitSuccess();
    }

    private IEnumerator DoSDKLogin(AccountAttempt attempt) => DoAccount(attempt, register: false);

    private IEnumerator DoSDKRegister(AccountAttempt attempt) => DoAccount(attempt, register: true);

    private IEnumerator DoAccount(AccountAttempt attempt, bool register)
    {
        // The address needs the host of the client configuration and the device id of the initialisation:
        // before a successful initialisation the login fails instead of asking nobody.
        if (!_initSucceeded || _SDKCfg is null)
        {
            OnLoginFailed(attempt, NotInitialised);
            yield break;
        }
        using var request = NewRequest(register ? BuildSDKRegisterUrl(attempt) : BuildSDKLoginUrl(attempt));
        yield return request.SendWebRequest();
        var reply = Succeeded(request) ? SDKLoginResult.FromJson(request.downloadHandler?.text) : null;
        if (reply is null) OnLoginFailed(attempt, "");
        else if (reply.code != ReplySuccess) OnLoginFailed(attempt, reply.msg);
        else OnLoginSuccess(attempt, reply.obj);
    }

    /// <summary>Logs the account in at the partner with the token of the account service's reply.</summary>
    private IEnumerator DoKDLogin(AccountAttempt attempt, SDKLoginObject account)
    {
        using var request = NewRequest(BuildKDLoginUrl(account));
        yield return request.SendWebRequest();
        var reply = Succeeded(request) ? SDKLoginResult.FromJson(request.downloadHandler?.text) : null;
        if (reply is null) OnLoginFailed(attempt, "");
        else if (reply.code != ReplySuccess) OnLoginFailed(attempt, reply.msg);
        else OnKDLoginSuccess(reply.obj);
    }

    private static WebRequest NewRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.timeout = RequestTimeoutSeconds;
        return request;
    }

    private static bool Succeeded(WebRequest request) => request.result == WebRequestResult.Success;

    // ---- Addresses ----

    /// <summary>The client configuration's address on the next domain of the list.</summary>
    public string BuildSDKConfigUrl() =>
        AppConfigManager.FixProtocol(GetNextDomain()) + "/version/" + E(_SDKChannelCode) + "/client/" + E(_platformFlag)
        + "/1/clientConf.json?v=" + Now();

    public string BuildSDKInitUrl()
    {
        string vtime = Now();
        return ServiceBase() + "/tl/app/sdk/init.do?uuid=" + E(_SDKCacheCfg.uuid)
            + "&appid=" + E(_SDKParam.appID)
            + "&platformid=" + E(_SDKParam.channelCode)
            + "&version=" + ServiceVersion + "&sign=" + ServiceSign(vtime)
            + "&vtime=" + vtime;
    }

    public string BuildSDKLoginUrl() => BuildSDKLoginUrl(new AccountAttempt(_passport, _password));

    public string BuildSDKRegisterUrl() => BuildSDKRegisterUrl(new AccountAttempt(_passport, _password));

    private string BuildSDKLoginUrl(AccountAttempt attempt)
    {
        string vtime = Now();
        return ServiceBase() + "/tl/pp/sdk/login.do?version=" + ServiceVersion + "&uuid=" + E(_SDKCacheCfg.uuid)
            + AccountParts(attempt, vtime)
            + "&vtime=" + vtime;
    }

    private string BuildSDKRegisterUrl(AccountAttempt attempt)
    {
        string vtime = Now();
        return ServiceBase() + "/tl/pp/sdk/register.do?version=" + ServiceVersion + "&uuid=" + E(_SDKCacheCfg.uuid)
            + AccountParts(attempt, vtime)
            + "&email=&channel=" + E(_SDKParam.ADCode)
            + "&vtime=" + vtime;
    }

    /// <summary>The partner login's address for the account the account service answered with.</summary>
    public string BuildKDLoginUrl(SDKLoginObject account)
    {
        string device = SystemInfo.deviceUniqueIdentifier ?? "";
        string product = PartnerProductCode();
        return AppConfigManager.FixProtocol(_kdDomain)
            + "/rest/" + E(_SDKParam.channelCode) + "/" + PartnerVersion + "/" + E(product)
            + "/login.do?pport=" + E(account.uid)
            + "&pword=" + E(account.token)
            + "&adId=" + E(_SDKParam.ADCode)
            + "&mac=" + E(device)
            + "&device=" + E(device)
            + "&sysVersion=" + E(SystemInfo.operatingSystem)
            + "&model=" + E(SystemInfo.deviceModel)
            + "&screen=&netType=WIFI&sid=&kdVersion=" + E(ServiceVersion)
            + "&auditState=&sign=" + AccountSignature.Partner(_SDKParam.channelCode, product, PartnerVersion, account.uid, account.token, _kdMD5Key);
    }

    // From "&appid=" to "&sign=": the part login and registration share.
    private string AccountParts(AccountAttempt attempt, string vtime)
    {
        string device = SystemInfo.deviceUniqueIdentifier ?? "";
        return "&appid=" + E(_SDKParam.appID)
            + "&platformid=" + E(_SDKParam.channelCode)
            + "&pp=" + E(attempt.Passport)
            + "&pwd=" + E(attempt.Password)
            + "&mac=" + E(device)
            + "&device=" + E(device)
            + "&model=" + E((SystemInfo.deviceModel ?? "") + "|" + (SystemInfo.operatingSystem ?? ""))
            + "&sign=" + ServiceSign(vtime);
    }

    private static string ServiceBase() => AppConfigManager.FixProtocol(_SDKCfg?.service_sdk_domain);

    private static string ServiceSign(string vtime) =>
        AccountSignature.Service(_SDKCacheCfg.uuid, _SDKParam.appID, vtime, _SDKParam.appKey, _md5Key);

    /// <summary>The per-product settings name the product; before they are loaded, the entry's own code stands in.</summary>
    private static string PartnerProductCode() =>
        AppConfig.Instance is { ProductCode.Length: > 0 } settings ? settings.ProductCode : _productCode;

    private static string Now() => TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture);

    /// <summary>Percent-encodes a query or path value (RFC 3986); letters, digits and "-._~" stay as they are.</summary>
    private static string E(string? value) => Uri.EscapeDataString(value ?? "");

    // ---- The domain walk ----

    /// <summary>Moves to the next domain of the list (wrapping to the first) and returns it; null for an empty list.</summary>
    public static string? GetNextDomain()
    {
        if (_domianlist.Count == 0) return null;
        _domainIndex++;
        if (_domainIndex >= _domianlist.Count) _domainIndex = 0;
        return GetCurDomain();
    }

    /// <summary>The domain at the index, or null when the index is outside the list.</summary>
    public static string? GetCurDomain() =>
        _domainIndex >= 0 && _domainIndex < _domianlist.Count ? _domianlist[_domainIndex] : null;
}
