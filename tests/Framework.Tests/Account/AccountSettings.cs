using ContentServer;
using Engine;
using Tovrell;

namespace Framework.Tests;

/// <summary>Built-in account settings for tests: one entry made from the server's settings, so both sides sign with the same keys.</summary>
public static class AccountSettings
{
    public static SimpleSDK Entry(AccountServiceSettings server, string host) => new()
    {
        ProductCode = server.ProductCode,
        paramAndroid = new SDKParam { channelCode = server.ChannelCode, appID = server.AppId, appKey = server.AppKey, ADCode = "ad7" },
        PCUseParamType = PCUseSDKType.Android,
        domainlist = new List<string> { host },
        SDKChannelCode = "dev",
        Key = server.Key,
        KDKey = server.KDKey,
        KDDomain = host,
    };

    /// <summary>A local-mode entry of a development build, for tests that need a back end but no server.</summary>
    public static SimpleSDK Local(string productCode = "") => new()
    {
        ProductCode = productCode,
        PCUseParamType = PCUseSDKType.PC,
        DevelopmentBuild = true,
    };

    /// <summary>Registers the asset "simplesdk" with <paramref name="active"/> as its active entry, in place of any earlier one.</summary>
    public static SimpleSDKConfig Register(SimpleSDK active)
    {
        Resources.Unregister(SimpleSDKConfig.AssetName);
        var config = DataAsset.CreateInstance<SimpleSDKConfig>();
        config.Configs.Add(active);
        Resources.Register<SimpleSDKConfig>(SimpleSDKConfig.AssetName, () => config);
        return config;
    }
}
