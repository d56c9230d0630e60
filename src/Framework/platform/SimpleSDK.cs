using System.Globalization;
using Engine;

namespace Tovrell;

/// <summary>
/// One entry of the built-in settings "simplesdk", and the back end the SDK facade falls back to when no
/// platform SDK answers. <see cref="PCUseParamType"/> chooses the mode: <see cref="PCUseSDKType.PC"/>
/// answers initialisation and login locally (only in a build whose settings mark it for development),
/// <see cref="PCUseSDKType.Android"/> and <see cref="PCUseSDKType.IOS"/> run the web flows of
/// <see cref="SimpleSDKObject"/>. Answers go back through <see cref="SDKProxyManager.Receive{T}"/>.
/// </summary>
[Serializable]
public class SimpleSDK : ISDKProxy
{
    /// <summary>Key of the area record written as JSON.</summary>
    public const string AreaDataKey = "sendGameAreaData";

    /// <summary>Key of the device id the account service assigned.</summary>
    public const string DeviceUuidKey = "SDKUUID";

    public string ProductCode = "";
    /// <summary>The channel parameters in use, whatever the mode.</summary>
    public SDKParam paramAndroid = new();
    public SDKParam paramIOS = new();
    public SDKParam paramPC = new();
    public PCUseSDKType PCUseParamType = PCUseSDKType.PC;
    /// <summary>Hosts of the client-configuration service, tried in turn.</summary>
    public List<string> domainlist = new();
    public string SDKChannelCode = "";
    /// <summary>Signing key of the account service (secret).</summary>
    public string Key = "";
    /// <summary>Signing key of the partner login (secret).</summary>
    public string KDKey = "";
    public string KDDomain = "";
    /// <summary>
    /// Marks a development build: only then does the local mode answer, since it logs any passport in
    /// without asking anyone.
    /// </summary>
    public bool DevelopmentBuild;

    /// <summary>Starts the service and copies this entry's settings into its state; always true.</summary>
    public bool InitializeHandler()
    {
        SimpleSDKObject.Initialize();
        SimpleSDKObject.ChannelParam = Copy(paramAndroid);
        SimpleSDKObject.PlatformFlag = SimpleSDKObject.DefaultPlatformFlag;
        SimpleSDKObject.DomainList = new List<string>(domainlist ?? new List<string>());
        SimpleSDKObject.SDKChannelCode = SDKChannelCode;
        SimpleSDKObject.MD5Key = Key;
        SimpleSDKObject.KDMD5Key = KDKey;
        SimpleSDKObject.KDDomain = KDDomain;
        SimpleSDKObject.ProductCode = ProductCode;
        SimpleSDKObject.LocalModeAllowed = PCUseParamType == PCUseSDKType.PC && DevelopmentBuild;
        if (PCUseParamType == PCUseSDKType.PC)
        {
            if (DevelopmentBuild) Logger.LogWarning("[SimpleSDK] local account mode: any passport logs in without a server; development builds only");
            else Logger.LogError("[SimpleSDK] the settings choose the local account mode but do not mark a development build; initialisation and login will fail");
        }
        return true;
    }

    public void FinalizeHandler() => SimpleSDKObject.DeInitialize();

    public string Get(string key) => key switch
    {
        "ProductCode" => ProductCode ?? "",
        "ChannelCode" => SimpleSDKObject.ChannelParam.channelCode ?? "",
        "ServerID" => SimpleSDKObject.ServerID,
        "AdCode" => SimpleSDKObject.ChannelParam.ADCode ?? "",
        "PCParamType" => PCUseParamType.ToString(),
        "DeviceMac" or "DeviceID" => SystemInfo.deviceUniqueIdentifier ?? "",
        "DeviceModel" => SystemInfo.deviceModel ?? "",
        "SystemVersion" => SystemInfo.operatingSystem ?? "",
        "Passport" => SimpleSDKObject.Passport,
        "Password" => SimpleSDKObject.Password,
        "resolution" => Screen.width.ToString(CultureInfo.InvariantCulture) + "*" + Screen.height.ToString(CultureInfo.InvariantCulture),
        "MD5" => SimpleSDKObject.MD5Key,
        "IsSimpleSDK" => "1",
        "HasSelfPermissions" => "1",
        AreaDataKey => SimpleSDKObject.AreaRecord.ToJson(),
        DeviceUuidKey => SimpleSDKObject.CacheConfig.uuid ?? "",
        _ => "",
    };

    public string GetWithParam(string key, string param) => "";

    public void Set(string key, string value)
    {
        switch (key)
        {
            case "ServerID": SimpleSDKObject.ServerID = value; break;
            case "Passport": SimpleSDKObject.Passport = value; break;
            case "Password": SimpleSDKObject.Password = value; break;
        }
    }

    /// <summary>Acts on the envelope's event name (the payload is not read).</summary>
    /// <exception cref="ArgumentException">The text is not a JSON object.</exception>
    public void Send(string strJson)
    {
        string eventName = SDKJson.TryReadEventName(strJson)
            ?? throw new ArgumentException("The SDK request is not a JSON object.", nameof(strJson));
        switch (eventName)
        {
            case ProxyEvent.SDK_SET_LANGUAGE:
            case ProxyEvent.SDK_CLOSE_SPLASH:
            case ProxyEvent.SDK_COLLECT_STARTUP:
            case ProxyEvent.SDK_COLLECT_PATCH:
            case ProxyEvent.SDK_COLLECT_EXCEPTION:
            case ProxyEvent.SDK_COLLECT_PAGE:
            case ProxyEvent.SDK_COLLECT_FULL:
                break;
            case ProxyEvent.SDK_INIT: SimpleSDKObject.StartInit(PCUseParamType); break;
            case ProxyEvent.SDK_UPDATE: SimpleSDKObject.StartCheckUpdate(); break;
            case ProxyEvent.SDK_LOGIN: SimpleSDKObject.StartLogin(PCUseParamType); break;
            case ProxyEvent.SDK_REGISTER: SimpleSDKObject.StartRegister(PCUseParamType); break;
            case ProxyEvent.SDK_LOGOUT: SimpleSDKObject.DoLogout(); break;
            case ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS: SimpleSDKObject.CheckRequisitePermissions(); break;
            case ProxyEvent.SDK_CHECK_OBB: SimpleSDKObject.CheckOBB(); break;
            default:
                Logger.LogWarning("[SimpleSDK] skip " + eventName);
                break;
        }
    }

    internal static SDKParam Copy(SDKParam? p) => p is null ? new SDKParam() : new SDKParam
    {
        channelCode = p.channelCode ?? "", appID = p.appID ?? "", appKey = p.appKey ?? "", ADCode = p.ADCode ?? "",
    };
}
