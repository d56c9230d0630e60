using System.Globalization;
using Engine;

namespace Tovrell;

// Preservation, clearing, collection of bundles and the per-frame step with its idle collection.
public static partial class ResourceManager
{
    // Load callbacks may take about this much of a frame in total; the walk stops after the one that crosses it.
    private const double CallbackBudgetMs = 10.0;

    // A single callback slower than this is reported.
    private const double SlowCallbackMs = 3.0;

    // Below this target frame rate the idle collection never runs: the game is meant to be frugal there.
    private const int IdleCollectionMinFrameRate = 22;

    /// <summary>Number of idle collections run since the last engine reset (for tests and diagnostics).</summary>
    internal static int IdleCollections;

    /// <summary>Keeps the bundle of <paramref name="path"/> through collections and clearings (the bundle alone, by its mapped name).</summary>
    public static void Preserve(string path)
    {
        if (!string.IsNullOrEmpty(path))
            m_PreservedBundles.Add(GetMappedName(path));
    }

    /// <summary>Ends the preservation of the bundle of <paramref name="path"/>.</summary>
    public static void ClearPreserve(string path)
    {
        if (!string.IsNullOrEmpty(path))
            m_PreservedBundles.Remove(GetMappedName(path));
    }

    /// <summary>Unloads every bundle that is not preserved and forgets every load; objects loaded from the bundles stay usable.</summary>
    public static void Clear() => DoClear(false);

    /// <summary>
    /// Unloads every registered bundle that no active operation or counted use names, that is no dependency of
    /// such a bundle or of a preserved one, and that is not preserved. Failure records go the same way, so the
    /// next load tries the file again. Objects already loaded from the bundles stay usable.
    /// </summary>
    public static void GC()
    {
        m_GCBundles.Clear();
        foreach (LoadOperation op in m_ActiveOptions)
            AddInUse(op.BundleName, includeSelf: true);
        foreach (string name in m_ActiveSyncBundles.Keys)
            AddInUse(name, includeSelf: true);
        // A preserved bundle keeps what it needs; else a later load of it would wait for a dependency that
        // nothing brings back.
        foreach (string name in m_PreservedBundles)
            AddInUse(name, includeSelf: false);

        // What is registered and not in use, plus what is in use and not registered (passed over below).
        m_GCBundles.SymmetricExceptWith(m_LoadedAssetBundles.Keys);
        m_GCBundles.ExceptWith(m_PreservedBundles);
        foreach (string name in m_GCBundles)
        {
            if (m_LoadedAssetBundles.Remove(name, out LoadedAssetBundle? entry))
                entry.m_AssetBundle?.Unload(false);
        }
        m_GCBundles.Clear();
    }

    private static void AddInUse(string name, bool includeSelf)
    {
        if (includeSelf)
            m_GCBundles.Add(name);
        if (m_Dependencies.TryGetValue(name, out string[]? dependencies))
            m_GCBundles.UnionWith(dependencies);
    }

    private static void DoClear(bool unloadAllLoadedObjects)
    {
        if (unloadAllLoadedObjects)
        {
            m_PreservedBundles.Clear();
            foreach (LoadedAssetBundle entry in m_LoadedAssetBundles.Values)
                entry.m_AssetBundle?.Unload(true);
            m_LoadedAssetBundles.Clear();
        }
        else
        {
            var dropped = new List<string>();
            foreach ((string name, LoadedAssetBundle entry) in m_LoadedAssetBundles)
            {
                if (m_PreservedBundles.Contains(name))
                    continue;
                dropped.Add(name);
                entry.m_AssetBundle?.Unload(false);
            }
            foreach (string name in dropped)
                m_LoadedAssetBundles.Remove(name);
        }

        // Forgotten operations end with nothing, so no routine or callback waits for ever; their callbacks
        // still run, in the next step of the manager (never inside the caller's Clear).
        var ended = new List<LoadOperation>();
        foreach (LoadOperation op in m_LoadingOperations)
        {
            op.Abandon();
            if (op.HasCallback)
                ended.Add(op);
        }

        foreach (LoadTask task in m_LoadingTasks)
            s_forgottenTasks.TryAdd(task.BundleName, task);
        if (unloadAllLoadedObjects)
        {
            // Nothing will step the forgotten tasks any more: finish them now and drop what they bring.
            foreach (LoadTask task in s_forgottenTasks.Values)
                task.AssetBundle?.Unload(true);
            s_forgottenTasks.Clear();
        }

        m_ActiveOptions.Clear();
        m_ActiveSyncBundles.Clear();
        m_Dependencies.Clear();
        m_LoadingTasks.Clear();
        m_LoadingBundles.Clear();
        m_LoadingOperations.Clear();
        if (!unloadAllLoadedObjects)
            m_LoadingOperations.AddRange(ended);
    }

    /// <summary>The manager's per-frame work: record finished bundle loads, advance operations and fire callbacks within the budget.</summary>
    internal static void Step()
    {
        RecordFinishedTasks();
        DropForgottenBundles();
        AdvanceOperations();
    }

    /// <summary>Whether the idle collection may run now.</summary>
    internal static bool IsIdleFrame(int countIndex)
    {
        if (Application.targetFrameRate < IdleCollectionMinFrameRate)
            return false;
        if (m_LoadingOperations.Count != 0)
            return false;
        return NeedGC || countIndex > m_GCInterval * 30.0f;
    }

    /// <summary>Releases memory at an idle moment: the Lua heap, the managed heap, unreferenced engine assets. No bundle is unloaded.</summary>
    internal static void RunIdleCollection()
    {
        try
        {
            LuaManager.LuaEnv?.FullGc(); // none before the boot screen creates it and after the Lua host shut down
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
        System.GC.Collect();
        Resources.UnloadUnusedAssets(); // not waited for
        NeedGC = false;
        IdleCollections++;
    }

    private static void RecordFinishedTasks()
    {
        int i = 0;
        while (i < m_LoadingTasks.Count)
        {
            LoadTask task = m_LoadingTasks[i];
            if (!task.IsDone)
            {
                i++;
                continue;
            }
            m_LoadingTasks.RemoveAt(i);
            try
            {
                OnAssetBundleLoaded(task.BundleName, task.AssetBundle);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
                OnAssetBundleLoaded(task.BundleName, null);
            }
        }
    }

    private static void DropForgottenBundles()
    {
        if (s_forgottenTasks.Count == 0)
            return;
        string? finished = null;
        foreach ((string name, LoadTask task) in s_forgottenTasks)
        {
            if (task.IsDone)
            {
                finished = name;
                break;
            }
        }
        // One per frame keeps this allocation-free; forgotten loads are rare.
        if (finished != null && s_forgottenTasks.Remove(finished, out LoadTask? done))
            done.AssetBundle?.Unload(true);
    }

    private static void AdvanceOperations()
    {
        IEngineClock clock = Time.clock;
        double spent = 0;
        int i = 0;
        while (i < m_LoadingOperations.Count)
        {
            LoadOperation op = m_LoadingOperations[i];
            bool pending;
            try
            {
                pending = op.Update();
            }
            catch (Exception e)
            {
                // An operation that cannot advance ends with nothing rather than failing every frame.
                Logger.LogException(e);
                op.Abandon();
                pending = op.HasCallback;
            }
            if (op.IsAllDone())
                m_LoadingOperations.RemoveAt(i);
            else
                i++;
            if (!pending)
                continue;

            double start = clock.RealtimeSeconds;
            try
            {
                op.FireCallback();
            }
            catch (Exception e)
            {
                // One failing callback must not hold back the callbacks after it.
                Logger.LogException(e);
            }
            op.Unload();
            float dt = (float)((clock.RealtimeSeconds - start) * 1000.0);
            if (dt > SlowCallbackMs)
                Logger.LogWarning("[ResourceManager] FireCallback " + dt.ToString(CultureInfo.InvariantCulture) + "ms \t" + op.DebugName);
            spent += dt;
            if (spent > CallbackBudgetMs)
                break;
        }
    }
}
