/*
 * Keeps what a downloader reports, in the order of the calls, for tests to assert on afterwards.
 * Progress stays out of Events, because the number of reports varies and would spoil comparisons
 * of the whole event list.
 */
using Tovrell;

namespace Framework.Tests.Segmented;

/// <summary>Records the downloader's events as lines ("start", "finish", "error WebRequestError 500").</summary>
public sealed class DownloadRecorder : SegmentedDownloader.IListener
{
    public List<string> Events { get; } = new();
    public List<(SegmentedDownloader.ErrorType Type, long Code, string Text)> Errors { get; } = new();
    public List<(float Progress, long Bytes, long Total)> Progress { get; } = new();

    public int Finishes => Events.Count(e => e == "finish");

    public bool HasError(SegmentedDownloader.ErrorType type) => Errors.Any(e => e.Type == type);

    public void OnDownloadStart() => Events.Add("start");
    public void OnDownloadFinish() => Events.Add("finish");

    /// <summary>
    /// The event line holds just the type; code and text are kept in Errors, at the same position
    /// among the errors.
    /// </summary>
    public void OnDownloadError(SegmentedDownloader.ErrorType type, long code, string error)
    {
        Events.Add("error " + type);
        Errors.Add((type, code, error));
    }

    public void OnDownloadProgress(float progress, long currBytes, long totalBytes, long speed) => Progress.Add((progress, currBytes, totalBytes));
}
