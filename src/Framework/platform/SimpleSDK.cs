using System.Globalization;
using Engine;

namespace Tovrell;

/// <summary>
/// The built-in account service used when no platform SDK answers: one settings entry and its back end.
/// This form answers the keys from its settings and the device, and the events it can answer at once in
/// local mode; the web flows of the account service are not part of it yet.
/// </summary>
[Serializable]
public class SimpleSDK : ISDKProxy
{
    public string ProductCode = "";
    public SDKParam paramAndroid = new();
    public SDKParam paramIOS = new();
    public SDKParam paramPC = new();
    public PCUseSDKType PCUseParamType = PCUseSDKType.PC;
    public List<string> domainlist = new();
    public string SDKChannelCode = "";
    /// <summary>Signing key of the account service (secret).</summary>
    public string Key = "";
    /// <summary>Signing key of the partner login (secret).</summary>
    public string KDKey = "";
    public string KDDomain = "";

    private static string s_serverId = "";
    private static string s_passport = "";
    private static string s_password = "";

    public bool InitializeHandler() => true;

    public void FinalizeHandler()
    {
    }

    public string Get(string key) => key switch
    {
        "ProductCode" => ProductCode ?? "",
        "ChannelCode" => paramAndroid?.channelCode ?? "",
        "ServerID" => s_serverId,
        "AdCode" => paramAndroid?.ADCode ?? "",
        "PCParamType" => PCUseParamType.ToString(),
        "DeviceMac" or "DeviceID" => SystemInfo.deviceUniqueIdentifier ?? "",
        "DeviceModel" => SystemInfo.deviceModel ?? "",
        "SystemVersion" => SystemInfo.operatingSystem ?? "",
        "Passport" => s_passport,
        "Password" => s_password,
        "resolution" => Screen.width.ToString(CultureInfo.InvariantCulture) + "*" + Screen.height.ToString(CultureInfo.InvariantCulture),
        "MD5" => Key ?? "",
        "IsSimpleSDK" => "1",
        "HasSelfPermissions" => "1",
        _ => "",
    };

    public string GetWithParam(string key, string param) => "";

    public void Set(string key, string value)
    {
        switch (key)
        {
            case "ServerID": s_serverId = value ?? ""; break;
            case "Passport": s_passport = value ?? ""; break;
            case "Password": s_password = value ?? ""; break;
        }
    }

    public void Send(string strJson)
    {
        string eventName = SDKJson.TryReadEventName(strJson)
            ?? throw new ArgumentException("The SDK request is not a JSON object.", nameof(strJson));
        switch (eventName)
        {
            case ProxyEvent.SDK_INIT when PCUseParamType == PCUseSDKType.PC:
            case ProxyEvent.SDK_UPDATE:
            case ProxyEvent.SDK_LOGOUT:
            case ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS:
                SDKProxyManager.Receive(eventName, new SDKCommonResult { code = ProxyEvent.CODE_SUCCESS });
                break;
            case ProxyEvent.SDK_LOGIN when PCUseParamType == PCUseSDKType.PC:
            case ProxyEvent.SDK_REGISTER when PCUseParamType == PCUseSDKType.PC:
                SDKProxyManager.Receive(ProxyEvent.SDK_LOGIN, new SDKLoginResultObject
                {
                    code = ProxyEvent.CODE_SUCCESS,
                    obj = new SDKLoginObject { pport = s_passport, pword = s_password },
                });
                break;
            case ProxyEvent.SDK_SET_LANGUAGE:
            case ProxyEvent.SDK_CLOSE_SPLASH:
            case ProxyEvent.SDK_COLLECT_STARTUP:
            case ProxyEvent.SDK_COLLECT_PATCH:
            case ProxyEvent.SDK_COLLECT_EXCEPTION:
            case ProxyEvent.SDK_COLLECT_PAGE:
            case ProxyEvent.SDK_COLLECT_FULL:
                break;
            default:
                Logger.LogWarning("[SimpleSDK] skip " + eventName);
                break;
        }
    }

    internal static void ResetForTests()
    {
        s_serverId = "";
        s_passport = "";
        s_password = "";
    }
}
