/*
 * Turns the callbacks of an update into text lines, so that a test can compare a whole run with a
 * list of strings. Each callback goes through Record, which appends the line and then runs the
 * matching hooks before it returns, so a hook acts while the update manager is still inside its
 * call. Details that the patch lines leave out, such as error texts and byte counts, are stored in
 * Errors, Progress and Success before Record is called, so a hook can already read them.
 */
using System.Collections;
using Tovrell;

namespace Framework.Tests.Update;

/// <summary>
/// Records every listener call as one line ("OnPatchDownloadStart 16.pkg"); <see cref="On"/> runs an action
/// inside the call whose line starts with a given text, for re-entrant calls into the update manager.
/// </summary>
public sealed class RecordingListener : IUpdateListener
{
    private readonly List<(string Prefix, Action Action)> _hooks = new();

    public List<string> Events { get; } = new();
    public List<(string Patch, bool NotifyUser, UpdateError Error, string Text)> Errors { get; } = new();
    public List<(long Cur, long Total, long Speed)> Progress { get; } = new();
    public List<ResPkg>? Success { get; private set; }

    /// <summary>Frames the consent routine waits before it lets the downloads start.</summary>
    public int ConsentFrames { get; set; }

    /// <summary>Runs <paramref name="action"/> inside every call whose line starts with <paramref name="prefix"/>.</summary>
    public RecordingListener On(string prefix, Action action)
    {
        // A hook stays registered and runs on each match; a caller that wants it once has to guard
        // against repeats itself.
        _hooks.Add((prefix, action));
        return this;
    }

    /// <summary>The events without the repeated progress lines.</summary>
    public IEnumerable<string> Steps => Events.Where(e => !e.StartsWith("OnPatchDownloadProgress"));

    private void Record(string line)
    {
        // Added before the hooks run, so lines that a hook causes come after the line that set it
        // off.
        Events.Add(line);
        // Loops over a copy because an action may call On, and changing the list during the loop
        // would throw. A hook added that way first runs on the next recorded line.
        foreach (var (prefix, action) in _hooks.ToArray())
            if (line.StartsWith(prefix, StringComparison.Ordinal)) action();
    }

    public void OnCheckPatches() => Record("OnCheckPatches");
    public void OnCheckPatchesError(string error) => Record("OnCheckPatchesError " + error);
    public void OnUpdateLocalResVersion(int version) => Record("OnUpdateLocalResVersion " + version);
    public void OnUpdateMaxResVersion(int version) => Record("OnUpdateMaxResVersion " + version);

    public IEnumerator OnShouldStartDownload(long totalBytes)
    {
        // Recorded as soon as the method is called. If the yield loop stood in this method, it
        // would be an iterator and nothing would be recorded before the first MoveNext; hence the
        // separate Consent.
        Record("OnShouldStartDownload " + totalBytes);
        return Consent();
    }

    private IEnumerator Consent()
    {
        // With ConsentFrames at 0 the routine ends on its first step, so the downloads need not
        // wait a frame.
        for (int i = 0; i < ConsentFrames; i++) yield return null;
    }

    public void OnMainPkgStartUpdate() => Record("OnMainPkgStartUpdate");
    public void OnMainPkgCompleteUpdate() => Record("OnMainPkgCompleteUpdate");
    public void OnNoPatch() => Record("OnNoPatch");
    public void OnPatchDownloadStart(string patch, string url) => Record("OnPatchDownloadStart " + patch);
    public void OnPatchDownloadFromBreakPoint(string patch, long startBytes) => Record("OnPatchDownloadFromBreakPoint " + patch + " " + startBytes);

    public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed, string url)
    {
        // The line itself leaves out the numbers, so a hook on it reads them from the last entry
        // here.
        Progress.Add((curBytes, totalBytes, speed));
        Record("OnPatchDownloadProgress " + patch);
    }

    public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc)
    {
        // The line ends with the flag and the error kind, as in "OnPatchDownloadError 0_3.pkg
        // False NetworkError"; the description is found only in Errors.
        Errors.Add((patch, notifyUser, error, errorDesc));
        Record("OnPatchDownloadError " + patch + " " + notifyUser + " " + error);
    }

    public void OnPatchDownloadFinish(string patch, long size) => Record("OnPatchDownloadFinish " + patch + " " + size);
    public void OnPatchCrcInvalid(string patch, uint crc) => Record("OnPatchCrcInvalid " + patch + " " + crc);
    public void OnPatchCrcFinish(string patch) => Record("OnPatchCrcFinish " + patch);

    public void OnPatchUpdateSuccess(List<ResPkg> pathes)
    {
        Success = pathes;
        // A "*" follows the name of each package whose IsNew is set: one new and one old package
        // give "0_3.pkg*,wwise_0_3.pkg".
        Record("OnPatchUpdateSuccess " + string.Join(",", pathes.Select(p => p.Name + (p.IsNew ? "*" : ""))));
    }

    public void OnUpdateStop() => Record("OnUpdateStop");
    public void OnMainPkgDownloadStart(string pkg) => Record("OnMainPkgDownloadStart " + pkg);
    public void OnMainPkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed) => Record("OnMainPkgDownloadProgress " + pkg);
    public void OnMainPkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error) => Record("OnMainPkgDownloadError " + pkg + " " + type);
    public void OnMainPkgDownloadFinish(string pkg, long size) => Record("OnMainPkgDownloadFinish " + pkg + " " + size);
}
