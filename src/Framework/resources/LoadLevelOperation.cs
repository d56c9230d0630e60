using Engine;
using Engine.SceneManagement;

namespace Tovrell;

/// <summary>An asynchronous load of a scene bundle and of the first scene it holds. It never has an asset.</summary>
public sealed class LoadLevelOperation : LoadOperation
{
    private AsyncOperation? m_Request;
    private readonly bool m_IsAdditive;

    /// <summary>An operation that waits for the bundle <paramref name="name"/>; it advances only when <see cref="Update"/> is called.</summary>
    public LoadLevelOperation(string name, bool isAdditive) : base(name)
    {
        m_IsAdditive = isAdditive;
        m_State = LoadState.WaitAssetBundle;
    }

    /// <summary>Wraps a scene load that is already running.</summary>
    public LoadLevelOperation(AsyncOperation request) : base("")
    {
        m_Request = request;
        m_State = LoadState.WaitMainAsset;
    }

    /// <summary>1 once done; the scene load's progress while it runs; 0 while the bundle loads.</summary>
    public float progress => m_State == LoadState.AllDone ? 1f : m_Request?.progress ?? 0f;

    /// <summary>The scene load; none before it starts and after it finished.</summary>
    public AsyncOperation? request => m_Request;

    public override bool Update()
    {
        if (m_State == LoadState.WaitAssetBundle)
        {
            LoadedAssetBundle? entry = ResourceManager.GetLoadedAssetBundleWithDependencies(m_BundleName);
            if (entry == null)
                return false;
            m_Request = StartSceneLoad(entry.m_AssetBundle);
            if (m_Request == null)
            {
                m_State = LoadState.AllDone;
                return HasCallback;
            }
            m_State = LoadState.WaitMainAsset;
        }
        if (m_State == LoadState.WaitMainAsset)
        {
            if (m_Request == null || !m_Request.isDone)
                return false;
            m_Request = null;
            m_State = LoadState.AllDone;
        }
        return HasCallback;
    }

    internal override void Abandon()
    {
        base.Abandon();
        m_Request = null;
    }

    private AsyncOperation? StartSceneLoad(AssetBundle? bundle)
    {
        if (bundle is null)
            return null; // the bundle's load failed and was logged there
        string[] scenes = bundle.GetAllScenePaths();
        if (scenes.Length == 0)
        {
            Logger.LogError("[ResourceManager] " + m_BundleName + " holds no scene");
            return null;
        }
        return SceneManager.LoadSceneAsync(scenes[0], m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }
}
