/*
 * Feeds the update manager with addresses and turns its callbacks into screen texts, dialogs and
 * telemetry. StartResUpdate chooses a content node, registers this object as listener and starts
 * the flow; the manager then calls back for checks, progress, errors and completion. The chosen
 * node lives in cdnNodeIndex and currentCDN, which the node dialog and the error handling both
 * change, and each change must also be written to UpdateManager.ResCDNUrl. OnNoPatch and
 * OnPatchUpdateSuccess are the two exits, and both lead to the server-list stage.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;
using Engine.UI;

namespace Tovrell;

// The resource update as the boot screen drives it: content nodes, the download prompt, progress and its
// telemetry, error dialogs with retries, and the mounting of the packages of the current resource version.
public partial class DefaultStartup
{
    /// <summary>Seconds of a package's own download between two status reports.</summary>
    public const float ProgressReportInterval = 60f;

    /// <summary>
    /// The nodes this update began with: they fill the selection dialog and serve as the fallback
    /// when the configuration no longer lists any.
    /// </summary>
    private List<CdnNode> _cdnNodes = new();

    /// <summary>
    /// Expects at least one node, which CheckResUpdate ensures. The order matters: BuildCDNDialog
    /// sets currentCDN, which ResCDNUrl is built from, and the listener must be in place before
    /// StartUpdate begins calling back.
    /// </summary>
    private void StartResUpdate(List<CdnNode> nodes)
    {
        SetShown(resUpdate, true);
        _cdnNodes = nodes;
        BuildCDNDialog();
        var domains = new string[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) domains[i] = AppConfigManager.FixProtocol(nodes[i].Address);
        UpdateManager.Domains = domains;
        UpdateManager.CDNVersion = AppConfigManager.ClientConfig?.res_version;
        UpdateManager.PatchesUrl = AppConfigManager.FixProtocol(AppConfigManager.GetCurDomain());
        UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(currentCDN);
        UpdateManager.ResPath = AppConfigManager.ClientConfig?.res_url;
        UpdateManager.UpdateListener = this;
        UpdateManager.StartUpdate();
    }

    private void BuildCDNDialog()
    {
        // The random starting node is chosen before the template is checked, so a boot screen
        // without a node dialog still has an address to download from.
        cdnNodeIndex = Engine.Random.Range(0, _cdnNodes.Count);
        currentCDN = _cdnNodes[cdnNodeIndex].Address;
        ToggleGroup? group = Engine.Object.IsAlive(selectNodeDialog) ? selectNodeDialog!.GetComponentInChildren<ToggleGroup>(true) : null;
        if (group is null || !Engine.Object.IsAlive(node)) return;
        for (int i = 0; i < _cdnNodes.Count; i++)
        {
            // The listener needs its own copy: the loop variable is shared by all iterations, so
            // every entry would otherwise report the index after the last node.
            int index = i;
            string address = _cdnNodes[i].Address;
            GameObject entry = Instantiate(node!, group.transform);
            if (entry.GetComponentInChildren<Toggle>(true) is { } toggle)
            {
                // The state is set before the listener is attached, so marking the starting node
                // does not count as a player's choice and stop the update.
                toggle.isOn = i == cdnNodeIndex;
                toggle.onValueChanged.AddListener(on => OnSelectNode(on, index, address));
            }
            if (entry.GetComponentInChildren<Text>(true) is { } label) label.text = _cdnNodes[i].Name;
            entry.SetActive(true);
        }
    }

    /// <summary>
    /// Choosing a node also switches the previous toggle off, and that event is ignored. For the
    /// new one the address is stored first and the update stopped last, because OnUpdateStop starts
    /// it again and the restart must find the new address.
    /// </summary>
    private void OnSelectNode(bool on, int index, string address)
    {
        if (!on) return;
        cdnNodeIndex = index;
        currentCDN = address;
        SetShown(selectNodeDialog, false);
        ReportPatch(PatchCollectionContants.type_event_patch, "", PatchCollectionContants.patch_line_switch);
        UpdateManager.ResCDNUrl = AppConfigManager.FixProtocol(currentCDN);
        UpdateManager.StopUpdate();
    }

    /// <summary>
    /// Moves to the next content node and returns its address with the scheme of the HTTPS switch. The list is read
    /// again from the configuration, which may have changed since the update started.
    /// </summary>
    public string NextPatchCDNUrl()
    {
        List<CdnNode> nodes = AppConfigManager.ClientConfig?.GetCdnNodes() ?? new List<CdnNode>();
        if (nodes.Count == 0) nodes = _cdnNodes;
        if (nodes.Count == 0) return AppConfigManager.FixProtocol(currentCDN);
        // The remainder wraps the last node round to the first: index 2 of 3 nodes gives 0. It
        // also keeps the index valid when the list has shrunk: index 4 with 2 nodes left gives 5 %
        // 2 = 1. With a single node the same address comes back.
        cdnNodeIndex = (cdnNodeIndex + 1) % nodes.Count;
        currentCDN = nodes[cdnNodeIndex].Address;
        ReportPatch(PatchCollectionContants.type_event_patch, "", PatchCollectionContants.patch_line_switch);
        return AppConfigManager.FixProtocol(currentCDN);
    }

    public void ShowSelectNodeDialog() => SetShown(selectNodeDialog, true);

    public void HideSelectNodeDialog() => SetShown(selectNodeDialog, false);

    /// <summary>
    /// Releases the wait in OnShouldStartDownload, which looks at this flag once a frame.
    /// </summary>
    public void GoOnDownload() => shouldStartDownload = true;

    /// <summary>
    /// Continues with the address already in ResCDNUrl; after a download error shown to the player,
    /// that is the next node, not the one that failed.
    /// </summary>
    public void RetryUpdate()
    {
        ReportPatch(PatchCollectionContants.type_event_patch, "", PatchCollectionContants.patch_download_retry);
        ReportStep(StartupContants.update_restart_download_patch);
        SetShown(updateErrorDialog, false);
        UpdateManager.StartUpdate();
    }

    /// <summary>
    /// Differs from RetryUpdate only in calling Reset on the update manager before starting again.
    /// </summary>
    public void ResetAndRetryUpdate()
    {
        ReportPatch(PatchCollectionContants.type_event_patch, "", PatchCollectionContants.patch_download_retry);
        ReportStep(StartupContants.update_restart_download_patch);
        SetShown(updateErrorDialog, false);
        UpdateManager.Reset();
        UpdateManager.StartUpdate();
    }

    // ---- the update flow's callbacks

    public void OnCheckPatches() => ReportStep(StartupContants.update_check_patches);

    /// <summary>
    /// Starts nothing itself: the dialog stays until one of the retry methods is called.
    /// </summary>
    public void OnCheckPatchesError(string error)
    {
        Logger.LogWarning("[DefaultStartup] update manifest failed: " + error);
        SetText(updateErrorText, checkPatchesErrorString);
        SetShown(updateErrorDialog, true);
        ReportPatch(PatchCollectionContants.type_event_patch, "", PatchCollectionContants.patch_check_failed, extra: "CheckPatchesError:" + error);
        ReportStep(StartupContants.update_check_patches_error);
    }

    /// <summary>
    /// Appends the resource version to the application version, so 1.4.0 with resources 25 reads
    /// 1.4.0.25. The result is kept as well as shown, because EnterGameScene passes it on as the
    /// current version.
    /// </summary>
    public void OnUpdateLocalResVersion(int version)
    {
        currAppVersion = Application.version + "." + version.ToString(CultureInfo.InvariantCulture);
        SetText(curVersionText, currAppVersion);
    }

    public void OnUpdateMaxResVersion(int version) =>
        SetText(maxVersionText, Application.version + "." + version.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Yielding inside this routine is what holds the download back. A limit below 1 turns the
    /// question off, and a size equal to the limit still passes: with a limit of 1000 bytes, 1000
    /// goes straight through and 1001 asks.
    /// </summary>
    public virtual IEnumerator OnShouldStartDownload(long totalBytes)
    {
        long limit = AppConfigManager.GetResNotifySize();
        if (limit < 1 || totalBytes <= limit) yield break;
        SetText(shouldDownloadText, string.Format(CultureInfo.CurrentCulture, shouldDownloadString, FormatSize(totalBytes)));
        SetShown(shouldDownloadDialog, true);
        while (!shouldStartDownload) yield return null;
    }

    public void OnMainPkgStartUpdate()
    {
    }

    public void OnMainPkgCompleteUpdate()
    {
    }

    public void OnNoPatch()
    {
        SetShown(resUpdate, false);
        ReportStep(StartupContants.update_no_patch);
        ServerlistUpdate();
    }

    public void OnPatchDownloadStart(string patch, string url) =>
        ReportPatch(PatchCollectionContants.type_event_patch, patch, PatchCollectionContants.patch_download_start, url: url);

    public void OnPatchDownloadFromBreakPoint(string patch, long startBytes)
    {
        ReportPatch(PatchCollectionContants.type_event_patch, patch, PatchCollectionContants.patch_breakpoint_start,
            extra: "StartBytes:" + startBytes.ToString(CultureInfo.InvariantCulture));
        ReportStep(StartupContants.update_breakpoint_download);
    }

    public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed, string url) =>
        UpdateResDownloadProgress(PatchCollectionContants.type_event_patch, patch, curBytes, totalBytes, speed, url);

    /// <summary>
    /// Errors take one of two routes after the report. Those meant for the player open the dialog
    /// and wait for a retry; the others are only counted, and the flow is restarted here once
    /// enough have gathered.
    /// </summary>
    public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc)
    {
        ReportPatch(PatchCollectionContants.type_event_patch, patch, PatchCollectionContants.patch_download_failed,
            extra: error + " " + errorDesc);
        ReportStep(StartupContants.update_download_error);
        if (notifyUser)
        {
            // The kind says what to do; the file and the reason (without the URL's query) say what failed where.
            string kind = error switch
            {
                UpdateError.NetworkError => networkErrorString,
                UpdateError.FileWriteError => fileWriteErrorString,
                _ => downloadErrorString,
            };
            SetText(updateErrorText, kind + "\n" + patch + ": " + UrlText.WithoutQueries(errorDesc ?? ""));
            // The node is changed before the dialog opens, so whichever retry the player picks
            // already uses another address.
            UpdateManager.ResCDNUrl = NextPatchCDNUrl();
            SetShown(updateErrorDialog, true);
            return;
        }
        // Transient errors are retried by the update flow; every few of them the next node gets its turn.
        currPatchErrorCount++;
        // With a threshold of 3, the first two errors return here, and the third clears the count,
        // moves to the next node and restarts. The count is not kept per patch, so errors of
        // different patches add up. A threshold of 1 or less switches on every error.
        if (currPatchErrorCount < autoSwitchCDNOnErrorCount) return;
        currPatchErrorCount = 0;
        UpdateManager.ResCDNUrl = NextPatchCDNUrl();
        UpdateManager.StartUpdate();
    }

    /// <summary>
    /// The size is reported in units of 1024 bytes with two decimals, so 1536 bytes become 1.50,
    /// with the decimal separator of the current culture.
    /// </summary>
    public void OnPatchDownloadFinish(string patch, long size)
    {
        ReportPatch(PatchCollectionContants.type_event_patch, patch, PatchCollectionContants.patch_download_finsh,
            extra: string.Format(CultureInfo.CurrentCulture, "{0:F2}", size / 1024f));
        ReportStep(StartupContants.update_download_success);
    }

    /// <summary>
    /// Unlike a download error, a failed checksum keeps the current node; the launch waits at the
    /// dialog for a retry.
    /// </summary>
    public void OnPatchCrcInvalid(string patch, uint crc)
    {
        SetText(updateErrorText, patch + " " + crcInvalidString);
        SetShown(updateErrorDialog, true);
        ReportPatch(PatchCollectionContants.type_event_patch, patch, PatchCollectionContants.patch_check_failed,
            extra: "PatchCrcInvalid:" + crc.ToString(CultureInfo.InvariantCulture));
        ReportStep(StartupContants.update_check_crc_invalid);
    }

    public void OnPatchCrcFinish(string patch)
    {
        ReportPatch(PatchCollectionContants.type_event_patch, patch, PatchCollectionContants.patch_check_success);
        ReportStep(StartupContants.update_check_crc_valid);
    }

    /// <summary>
    /// Mounts the engine packages in list order and only then moves on, since the later stages lead
    /// into the game that uses them. Other packages are kept in respkgs but not mounted here. A
    /// failed mount is logged and reported, yet the loop and the launch continue.
    /// </summary>
    public void OnPatchUpdateSuccess(List<ResPkg> pathes)
    {
        respkgs = pathes;
        ReportStep(StartupContants.update_success);
        foreach (ResPkg pkg in pathes)
        {
            if (!pkg.IsEnginePatch()) continue;
            int type = pkg is MainPkg ? PatchCollectionContants.type_event_main_pkg : PatchCollectionContants.type_event_patch;
            // The report object is shared with the download telemetry, so its address and extra
            // text are emptied here; otherwise the mount event would carry values from an earlier
            // report.
            PatchCollection report = CollectionManager.PatchCollection;
            report.EventType = type;
            report.PatchId = pkg.Name;
            report.PatchUrl = "";
            report.ExtraParam = "";
            if (!ResourceManager.Mount(pkg.Path, 0, 0, ""))
            {
                Logger.LogError("[DefaultStartup] Mount patch failed:" + pkg.Name);
                ReportStep(StartupContants.update_mount_patch_failed);
                report.Report(PatchCollectionContants.patch_mount_failed);
            }
            else if (pkg.IsNew)
            {
                // Only a newly fetched package reports success, so packages already on the device
                // do not send the event again at each launch. Failures are reported for old and
                // new alike.
                report.Report(PatchCollectionContants.patch_mount_success);
            }
        }
        ServerlistUpdate();
    }

    /// <summary>
    /// The second half of a node change: OnSelectNode stops the flow, and this callback starts it
    /// again with the address set there.
    /// </summary>
    public void OnUpdateStop()
    {
        ReportStep(StartupContants.update_stop);
        UpdateManager.StartUpdate();
    }

    public void OnMainPkgDownloadStart(string pkg) =>
        ReportPatch(PatchCollectionContants.type_event_main_pkg, pkg, PatchCollectionContants.patch_download_start);

    public void OnMainPkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed) =>
        UpdateResDownloadProgress(PatchCollectionContants.type_event_main_pkg, pkg, curBytes, totalBytes, speed, "");

    /// <summary>
    /// Only telemetry: unlike OnPatchDownloadError it shows no dialog, changes no node and restarts
    /// nothing.
    /// </summary>
    public void OnMainPkgDownloadError(string pkg, SegmentedDownloader.ErrorType errorType, long code, string error)
    {
        ReportPatch(PatchCollectionContants.type_event_main_pkg, pkg, PatchCollectionContants.patch_download_failed,
            extra: errorType + " " + error);
        ReportStep(StartupContants.update_download_error);
    }

    public void OnMainPkgDownloadFinish(string pkg, long size)
    {
        ReportPatch(PatchCollectionContants.type_event_main_pkg, pkg, PatchCollectionContants.patch_download_finsh,
            extra: string.Format(CultureInfo.CurrentCulture, "{0:F2}", size / 1024f));
        ReportStep(StartupContants.update_download_success);
    }

    /// <summary>
    /// Shared by patches and main packages, with type telling them apart in the report. The display
    /// is refreshed on every call, while telemetry goes out at most once per ProgressReportInterval
    /// for a package.
    /// </summary>
    private void UpdateResDownloadProgress(int type, string name, long current, long total, long speed, string url)
    {
        ShowMessage("");
        // A total of 0 (not known yet) shows 0 rather than NaN.
        float progress = DownloadProgress.Of(current, total);
        if (resProgressBar is not null) resProgressBar.size = progress;
        SetText(resSizeText, string.Format(CultureInfo.CurrentCulture, patchDownloadingString, name,
            string.Format(CultureInfo.CurrentCulture, "{0:P2}", progress), FormatSize(current) + "/" + FormatSize(total)));
        SetText(resSpeedText, FormatSize(speed) + "/s");

        float now = Time.realtimeSinceStartup;
        // A new name begins a new measurement. The bytes already present become the baseline, so a
        // resumed download does not count them as speed, and the timer restarts, so the first
        // report comes a full interval later.
        if (name != lastPatchName)
        {
            lastPatchSize = current;
            lastPatchName = name;
            resProgressReportTimer = now;
        }
        if (now - resProgressReportTimer < ProgressReportInterval) return;
        // At least the full interval by now, so the division below cannot meet zero.
        float dt = now - resProgressReportTimer;
        // The four numbers are average speed since the last report, percentage, bytes so far and
        // total, sizes in units of 1024 bytes. From a baseline of 0, 6144000 of 12288000 bytes
        // after 60 seconds at a progress of 0.5 gives 100.00:50.00:6000.00:12000.00.
        string extra = string.Format(CultureInfo.CurrentCulture, "{0:F2}:{1:F2}:{2:F2}:{3:F2}",
            (current - lastPatchSize) / 1024f / dt, progress * 100f, current / 1024f, total / 1024f);
        ReportPatch(type, name, PatchCollectionContants.patch_download_status, url: url, extra: extra);
        ReportStep(StartupContants.update_download_patch);
        // The baseline moves up to this report, so the next speed covers only the interval that
        // follows and not the whole download.
        lastPatchSize = current;
        lastPatchName = name;
        resProgressReportTimer = now;
    }
}
