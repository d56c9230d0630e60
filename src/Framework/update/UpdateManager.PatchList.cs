namespace Tovrell;

public sealed partial class UpdateManager
{
    /// <summary>
    /// Fills the patch chain from the manifest and the state: in first-run mode the base patches of the newest
    /// version, later the frozen base patches and every incremental patch up to the newest version, type by type.
    /// </summary>
    public static bool BuildPatchList()
    {
        var config = m_PatchConfig;
        if (config is null) return false;
        var data = m_Data ??= UpdateCacheDataConfig.Load();
        m_PatchesError = null;
        m_PatchList.Clear();
        int gen = s_generation;
        m_UpdateListener?.OnUpdateMaxResVersion(config.MaxVersion);
        if (IsStopped(gen)) return false;

        bool ok = true;
        if (data.LocalResVersion == 0)
        {
            if (config.MaxVersion == 0) return true;
            data.MaxResVersionFirstDownload = config.MaxVersion;
            SaveState();
            foreach (var type in config.PatchTypes)
            {
                if (FirstPatch(type, config.MaxVersion)) ok = false;
            }
            return ok;
        }

        int first = data.MaxResVersionFirstDownload;
        foreach (var type in config.PatchTypes)
        {
            if (FirstPatch(type, first))
            {
                ok = false;
                continue;
            }
            string prefix = GetPatchPrefix(type);
            for (int v = first + 1; v <= config.MaxVersion; v++)
            {
                string name = prefix + v + ".pkg";
                var patch = config.FindPatchByName(name);
                if (patch is null)
                {
                    Missing(name);
                    ok = false;
                    break;
                }
                m_PatchList.Add(patch);
            }
        }
        return ok;
    }

    /// <summary>Appends the type's base patch of <paramref name="maxVersion"/>; true when the manifest lacks it.</summary>
    public static bool FirstPatch(string type, int maxVersion)
    {
        string name = GetPatchPrefix(type) + "0_" + maxVersion + ".pkg";
        var patch = m_PatchConfig?.FindPatchByName(name);
        if (patch is null)
        {
            Missing(name);
            return true;
        }
        m_PatchList.Add(patch);
        return false;
    }

    /// <summary>"" for the engine's archives, else the type and "_".</summary>
    public static string GetPatchPrefix(string type) => PackageName.Prefix(type);

    private static void Missing(string name)
    {
        m_PatchesError = "BuildPatchListError:" + name + " not found";
        Logger.LogError("[UpdateManager] " + m_PatchesError);
    }
}
