using System.Collections;
using Engine;
using Object = Engine.Object;
using Engine.Networking;

namespace Tovrell;

public sealed partial class UpdateManager
{
    /// <summary>One update run. After every listener call it checks that no stop happened meanwhile.</summary>
    private IEnumerator DoUpdate(int gen)
    {
        var data = m_Data ??= UpdateCacheDataConfig.Load();
        m_PatchConfig = null;
        string currAppVersion = Application.version;
        if (currAppVersion == data.LastAppVersion)
        {
            UpdateFiles.TryCreateFolder(MainPkgsPath);
            UpdateFiles.TryCreateFolder(PatchesPath);
        }
        else
        {
            // Packages of another application version never fit this one: start from an empty home folder.
            try
            {
                UpdateFiles.DeleteTree(HomePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Logger.LogException(e);
            }
            UpdateFiles.TryCreateFolder(MainPkgsPath);
            UpdateFiles.TryCreateFolder(PatchesPath);
            data.LastAppVersion = currAppVersion;
            data.LocalResVersion = 0;
            data.MaxResVersionFirstDownload = 0;
            SaveState();
        }

        m_UpdateListener?.OnUpdateLocalResVersion(data.LocalResVersion);
        if (IsStopped(gen)) yield break;

        if (!ReadLocalPatchesConfig())
        {
            yield return ReadRemotePatchesConfig();
            if (IsStopped(gen)) yield break;
        }
        if (m_PatchConfig is null)
        {
            m_UpdateListener?.OnCheckPatchesError(m_PatchesError ?? "");
            yield break;
        }
        var config = m_PatchConfig;

        bool chainComplete = BuildPatchList();
        if (IsStopped(gen)) yield break;
        if (!chainComplete)
        {
            m_UpdateListener?.OnCheckPatchesError(m_PatchesError ?? "");
            yield break;
        }
        m_PatchesError = null;

        if (config.MainPkgs.Count == 0 && m_PatchList.Count == 0)
        {
            m_UpdateListener?.OnNoPatch();
            yield break;
        }

        var needDownloadMainPkgs = MainPkgUpdater.BuildNeedDownloadList(config.MainPkgs);
        long totalBytes = MainPkgUpdater.GetNeedDownloadSize(needDownloadMainPkgs);
        var downloadPatches = new List<Patch>();
        // Steps that may end at once are started here and waited for only while they run: yielding a routine
        // that has already ended would hold the run for a frame with nothing to wait for.
        var testing = StartCoroutine(BuildNeedDownloadPatchList(downloadPatches));
        if (!testing.isDone) yield return testing;
        if (IsStopped(gen)) yield break;
        totalBytes += GetNeedDownloadPatchSize(downloadPatches);

        var consent = m_UpdateListener?.OnShouldStartDownload(totalBytes);
        if (IsStopped(gen)) yield break;
        if (consent is not null)
        {
            var consenting = StartCoroutine(consent);
            if (!consenting.isDone) yield return consenting;
            if (IsStopped(gen)) yield break;
        }

        m_UpdateListener?.OnMainPkgStartUpdate();
        if (IsStopped(gen)) yield break;
        if (config.MainPkgs.Count > 0)
        {
            var domains = m_Domains ?? Array.Empty<string>();
            var urls = new string[domains.Length];
            for (int i = 0; i < domains.Length; i++) urls[i] = domains[i] + GetResDir();
            var updater = gameObject.AddComponent<MainPkgUpdater>();
            m_MainPkgUpdater = updater;
            yield return updater.StartCoroutine(updater.Download(needDownloadMainPkgs, urls, m_CDNVersion ?? "", m_UpdateListener!));
            if (IsStopped(gen)) yield break;
            Object.DestroyImmediate(updater);
            m_MainPkgUpdater = null;
            // The run hands on only what is complete on disk; the stage has told the listener what went wrong.
            foreach (var pkg in config.MainPkgs)
            {
                if (!File.Exists(pkg.Path) || new FileInfo(pkg.Path).Length != pkg.Size)
                {
                    Logger.LogWarning("[UpdateManager] main package " + pkg.Name + " is not complete; the run ends");
                    yield break;
                }
            }
        }
        m_UpdateListener?.OnMainPkgCompleteUpdate();
        if (IsStopped(gen)) yield break;

        foreach (var patch in downloadPatches)
        {
            var download = StartCoroutine(DownloadPatch(patch));
            if (!download.isDone) yield return download;
            if (IsStopped(gen)) yield break;
            if (!patch.Ready) yield break;
            UpdateLocalPatchVersion(patch);
            if (IsStopped(gen)) yield break;
        }

        var resPkgs = new List<ResPkg>(config.MainPkgs.Count + m_PatchList.Count);
        resPkgs.AddRange(config.MainPkgs);
        resPkgs.AddRange(m_PatchList);
        m_UpdateListener?.OnPatchUpdateSuccess(resPkgs);
    }

    /// <summary>Uses the cached manifest when it belongs to the current resource version and parses.</summary>
    private static bool ReadLocalPatchesConfig()
    {
        var data = m_Data;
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
        m_PatchConfig = PatchesConfig.FromJSON(text);
        return m_PatchConfig is not null;
    }

    private static IEnumerator ReadRemotePatchesConfig()
    {
        m_PatchesError = null;
        string url = GetPatchesJsonUrl() + "/Patches.json?v=" + m_CDNVersion;
        var request = WebRequest.Get(url);
        request.timeout = 30;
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
            m_Data!.PatchesResVersion = m_CDNVersion ?? "";
            SaveState();
        }
    }

    private static void WriteLocalPatchesConfig(string text)
    {
        string path = PatchesJsonPath ?? throw new InvalidOperationException("UpdateManager.PatchesJsonPath is not set.");
        AtomicFile.WriteAllText(path, text);
    }

    /// <summary>Tests every patch of the chain on disk: missing, wrong length or wrong CRC-32 makes it new.</summary>
    private static IEnumerator BuildNeedDownloadPatchList(List<Patch> downloadPatches)
    {
        int gen = s_generation;
        foreach (var patch in m_PatchList)
        {
            patch.IsNew = false;
            if (!File.Exists(patch.Path) || new FileInfo(patch.Path).Length != patch.Size)
            {
                patch.IsNew = true;
            }
            else
            {
                // Inline, so a file checked within one time slice costs no frame of its own.
                var crcPass = GenCrc(patch);
                while (crcPass.MoveNext()) yield return crcPass.Current;
                if (IsStopped(gen)) yield break;
                if (patch.CurCrc != patch.Crc) patch.IsNew = true;
            }
            if (patch.IsNew)
            {
                downloadPatches.Add(patch);
            }
            else
            {
                UpdateLocalPatchVersion(patch);
                if (IsStopped(gen)) yield break;
            }
        }
    }

    /// <summary>Bytes still to fetch: every size, less what usable partial files already hold.</summary>
    internal static long GetNeedDownloadPatchSize(List<Patch> patches)
    {
        long total = 0;
        foreach (var patch in patches)
        {
            total += patch.Size;
            var tmp = new FileInfo(patch.Path + ".tmp");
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
        if (config is null) callback(false, "JsonParseError:" + text);
        else if (config.MaxVersion == current) callback(false, "MaxVersion same:" + config.MaxVersion);
        else callback(true, null);
    }
}
