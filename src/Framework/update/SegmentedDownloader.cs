using System.Collections;
using Engine;
using Engine.Networking;

namespace Tovrell;

/// <summary>
/// Fetches one large file from several mirrors in fixed segments, up to <see cref="ConcurrencyTaskCount"/>
/// requests at a time, proves each segment by its own CRC-32 and joins the segments in order into the output.
/// </summary>
/// <remarks>
/// Every intermediate state lives in files next to the output ("OutputPath.seg/i.tmp" while a segment downloads,
/// "OutputPath.seg/i" once verified, "OutputPath.seg/combine" for the joined part), so a later start with the same
/// arguments, in this run or after the process was killed, goes on from what is on disk. Each failure is reported
/// and retried; a segment that every mirror keeps failing ends the download with <see cref="Failure"/>, otherwise
/// only <see cref="StopDownload"/> or destroying the component stops it.
/// All work runs in routines on the main thread; the byte counters are plain fields for that reason.
/// </remarks>
public sealed partial class SegmentedDownloader : MonoBehaviour
{
    /// <summary>Size of every segment but the last.</summary>
    public const uint SEGMENT_SIZE = 0x800000;

    /// <summary>Bytes per second under which a one-second window of a request counts as slow.</summary>
    public const uint LOW_SPEED_LIMIT = 10240;

    /// <summary>Slow windows after which a request is aborted.</summary>
    public const uint LOW_SPEED_COUNT = 5;

    private const int BufferSize = 0x100000;

    // Every retry waits in real time, as the patch download does: a paused game (time scale 0) still gets its files.
    private const float RetrySeconds = 1f;

    // Longest pause before a segment that keeps failing its CRC-32 is fetched again.
    private const float CrcRetryMaxSeconds = 30f;

    /// <summary>Times every mirror may serve one segment corrupt before the download gives up.</summary>
    public const int CorruptServingsPerMirror = 2;

    public string[]? Urls;
    public uint[]? Crcs;
    public uint FileSize;
    public string? OutputPath;
    public IListener? Listener;
    public uint ConcurrencyTaskCount = 10;

    // Made anew by each start of the speed watcher; the receive step counts into it.
    private SpeedSampler speedSampler = new();
    private long currentSize;
    private FileStream? outFileStream;
    private readonly List<FileStream> fileStreams = new();
    private int downloadTaskIndex;
    private readonly List<IEnumerator> downloadTasks = new();
    private readonly List<WebRequest> webRequests = new();
    private int liveWorkers;

    /// <summary>One entry per segment, in index order.</summary>
    public readonly List<Segment> Segments = new();

    // Set by the combiner when the output is in place; false after a failed join, which starts again from disk.
    private bool _combined;

    // Bytes at the start of the combine file whose segments this downloader has proved (appended or checked).
    private long provedCombineLength;

    /// <summary>Segment length of this downloader; tests shrink it, every user keeps <see cref="SEGMENT_SIZE"/>.</summary>
    internal long SegmentSize { get; set; } = SEGMENT_SIZE;

    /// <summary>Picks the mirror of a segment's first request in tests; otherwise it is random, spreading the load.</summary>
    internal Func<int, int>? FirstMirror { get; set; }

    /// <summary>Bytes held so far over all segments, proved or not.</summary>
    public long CurrentSize => currentSize;

    /// <summary>Why the download gave up, or null while it runs, succeeded or was stopped.</summary>
    public DownloadFailure? Failure { get; private set; }

    private string SegFolder => OutputPath + ".seg";

    /// <summary>
    /// Stops whatever runs, stores the arguments and, when they are usable, starts the download; its first step
    /// (the disk scan and the start event, and for a file already complete also the finish event) runs before this returns.
    /// </summary>
    /// <returns>False, with nothing started and no event, when the arguments are unusable.</returns>
    public bool StartDownload(string[]? urls, uint[]? crcs, uint fileSize, string? outputPath, IListener? listener, uint concurrencyTaskCount)
    {
        StopDownload();
        Urls = urls;
        Crcs = crcs;
        FileSize = fileSize;
        OutputPath = outputPath;
        Listener = listener;
        ConcurrencyTaskCount = concurrencyTaskCount;
        Failure = null;
        _wholeOnly = Array.Empty<bool>();
        _streamMirror = -1;
        if (!CheckArgs()) return false;
        provedCombineLength = 0;
        StartCoroutine(DoStart(announce: true));
        return true;
    }

    /// <summary>Stops every routine and request and closes every file; raises nothing and leaves the files on disk.</summary>
    public void StopDownload()
    {
        StopAllCoroutines();
        StopOffFrame();
        downloadTaskIndex = 0;
        downloadTasks.Clear();
        liveWorkers = 0;
        foreach (var request in webRequests) request.Dispose();
        webRequests.Clear();
        foreach (var stream in fileStreams) stream.Dispose();
        fileStreams.Clear();
        outFileStream?.Dispose();
        outFileStream = null;
    }

    private void OnDestroy() => StopDownload();

    /// <summary>Bytes of <paramref name="outputPath"/> on disk: the finished file, else every file of its ".seg" folder.</summary>
    public static long GetDownloadedSize(string outputPath)
    {
        if (File.Exists(outputPath)) return new FileInfo(outputPath).Length;
        string folder = outputPath + ".seg";
        if (!Directory.Exists(folder)) return 0;
        long sum = 0;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles()) sum += file.Length;
        return sum;
    }

    /// <summary>
    /// <see cref="GetDownloadedSize(string)"/> kept within 0 and <paramref name="fileSize"/>: a start killed between
    /// appending a segment and deleting its file holds those bytes twice, and stale parts may lie in the folder,
    /// so the raw sum can exceed what the file needs.
    /// </summary>
    public static long GetDownloadedSize(string outputPath, long fileSize) => Math.Clamp(GetDownloadedSize(outputPath), 0, Math.Max(0, fileSize));

    /// <summary>Number of segments of a file: a partial last one counts.</summary>
    internal static int SegmentCount(long fileSize, long segmentSize) => (int)((fileSize + segmentSize - 1) / segmentSize);

    /// <summary>First byte and length of segment <paramref name="index"/>.</summary>
    internal static (long Start, long Length) SegmentBounds(int index, long fileSize, long segmentSize)
    {
        long start = index * segmentSize;
        return (start, Math.Min(start + segmentSize, fileSize) - start);
    }

    private bool CheckArgs()
    {
        if (Urls is null || Urls.Length == 0) return false;
        if (Crcs is null || Crcs.Length == 0) return false;
        if (SegmentCount(FileSize, SegmentSize) != Crcs.Length) return false;
        if (Listener is null) return false;
        if (string.IsNullOrEmpty(OutputPath)) return false;
        if (ConcurrencyTaskCount == 0) return false;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(OutputPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return false;
        }
        return true;
    }

    private IEnumerator DoStart(bool announce)
    {
        while (!TryScan(out var failure))
        {
            ReportWriteError("scan", failure!);
            yield return new WaitForSecondsRealtime(RetrySeconds);
        }
        if (announce) Listener!.OnDownloadStart();
        if (Segments.Count > 0)
        {
            _combined = false;
            StartCoroutine(SpeedWatcher());
            if (_streamMirror >= 0) StartCoroutine(StreamWholeFile());
            else for (int i = 0; i < ConcurrencyTaskCount; i++) StartCoroutine(DownloadTaskScheduler());
            yield return StartCoroutine(CombineFiles());
            if (!_combined)
            {
                // The join failed (already reported): everything restarts from what the disk holds.
                StopDownload();
                StartCoroutine(RestartAfterFailure());
                yield break;
            }
            // The last segment may be proved and joined between two samples: the bar shows the end before the finish.
            Listener!.OnDownloadProgress(1f, FileSize, FileSize, speedSampler.BytesPerSecond);
        }
        StopDownload();
        Listener!.OnDownloadFinish();
    }

    private IEnumerator RestartAfterFailure()
    {
        yield return new WaitForSecondsRealtime(RetrySeconds);
        StartCoroutine(DoStart(announce: false));
    }

    private bool TryScan(out Exception? failure)
    {
        failure = null;
        try
        {
            CheckExistingFilesAndCreateTasks();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
            return false;
        }
    }

    private void ReportWriteError(string step, Exception e) =>
        Listener?.OnDownloadError(ErrorType.WriteFileError, 0, "[SegmentedDownloader] " + step + ":" + OutputPath + "\nException:" + e.Message);
}
