using System.Collections;
using Engine;

namespace Tovrell;

/// <summary>
/// The handle of one asynchronous load. The resource manager advances it once per frame and fires its
/// callback once; a routine can also wait on it (it keeps waiting while the state is below
/// <see cref="LoadState.AllDone"/>).
/// </summary>
public abstract class LoadOperation : IEnumerator
{
    protected string m_BundleName;
    protected Engine.Object? m_Asset;
    protected LoadState m_State;
    protected Action<Engine.Object?>? m_Callback;
    protected string? m_DebugName;

    protected LoadOperation(string bundleName) => m_BundleName = bundleName;

    public object? Current => null;

    public bool MoveNext() => m_State < LoadState.AllDone;

    public void Reset()
    {
    }

    /// <summary>Advances the operation; true when it is done and a callback is waiting.</summary>
    public abstract bool Update();

    public void SetCallback(Action<Engine.Object?>? action) => m_Callback = action;

    /// <summary>Calls the callback with the result and forgets it, so it fires at most once.</summary>
    public void FireCallback()
    {
        Action<Engine.Object?>? callback = m_Callback;
        if (callback == null)
            return;
        m_Callback = null;
        callback(m_Asset);
    }

    public string BundleName => m_BundleName;

    /// <summary>The name in the slow-callback warning; the bundle name until one is set.</summary>
    public string DebugName
    {
        get => m_DebugName ?? m_BundleName;
        set => m_DebugName = value;
    }

    public LoadState State => m_State;

    public bool IsMainAssetDone() => m_State > LoadState.WaitMainAsset;

    public bool IsAllDone() => m_State == LoadState.AllDone;

    /// <summary>Drops the result and ends the operation's use, so its bundle may be collected.</summary>
    public void Unload()
    {
        m_Asset = null;
        ResourceManager.UnloadAsyncLoadedBundle(this);
    }

    /// <summary>Keeps the operation's bundle through collections and clearings.</summary>
    public void Preserve() => ResourceManager.Preserve(m_BundleName);

    internal bool HasCallback => m_Callback != null;

    /// <summary>Ends the operation with nothing: its bundle is gone or can never come (a clearing, bad input).</summary>
    internal virtual void Abandon()
    {
        m_Asset = null;
        m_State = LoadState.AllDone;
    }
}
