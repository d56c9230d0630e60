using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    /// <summary>The state one segment task shares with its receive step.</summary>
    private sealed class SegmentTransfer
    {
        public readonly SegmentedDownloader Owner;
        public readonly Segment Seg;
        public readonly byte[] Buffer;
        public readonly CRC32 Crc = new();
        public readonly Func<byte[], int, bool> ReceiveAction;
        public FileStream? Stream;
        /// <summary>Writes <see cref="Stream"/> off the main thread and feeds <see cref="Crc"/> with what it wrote.</summary>
        public QueuedFileWriter? Writer;
        /// <summary>Bytes of the file already counted in the segment's size, the total and the speed.</summary>
        public long Counted;
        public bool WriteFailureReported;
        /// <summary>Why the temporary file could not be opened and read back, after <see cref="OpenTemporary"/>.</summary>
        public Exception? OpenFailure;
        public WebRequest? Request;
        public string Url = "";
        public string ExpectedRange = "";
        /// <summary>What was wrong with the answered range of the current request, when it was.</summary>
        public string? RangeProblem;
        /// <summary>File offset of the next byte to hand to the writer.</summary>
        public long Next;

        /// <summary>Index of the mirror the current request went to.</summary>
        public int Mirror;
        /// <summary>The current request was answered with the whole file: its mirror ignores "Range".</summary>
        public bool WholeBody;

        public SegmentTransfer(SegmentedDownloader owner, Segment seg, byte[]? buffer = null)
        {
            Owner = owner;
            Seg = seg;
            Buffer = buffer ?? new byte[BufferSize];
            ReceiveAction = Receive;
        }

        private bool Receive(byte[] data, int dataLength) => Owner.ReceiveData(this, data, dataLength);
    }

    private IEnumerator? NextDownloadTask() =>
        downloadTaskIndex < downloadTasks.Count ? downloadTasks[downloadTaskIndex++] : null;

    /// <summary>One worker: runs queued tasks one after another, so segments start in index order.</summary>
    private IEnumerator DownloadTaskScheduler()
    {
        liveWorkers++;
        while (NextDownloadTask() is { } task) yield return StartCoroutine(task);
        liveWorkers--;
    }

    /// <summary>Queues a task for a segment that must be fetched again, within the limit of workers.</summary>
    private void QueueDownloadTask(Segment seg)
    {
        downloadTasks.Add(CreateDownloadTask(seg));
        if (liveWorkers < ConcurrencyTaskCount) StartCoroutine(DownloadTaskScheduler());
    }

    /// <summary>
    /// Downloads one segment until its bytes are proved by its CRC-32. A failed request is retried a second later at
    /// the next mirror; bytes that fail their CRC-32 are fetched again from the next mirror after a pause that grows
    /// with every failure. The task gives up, ending the whole download with <see cref="Failure"/>, once every mirror
    /// has failed its requests <see cref="NodeFailureRecord.ErrorsPerNode"/> times in a row or served the segment
    /// corrupt <see cref="CorruptServingsPerMirror"/> times: retrying for ever would only hammer mirrors that hold a
    /// bad file, and the player is better told.
    /// </summary>
    private IEnumerator CreateDownloadTask(Segment seg)
    {
        yield return null;
        string resultPath = SegFolder + "/" + seg.index;
        string tmpPath = resultPath + ".tmp";
        uint expected = Crcs![seg.index];
        var urls = Urls!;
        int mirror = (FirstMirror?.Invoke(seg.index) ?? new System.Random().Next()) % urls.Length;
        var transfer = new SegmentTransfer(this, seg);
        var retryWait = new WaitForSecondsRealtime(RetrySeconds);
        var servedCorrupt = new int[urls.Length];
        var served = new bool[urls.Length];
        int failedInARow = 0;
        int crcFailures = 0;
        while (true)
        {
            seg.state = State.Download;
            long first = seg.index * SegmentSize;
            long last = first + seg.totalSize - 1;
            transfer.Next = first + seg.currSize;
            yield return OpenTemporary(transfer, tmpPath);
            if (transfer.OpenFailure is { } openFailure)
            {
                ReportSegmentWriteError(seg, "", openFailure);
                yield return retryWait;
                continue;
            }
            while (transfer.Next <= last)
            {
                int m = NextRangedMirror(ref mirror);
                if (m < 0)
                {
                    // Every mirror ignores "Range": the file comes as one stream instead.
                    CloseTemporary(transfer);
                    seg.state = State.Wait;
                    BeginStream();
                    yield break;
                }
                string url = urls[m];
                long before = transfer.Next;
                transfer.Url = url;
                transfer.Mirror = m;
                transfer.WholeBody = false;
                transfer.RangeProblem = null;
                transfer.ExpectedRange = string.Create(CultureInfo.InvariantCulture, $"bytes {transfer.Next}-{last}/{FileSize}");
                var request = new WebRequest(url) { downloadHandler = new DownloadHandler(transfer.Buffer) { ReceiveDataAction = transfer.ReceiveAction } };
                request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={transfer.Next}-{last}"));
                request.SetRequestHeader("Accept-Encoding", "");
                transfer.Request = request;
                webRequests.Add(request);
                request.SendWebRequest();

                var watch = new SlowWindowWatch(seg.currSize);
                bool slow = false;
                while (!request.isDone)
                {
                    yield return null;
                    CountWritten(transfer);
                    if (request.isDone) break;
                    if (watch.IsSlowNow(seg.currSize))
                    {
                        slow = true;
                        request.Abort();
                    }
                }
                webRequests.Remove(request);
                transfer.Request = null;
                // What counts, and where the next request starts, is what reached the file.
                while (transfer.Writer is { IsIdle: false }) yield return null;
                bool writeFailed = SettleWrites(transfer);
                transfer.Next = first + seg.currSize;
                if (transfer.Next > before)
                {
                    served[m] = true;
                    failedInARow = 0;
                }
                string where = "url:" + url + "\nsegment:" + seg.index;
                if (transfer.WholeBody)
                {
                    // Not a failure of the mirror: it serves the file, only not in pieces (warned once).
                    request.Dispose();
                }
                else if (slow)
                {
                    request.Dispose();
                    Logger.LogWarning("[SegmentedDownloader] GET too slow " + url + " segment " + seg.index);
                    Listener?.OnDownloadError(ErrorType.LowSpeedError, 0, where);
                    yield return retryWait;
                }
                else if (writeFailed && string.IsNullOrEmpty(request.error))
                {
                    request.Dispose();
                    yield return retryWait;
                }
                else if (!string.IsNullOrEmpty(request.error))
                {
                    long code = request.responseCode;
                    string error = request.error;
                    request.Dispose();
                    Logger.LogWarning("[SegmentedDownloader] GET Error " + code + " " + url + " segment " + seg.index + " " + (transfer.RangeProblem ?? error));
                    Listener?.OnDownloadError(ErrorType.WebRequestError, code, where + "\ncode:" + code + "\nerror:" + error);
                    if (transfer.Next == before && ++failedInARow >= NodeFailureRecord.ErrorsPerNode * urls.Length)
                    {
                        string reason = transfer.RangeProblem ?? (code != 0 ? code + " " + url + " " + error : url + " " + error);
                        GiveUp(new DownloadFailure(transfer.RangeProblem is null ? ErrorType.WebRequestError : ErrorType.ContentRangeError, code, reason, 0));
                        yield break;
                    }
                    yield return retryWait;
                }
                else
                {
                    // A short answer goes on from where it stopped, at the next mirror.
                    request.Dispose();
                }
            }

            if (CloseTemporary(transfer) is not null)
            {
                // Only a stop closes the file under its writer; what was written stays for the next start.
                yield return retryWait;
                continue;
            }
            uint value = transfer.Crc.Final();
            if (value == expected)
            {
                if (TryMoveVerified(tmpPath, resultPath, out var moveFailure))
                {
                    seg.verified = true;
                    seg.state = State.Combine;
                    yield break;
                }
                ReportSegmentWriteError(seg, "", moveFailure!);
                yield return retryWait;
                continue;
            }
            string crcText = "segment:" + seg.index + " crc:" + value.ToString(CultureInfo.InvariantCulture);
            Logger.LogWarning("[SegmentedDownloader] " + OutputPath + " " + crcText + " expected:" + expected.ToString(CultureInfo.InvariantCulture));
            Listener?.OnDownloadError(ErrorType.SegmentCRCError, 0, crcText);
            TryDelete(tmpPath);
            currentSize -= seg.currSize;
            seg.currSize = 0;
            crcFailures++;
            bool everyMirrorCorrupt = true;
            for (int i = 0; i < urls.Length; i++)
            {
                if (served[i]) servedCorrupt[i]++;
                served[i] = false;
                if (servedCorrupt[i] < CorruptServingsPerMirror) everyMirrorCorrupt = false;
            }
            if (everyMirrorCorrupt)
            {
                GiveUp(new DownloadFailure(ErrorType.SegmentCRCError, 0, crcText, value));
                yield break;
            }
            yield return new WaitForSecondsRealtime(CrcRetrySeconds(crcFailures));
        }
    }

    /// <summary>
    /// The low-speed watch of one request: a window closes once more than a second of real time has passed, and a
    /// window under <see cref="LOW_SPEED_LIMIT"/> counts as slow; the fifth slow window, in a row or not, makes the
    /// request slow.
    /// </summary>
    private struct SlowWindowWatch
    {
        private double _windowStart;
        private long _windowSize;
        private int _slowWindows;

        public SlowWindowWatch(long size)
        {
            _windowStart = Time.realtimeSinceStartupAsDouble;
            _windowSize = size;
            _slowWindows = 0;
        }

        /// <summary>Called each frame with the bytes held so far; true once the request is to be aborted as slow.</summary>
        public bool IsSlowNow(long size)
        {
            double now = Time.realtimeSinceStartupAsDouble;
            double elapsed = now - _windowStart;
            if (elapsed <= 1.0) return false;
            float speed = (float)((size - _windowSize) / elapsed);
            _windowStart = now;
            _windowSize = size;
            return speed < LOW_SPEED_LIMIT && ++_slowWindows >= LOW_SPEED_COUNT;
        }
    }

    /// <summary>The pause before fetching a segment again after its <paramref name="failures"/>-th CRC failure: 1 s, 2 s, 4 s … at most 30 s.</summary>
    internal static float CrcRetrySeconds(int failures) =>
        (float)Math.Min(CrcRetryMaxSeconds, RetrySeconds * Math.Pow(2, Math.Max(0, failures - 1)));

    /// <summary>Ends the download for good: everything stops and <see cref="Failure"/> says why.</summary>
    private void GiveUp(DownloadFailure failure)
    {
        Logger.LogError("[SegmentedDownloader] " + OutputPath + " cannot be downloaded from any mirror: " + failure.Text);
        StopDownload();
        Failure = failure;
    }

    /// <summary>Opens the temporary file and feeds what it holds to the CRC, leaving the stream at its end.</summary>
    private bool TryOpenTemporary(SegmentTransfer transfer, string tmpPath, out Exception? failure)
    {
        if (!TryOpenTemporaryFile(transfer, tmpPath, out failure)) return false;
        var (held, readFailure) = ReadHeld(transfer, CancellationToken.None);
        failure = readFailure;
        return AttachWriter(transfer, held, readFailure);
    }

    /// <summary>
    /// <see cref="TryOpenTemporary"/> for a routine: a partial file left by an earlier start (up to a whole segment)
    /// is read back for its CRC off the frame. Leaves the failure, if any, in <see cref="SegmentTransfer.OpenFailure"/>.
    /// </summary>
    private IEnumerator OpenTemporary(SegmentTransfer transfer, string tmpPath)
    {
        if (!TryOpenTemporaryFile(transfer, tmpPath, out transfer.OpenFailure)) yield break;
        (long Held, Exception? Failure) read = (0, null);
        if (transfer.Stream!.Length > 0)
        {
            var job = RunOffFrame(token => ReadHeld(transfer, token));
            yield return WaitOffFrame(job);
            read = Collect(job);
        }
        transfer.OpenFailure = read.Failure;
        AttachWriter(transfer, read.Held, read.Failure);
    }

    private bool TryOpenTemporaryFile(SegmentTransfer transfer, string tmpPath, out Exception? failure)
    {
        failure = null;
        transfer.Crc.Reset();
        try
        {
            var stream = new FileStream(tmpPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            fileStreams.Add(stream);
            transfer.Stream = stream;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
            return false;
        }
    }

    /// <summary>Reads what the temporary file holds into the CRC, leaving the stream at its end; any thread.</summary>
    private (long Held, Exception? Failure) ReadHeld(SegmentTransfer transfer, CancellationToken token)
    {
        long held = 0;
        try
        {
            var stream = transfer.Stream!;
            while (true)
            {
                Pace(token);
                int n = stream.Read(transfer.Buffer, 0, transfer.Buffer.Length);
                if (n == 0) return (held, null);
                transfer.Crc.Update(transfer.Buffer, n);
                held += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (held, e);
        }
    }

    /// <summary>Counts what the file holds and puts a writer on it; on a read failure closes it instead. False on failure.</summary>
    private bool AttachWriter(SegmentTransfer transfer, long held, Exception? readFailure)
    {
        if (readFailure is not null)
        {
            CloseTemporary(transfer);
            return false;
        }
        if (held != transfer.Seg.currSize)
        {
            // The file changed since the scan: count what it really holds.
            currentSize += held - transfer.Seg.currSize;
            transfer.Seg.currSize = held;
            transfer.Next = transfer.Seg.index * SegmentSize + held;
        }
        transfer.Writer = new QueuedFileWriter(transfer.Stream!, transfer.Crc);
        transfer.Counted = held;
        transfer.WriteFailureReported = false;
        return true;
    }

    /// <summary>Closes the temporary file once its writer is through; returns the write failure, if one stopped the writer.</summary>
    private Exception? CloseTemporary(SegmentTransfer transfer)
    {
        Exception? failure = null;
        if (transfer.Writer is { } writer)
        {
            writer.WaitIdle();
            CountWritten(transfer);
            failure = writer.Failure;
            transfer.Writer = null;
        }
        if (transfer.Stream is null) return failure;
        fileStreams.Remove(transfer.Stream);
        transfer.Stream.Dispose();
        transfer.Stream = null;
        return failure;
    }

    /// <summary>Counts the bytes the writer put in the file since the last look: the segment's size, the total, the speed.</summary>
    private void CountWritten(SegmentTransfer transfer)
    {
        if (transfer.Writer is not { } writer) return;
        long written = writer.Written;
        long added = written - transfer.Counted;
        if (added <= 0) return;
        transfer.Counted = written;
        transfer.Seg.currSize += added;
        currentSize += added;
        speedSampler.Add(added);
    }

    /// <summary>
    /// After a request, with the writer idle: counts what it wrote and reports a write failure no receive step saw
    /// (the last block's); the writer then takes blocks again. True when a write failed.
    /// </summary>
    private bool SettleWrites(SegmentTransfer transfer)
    {
        CountWritten(transfer);
        if (transfer.Writer is not { Failure: { } failure } writer) return false;
        if (!transfer.WriteFailureReported) ReportSegmentWriteError(transfer.Seg, transfer.Url, failure);
        transfer.WriteFailureReported = false;
        writer.ClearFailure();
        return true;
    }

    /// <summary>Hands a block to the segment's writer; false after reporting the write failure that stopped it.</summary>
    private bool HandToWriter(SegmentTransfer transfer, ReadOnlySpan<byte> data, string url)
    {
        var writer = transfer.Writer!;
        CountWritten(transfer);
        if (writer.Failure is null && writer.Write(data)) return true;
        if (!transfer.WriteFailureReported)
        {
            transfer.WriteFailureReported = true;
            ReportSegmentWriteError(transfer.Seg, url, writer.Failure!);
        }
        return false;
    }

    private static bool TryMoveVerified(string tmpPath, string resultPath, out Exception? failure)
    {
        failure = null;
        try
        {
            File.Move(tmpPath, resultPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e;
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Logger.LogException(e); }
    }

    /// <summary>The receive step: checks the answered range, appends the block and counts it; false stops the transfer.</summary>
    private bool ReceiveData(SegmentTransfer transfer, byte[] data, int dataLength)
    {
        var request = transfer.Request;
        string? range = request?.GetResponseHeader("Content-Range");
        if (range is null && request?.responseCode == 200)
        {
            MarkWholeOnly(transfer.Mirror, transfer.Url);
            transfer.WholeBody = true;
            return false;
        }
        if (!string.Equals(range, transfer.ExpectedRange, StringComparison.Ordinal))
        {
            transfer.RangeProblem = UrlText.WithoutQuery(transfer.Url) + " answered Content-Range \"" + range + "\" where \"" + transfer.ExpectedRange
                + "\" was asked (a changed file must change its name or size)";
            Listener?.OnDownloadError(ErrorType.ContentRangeError, 0, "[SegmentedDownloader] url:" + transfer.Url + "\nsegment:" + transfer.Seg.index
                + "\nContent-Range:" + range + "\nExpectedRange:" + transfer.ExpectedRange);
            return false;
        }
        if (!HandToWriter(transfer, data.AsSpan(0, dataLength), transfer.Url)) return false;
        transfer.Next += dataLength;
        return true;
    }

    private void ReportSegmentWriteError(Segment seg, string url, Exception e) =>
        Listener?.OnDownloadError(ErrorType.WriteFileError, 0, "[SegmentedDownloader] url:" + url + "\nsegment:" + seg.index + "\nException:" + e.Message);
}
