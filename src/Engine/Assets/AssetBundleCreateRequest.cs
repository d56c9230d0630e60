namespace Engine;

/// <summary>An asynchronous open of a bundle; <see cref="assetBundle"/> read early completes it at once.</summary>
public sealed class AssetBundleCreateRequest : AssetAsyncOperation
{
    private readonly Func<AssetBundle?> _open;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(Func<AssetBundle?> open) => _open = open;

    /// <summary>The opened bundle, or null when it could not be opened (the reason is logged).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            Complete();
            return _bundle;
        }
    }

    private protected override void Execute() => _bundle = _open();
}
