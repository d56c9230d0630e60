using Engine;

namespace Tovrell;

/// <summary>
/// An entry of the resource manager's bundle registry. An entry without a bundle records a load that
/// failed, so that operations waiting for it complete with nothing instead of waiting for ever.
/// </summary>
public sealed class LoadedAssetBundle
{
    public AssetBundle? m_AssetBundle;

    internal LoadedAssetBundle(AssetBundle? bundle) => m_AssetBundle = bundle;
}
