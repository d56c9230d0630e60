using Engine;

namespace Tovrell;

/// <summary>The built-in settings asset "simplesdk" of the account service: its entries and the active one.</summary>
public class SimpleSDKConfig : DataAsset
{
    public const string AssetName = "simplesdk";

    public int ActiveConfigIndex;
    public List<SimpleSDK> Configs = new();

    /// <summary>A copy of the active entry, so that nothing the service does changes the loaded asset.</summary>
    /// <exception cref="InvalidOperationException">
    /// The asset is not among the built-in resources, or its active index names no entry: without the
    /// settings there is no account back end, and the build must carry them.
    /// </exception>
    public static SimpleSDK Load()
    {
        var asset = Resources.Load<SimpleSDKConfig>(AssetName)
            ?? throw new InvalidOperationException(
                $"The built-in account settings \"{AssetName}\" are missing; register a {nameof(SimpleSDKConfig)} named \"{AssetName}\" among the built-in resources.");
        int count = asset.Configs?.Count ?? 0;
        if (asset.ActiveConfigIndex < 0 || asset.ActiveConfigIndex >= count)
            throw new InvalidOperationException(
                $"The built-in account settings \"{AssetName}\" have {count} entries; the active index {asset.ActiveConfigIndex} names none of them.");
        return Copy(asset.Configs![asset.ActiveConfigIndex]);
    }

    // The saved-field form is the entry's whole state, so a round trip through it is a deep copy.
    private static SimpleSDK Copy(SimpleSDK entry)
    {
        var copy = new SimpleSDK();
        using var doc = System.Text.Json.JsonDocument.Parse(FieldSerializer.Write(entry).ToJsonString());
        FieldSerializer.Populate(copy, doc.RootElement, null);
        return copy;
    }
}
