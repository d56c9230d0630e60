using System.Collections;

namespace Tovrell;

/// <summary>
/// Receives every step of an update run. Any operation may call <see cref="UpdateManager.StartUpdate"/>,
/// <see cref="UpdateManager.StopUpdate"/> or <see cref="UpdateManager.Reset"/>; the run then stops at once.
/// </summary>
public interface IUpdateListener : MainPkgUpdater.Listener
{
    /// <summary>At the start of every update run.</summary>
    void OnCheckPatches();

    /// <summary>No manifest could be had, or the patch chain is incomplete; the text begins with its kind
    /// ("RequestError:", "JsonParseError:", "BuildPatchListError:"). The run ends.</summary>
    void OnCheckPatchesError(string error);

    /// <summary>At the start of a run with the stored version, and whenever it rises.</summary>
    void OnUpdateLocalResVersion(int version);

    /// <summary>When the chain is built, with the manifest's newest version.</summary>
    void OnUpdateMaxResVersion(int version);

    /// <summary>Once per run before any download, with the bytes still to fetch; the run waits for the returned routine.</summary>
    IEnumerator OnShouldStartDownload(long totalBytes);

    void OnMainPkgStartUpdate();

    void OnMainPkgCompleteUpdate();

    /// <summary>The manifest lists neither main packages nor any patch of the chain; the run ends.</summary>
    void OnNoPatch();

    void OnPatchDownloadStart(string patch, string url);

    void OnPatchDownloadFromBreakPoint(string patch, long startBytes);

    void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed, string url);

    /// <summary>A failed step; <paramref name="notifyUser"/> false marks a transient error that is retried.</summary>
    void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc);

    void OnPatchDownloadFinish(string patch, long size);

    void OnPatchCrcInvalid(string patch, uint crc);

    void OnPatchCrcFinish(string patch);

    /// <summary>The run has finished: every main package, then every patch of the chain.</summary>
    void OnPatchUpdateSuccess(List<ResPkg> pathes);

    /// <summary>After <see cref="UpdateManager.StopUpdate"/>.</summary>
    void OnUpdateStop();
}
