/*
 * Handles the patch manifest and the stored resource version for the update run. A run first tries
 * the cached manifest and downloads one only when that fails; either way the result lands in the
 * shared m_PatchConfig, from which the patch chain is built. Failures of the download are left as
 * text in m_PatchesError, which the run passes to the listener. The separate check routine fetches
 * the manifest again, compares its highest version with the loaded one and answers through a
 * callback, leaving m_PatchConfig untouched.
 */
using System.Collections;
using Engine;
using Engine.Networking;

namespace Tovrell;

public sealed partial class UpdateManager
{
    /// <summary>Uses the cached manifest when it belongs to the current resource version and parses.</summary>
    private static bool ReadLocalPatchesConfig()
    {
        var data = m_Data;
        // The file itself is not asked for its version; the saved state vouches for it, so both
        // must change together.
        if (data is null || string.IsNullOrEmpty(data.PatchesResVersion) || data.PatchesResVersion != m_CDNVersion) return false;
        string? path = PatchesJsonPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return false;
        }
        // Text that does not parse leaves null here, and the caller then downloads the manifest.
        m_PatchConfig = PatchesConfig.FromJSON(text);
        return m_PatchConfig is not null;
    }

    private static IEnumerator ReadRemotePatchesConfig()
    {
        m_PatchesError = null;
        string url = GetPatchesJsonUrl() + "/Patches.json?v=" + m_CDNVersion;
        var request = WebRequest.Get(url);
        request.timeout = 30;
        // Shared only while the request is in flight, so that ForceStop can abort and dispose it;
        // after that the using block owns the disposal.
        s_manifestRequest = request;
        yield return request.SendWebRequest();
        s_manifestRequest = null;
        using (request)
        {
            if (request.result != WebRequestResult.Success)
            {
                m_PatchesError = "RequestError:" + RequestErrorText(request);
                Logger.LogWarning("[UpdateManager] GET Error " + m_PatchesError);
                yield break;
            }
            string text = request.downloadHandler?.text ?? "";
            var config = PatchesConfig.FromJSON(text);
            if (config is null)
            {
                m_PatchesError = "JsonParseError:" + text;
                yield break;
            }
            m_PatchConfig = config;
            try
            {
                WriteLocalPatchesConfig(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without a cached copy the next run downloads the manifest again.
                Logger.LogException(e);
                yield break;
            }
            // Recorded only after the file is written. In the other order, a failed write would
            // leave an older file passing as this version.
            m_Data!.PatchesResVersion = m_CDNVersion ?? "";
            SaveState();
        }
    }

    private static void WriteLocalPatchesConfig(string text)
    {
        string path = PatchesJsonPath ?? throw new InvalidOperationException("UpdateManager.PatchesJsonPath is not set.");
        AtomicFile.WriteAllText(path, text);
    }

    /// <summary>Bytes still to fetch: every size, less what usable partial files already hold.</summary>
    internal static long GetNeedDownloadPatchSize(List<Patch> patches)
    {
        long total = 0;
        foreach (var patch in patches)
        {
            total += patch.Size;
            var tmp = new FileInfo(patch.Path + ".tmp");
            // With Size 100, a partial file of 40 bytes leaves 60 to fetch, while one of 100 or
            // more saves nothing and the full 100 is counted.
            if (tmp.Exists && tmp.Length < patch.Size) total -= tmp.Length;
        }
        return total;
    }

    /// <summary>Raises the stored version to the patch's when it is higher.</summary>
    private static void UpdateLocalPatchVersion(Patch patch)
    {
        var data = m_Data;
        if (data is null || data.LocalResVersion >= patch.Version) return;
        data.LocalResVersion = patch.Version;
        SaveState();
        m_UpdateListener?.OnUpdateLocalResVersion(patch.Version);
    }

    private static IEnumerator DoCheckPatches()
    {
        var callback = m_CheckPatchesDelegate;
        if (callback is null) yield break;
        if (m_PatchConfig is null)
        {
            callback(false, "UpdateManager not started");
            yield break;
        }
        // Taken before the wait, so the comparison uses the version held when the check began.
        int current = m_PatchConfig.MaxVersion;
        string url = GetPatchesJsonUrl() + "/Patches.json?v=" + m_CDNVersion;
        using var request = WebRequest.Get(url);
        request.timeout = m_CheckPatchesTimeout;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            callback(false, "RequestError:" + RequestErrorText(request));
            yield break;
        }
        string text = request.downloadHandler?.text ?? "";
        var config = PatchesConfig.FromJSON(text);
        // Any difference counts as an update, not just a higher number: with 7 loaded, both 8 and
        // 6 answer true.
        if (config is null) callback(false, "JsonParseError:" + text);
        else if (config.MaxVersion == current) callback(false, "MaxVersion same:" + config.MaxVersion);
        else callback(true, null);
    }
}
