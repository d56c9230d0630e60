using Engine;

namespace Tovrell;

/// <summary>The built-in settings asset "simplesdk" of the account service: its entries and the active one.</summary>
public class SimpleSDKConfig : DataAsset
{
    public const string AssetName = "simplesdk";

    public int ActiveConfigIndex;
    public List<SimpleSDK> Configs = new();

    /// <summary>
    /// The active entry of the built-in settings. Without the asset, or with an index outside its entries,
    /// an empty entry answers, so a build without the settings still starts; the gap is logged.
    /// </summary>
    public static SimpleSDK Load()
    {
        var asset = Resources.Load<SimpleSDKConfig>(AssetName);
        if (asset is null)
        {
            Logger.LogWarning("[SimpleSDK] built-in settings \"" + AssetName + "\" not found; using empty settings");
            return new SimpleSDK();
        }
        if (asset.Configs is null || asset.ActiveConfigIndex < 0 || asset.ActiveConfigIndex >= asset.Configs.Count)
        {
            Logger.LogWarning("[SimpleSDK] active entry " + asset.ActiveConfigIndex + " is not in \"" + AssetName + "\"; using empty settings");
            return new SimpleSDK();
        }
        return Copy(asset.Configs[asset.ActiveConfigIndex]);
    }

    // The service works on a copy, so nothing it does changes the loaded asset.
    private static SimpleSDK Copy(SimpleSDK s) => new()
    {
        ProductCode = s.ProductCode,
        paramAndroid = CopyParam(s.paramAndroid),
        paramIOS = CopyParam(s.paramIOS),
        paramPC = CopyParam(s.paramPC),
        PCUseParamType = s.PCUseParamType,
        domainlist = new List<string>(s.domainlist ?? new List<string>()),
        SDKChannelCode = s.SDKChannelCode,
        Key = s.Key,
        KDKey = s.KDKey,
        KDDomain = s.KDDomain,
    };

    private static SDKParam CopyParam(SDKParam? p) => p is null ? new SDKParam() : new SDKParam
    {
        channelCode = p.channelCode, appID = p.appID, appKey = p.appKey, ADCode = p.ADCode,
    };
}
