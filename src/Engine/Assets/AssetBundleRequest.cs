namespace Engine;

/// <summary>An asynchronous load of assets from a bundle; <see cref="asset"/> read early completes it at once.</summary>
public sealed class AssetBundleRequest : AssetAsyncOperation
{
    private readonly Func<Object[]> _load;
    private Object[] _assets = Array.Empty<Object>();

    internal AssetBundleRequest(Func<Object[]> load) => _load = load;

    /// <summary>The loaded asset, or null when the bundle has none of that name and class.</summary>
    public Object? asset
    {
        get
        {
            Complete();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    /// <summary>Every loaded asset (for the sub-asset and all-assets loads).</summary>
    public Object[] allAssets
    {
        get
        {
            Complete();
            return (Object[])_assets.Clone();
        }
    }

    private protected override void Execute() => _assets = _load();
}
