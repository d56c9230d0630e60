using ContentServer;
using Engine;
using Tovrell;

namespace Player;

/// <summary>
/// The built-in account settings "simplesdk" of the demo: one web-mode entry whose client-configuration
/// service and partner login are the configuration host. Identity and signing keys are the development
/// account service's own settings, so the player and the embedded server always sign alike; an outside
/// server must carry the same development values.
/// </summary>
internal static class DemoAccountSettings
{
    public static SimpleSDKConfig Create(string? host)
    {
        var server = new AccountServiceSettings();
        var config = DataAsset.CreateInstance<SimpleSDKConfig>();
        config.name = SimpleSDKConfig.AssetName;
        config.Configs.Add(new SimpleSDK
        {
            ProductCode = server.ProductCode,
            paramAndroid = new SDKParam { channelCode = server.ChannelCode, appID = server.AppId, appKey = server.AppKey },
            PCUseParamType = PCUseSDKType.Android,
            domainlist = string.IsNullOrEmpty(host) ? new List<string>() : new List<string> { host },
            SDKChannelCode = server.ChannelCode,
            Key = server.Key,
            KDKey = server.KDKey,
            KDDomain = host ?? "",
        });
        return config;
    }
}
