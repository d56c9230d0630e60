using System.Collections;
using Engine;
using Object = Engine.Object;

namespace Tovrell;

public sealed partial class UpdateManager
{
    /// <summary>A run made of steps: a step ends it by setting <see cref="Ended"/>, a stop by starting a new generation.</summary>
    private abstract class StepRun
    {
        public readonly int Generation;

        /// <summary>Set by a step that ended the run: it has told the listener why, or there is nothing to do.</summary>
        public bool Ended;

        protected StepRun(int generation) => Generation = generation;

        /// <summary>True once a step ended the run or a stop happened; checked after every step and listener call.</summary>
        public bool IsOver => Ended || IsStopped(Generation);
    }

    /// <summary>What the steps of one update run hand on to each other.</summary>
    private sealed class UpdateRun : StepRun
    {
        public PatchesConfig Config = null!;
        public List<MainPkg> MainPkgs = new();
        public readonly List<Patch> Patches = new();
        public long TotalBytes;

        public UpdateRun(int generation) : base(generation) { }
    }

    /// <summary>
    /// One update run, step by step. Every step checks after each listener call that no stop happened meanwhile;
    /// a step that ends at once costs no frame, since waiting on finished work goes on in the same pass.
    /// </summary>
    private IEnumerator DoUpdate(int gen)
    {
        var run = new UpdateRun(gen);
        PrepareHome();
        if (run.IsOver) yield break;
        yield return LoadManifest(run);
        if (run.IsOver) yield break;
        BuildChain(run);
        if (run.IsOver) yield break;
        yield return TestPackages(run);
        if (run.IsOver) yield break;
        yield return AskToDownload(run);
        if (run.IsOver) yield break;
        yield return UpdateMainPackages(run);
        if (run.IsOver) yield break;
        yield return DownloadPatches(run);
        if (run.IsOver) yield break;
        ReportSuccess(run);
    }

    /// <summary>Makes the package folders; packages of another application version never fit this one, so they go first.</summary>
    private static void PrepareHome()
    {
        var data = m_Data ??= UpdateCacheDataConfig.Load();
        m_PatchConfig = null;
        string currAppVersion = Application.version;
        bool otherVersion = currAppVersion != data.LastAppVersion;
        if (otherVersion)
        {
            try
            {
                UpdateFiles.DeleteTree(HomePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Logger.LogException(e);
            }
        }
        UpdateFiles.TryCreateFolder(MainPkgsPath);
        UpdateFiles.TryCreateFolder(PatchesPath);
        if (otherVersion)
        {
            data.LastAppVersion = currAppVersion;
            data.LocalResVersion = 0;
            data.MaxResVersionFirstDownload = 0;
            SaveState();
        }
        m_UpdateListener?.OnUpdateLocalResVersion(data.LocalResVersion);
    }

    /// <summary>The cached manifest of this resource version, else the server's.</summary>
    private static IEnumerator LoadManifest(UpdateRun run)
    {
        if (!ReadLocalPatchesConfig())
        {
            yield return ReadRemotePatchesConfig();
            if (run.IsOver) yield break;
        }
        if (m_PatchConfig is null)
        {
            End(run);
            m_UpdateListener?.OnCheckPatchesError(m_PatchesError ?? "");
            yield break;
        }
        run.Config = m_PatchConfig;
    }

    /// <summary>The patch chain from the manifest and the state; a run with no package at all has nothing to do.</summary>
    private static void BuildChain(UpdateRun run)
    {
        bool chainComplete = BuildPatchList();
        if (run.IsOver) return;
        if (!chainComplete)
        {
            End(run);
            m_UpdateListener?.OnCheckPatchesError(m_PatchesError ?? "");
            return;
        }
        m_PatchesError = null;
        if (run.Config.MainPkgs.Count == 0 && m_PatchList.Count == 0)
        {
            End(run);
            m_UpdateListener?.OnNoPatch();
        }
    }

    /// <summary>
    /// Tests every package on disk: main packages by length, every patch of the chain by length and CRC-32. A patch
    /// that passes raises the stored version; the others are to be fetched, and their bytes counted.
    /// </summary>
    private static IEnumerator TestPackages(UpdateRun run)
    {
        run.MainPkgs = MainPkgUpdater.BuildNeedDownloadList(run.Config.MainPkgs);
        run.TotalBytes = MainPkgUpdater.GetNeedDownloadSize(run.MainPkgs);
        foreach (var patch in m_PatchList)
        {
            patch.IsNew = !File.Exists(patch.Path) || new FileInfo(patch.Path).Length != patch.Size;
            if (!patch.IsNew)
            {
                yield return GenCrc(patch);
                if (run.IsOver) yield break;
                patch.IsNew = patch.CurCrc != patch.Crc;
            }
            if (patch.IsNew)
            {
                run.Patches.Add(patch);
                continue;
            }
            UpdateLocalPatchVersion(patch);
            if (run.IsOver) yield break;
        }
        run.TotalBytes += GetNeedDownloadPatchSize(run.Patches);
    }

    /// <summary>The listener may hold the download back (a dialog about the size) with a routine of its own.</summary>
    private static IEnumerator AskToDownload(UpdateRun run)
    {
        IEnumerator? consent = m_UpdateListener?.OnShouldStartDownload(run.TotalBytes);
        if (run.IsOver || consent is null) yield break;
        yield return consent;
    }

    /// <summary>Fetches the main packages from every content server; the run goes on only with all of them complete on disk.</summary>
    private IEnumerator UpdateMainPackages(UpdateRun run)
    {
        m_UpdateListener?.OnMainPkgStartUpdate();
        if (run.IsOver) yield break;
        var mainPkgs = run.Config.MainPkgs;
        if (mainPkgs.Count > 0)
        {
            var domains = m_Domains ?? Array.Empty<string>();
            var urls = new string[domains.Length];
            for (int i = 0; i < domains.Length; i++) urls[i] = domains[i] + GetResDir();
            var updater = gameObject.AddComponent<MainPkgUpdater>();
            m_MainPkgUpdater = updater;
            yield return updater.StartCoroutine(updater.Download(run.MainPkgs, urls, m_CDNVersion ?? "", m_UpdateListener!));
            if (run.IsOver) yield break;
            var failure = updater.Failure;
            Object.DestroyImmediate(updater);
            m_MainPkgUpdater = null;
            if (failure is { } given)
            {
                End(run);
                TellMainPackageFailed(given.Package, given.Failure);
                yield break;
            }
            // The stage has told the listener what went wrong with a package that is not complete.
            foreach (var pkg in mainPkgs)
            {
                if (!File.Exists(pkg.Path) || new FileInfo(pkg.Path).Length != pkg.Size)
                {
                    Logger.LogWarning("[UpdateManager] main package " + pkg.Name + " is not complete; the run ends");
                    End(run);
                    yield break;
                }
            }
        }
        m_UpdateListener?.OnMainPkgCompleteUpdate();
    }

    /// <summary>
    /// Every content server failed a main package: the player hears it as a patch that could not be fetched (the
    /// file and the reason) or whose bytes do not prove out, so the boot screen's error dialog offers a retry.
    /// </summary>
    private static void TellMainPackageFailed(MainPkg pkg, SegmentedDownloader.DownloadFailure failure)
    {
        var listener = m_UpdateListener;
        switch (failure.Type)
        {
            case SegmentedDownloader.ErrorType.SegmentCRCError:
                listener?.OnPatchCrcInvalid(pkg.Name, failure.Crc);
                break;
            default:
                listener?.OnPatchDownloadError(pkg.Name, true, UpdateError.NetworkError, failure.Text);
                break;
        }
    }

    /// <summary>Fetches the patches one at a time; a patch that is not ready ends the run (the download told the listener).</summary>
    private static IEnumerator DownloadPatches(UpdateRun run)
    {
        foreach (var patch in run.Patches)
        {
            yield return DownloadPatch(patch);
            if (run.IsOver) yield break;
            if (!patch.Ready)
            {
                End(run);
                yield break;
            }
            UpdateLocalPatchVersion(patch);
            if (run.IsOver) yield break;
        }
    }

    /// <summary>Hands on every package of the run: the main packages in manifest order, then the chain.</summary>
    private static void ReportSuccess(UpdateRun run)
    {
        var resPkgs = new List<ResPkg>(run.Config.MainPkgs.Count + m_PatchList.Count);
        resPkgs.AddRange(run.Config.MainPkgs);
        resPkgs.AddRange(m_PatchList);
        m_UpdateListener?.OnPatchUpdateSuccess(resPkgs);
    }

    private static void End(UpdateRun run) => run.Ended = true;
}
