using Engine;

namespace Tovrell;

/// <summary>An asynchronous load of one asset of a bundle.</summary>
public sealed class LoadAssetOperation : LoadOperation
{
    private AssetBundleRequest? m_Request;
    private readonly string? m_AssetName;
    private readonly Type? m_Type;
    private LoadedAssetBundle? m_Bundle;

    internal LoadAssetOperation(string name, Type type) : this(name, name, type)
    {
    }

    internal LoadAssetOperation(string bundleName, string assetName, Type type) : base(bundleName)
    {
        m_AssetName = assetName;
        m_Type = type;
        m_State = LoadState.WaitAssetBundle;
    }

    /// <summary>An operation done from the start, holding an asset that is already at hand.</summary>
    internal LoadAssetOperation(Engine.Object? asset, string name) : base(name)
    {
        m_Asset = asset;
        m_State = LoadState.AllDone;
    }

    /// <summary>The loaded asset when it is a <typeparamref name="T"/>; none otherwise.</summary>
    public T? GetAsset<T>() where T : Engine.Object => m_Asset as T;

    public override bool Update()
    {
        if (m_State == LoadState.WaitAssetBundle)
        {
            m_Bundle = ResourceManager.GetLoadedAssetBundleWithDependencies(m_BundleName);
            if (m_Bundle == null)
                return false;
            AssetBundle? bundle = m_Bundle.m_AssetBundle;
            if (bundle is null || m_AssetName == null || m_Type == null)
            {
                Finish(null);
                return HasCallback;
            }
            // Started in the same call in which the bundle became available, and checked at once below.
            m_Request = bundle.LoadAssetAsync(m_AssetName, m_Type);
            m_State = LoadState.WaitMainAsset;
        }
        if (m_State == LoadState.WaitMainAsset)
        {
            if (m_Request == null || !m_Request.isDone)
                return false;
            Finish(m_Request.asset);
        }
        return HasCallback;
    }

    internal override void Abandon()
    {
        base.Abandon();
        m_Request = null;
        m_Bundle = null;
    }

    private void Finish(Engine.Object? asset)
    {
        m_Asset = asset;
        m_State = LoadState.AllDone;
        m_Bundle = null;
        m_Request = null;
    }
}
