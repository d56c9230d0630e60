using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    // Mirrors that answered a ranged request with 200 and the whole file (a server or proxy that ignores "Range").
    private bool[] _wholeOnly = Array.Empty<bool>();

    // The mirror the file is streamed from once no mirror serves ranges, or -1.
    private int _streamMirror = -1;

    /// <summary>What the one whole-file request shares with its receive step.</summary>
    private sealed class WholeStream
    {
        public readonly byte[] ReadBuffer = new byte[BufferSize];
        public readonly Func<byte[], int, bool> ReceiveAction;
        public WebRequest? Request;
        public string Url = "";
        /// <summary>File offset of the next body byte; -1 until the answer's head was checked.</summary>
        public long Pos = -1;
        /// <summary>The first byte asked for: where the first segment still needing bytes goes on.</summary>
        public long Asked;
        /// <summary>The segment being written, or null between segments.</summary>
        public SegmentTransfer? Cur;
        public int NextIndex;
        public bool Corrupt;
        public uint CorruptCrc;
        public string? Problem;

        public WholeStream(SegmentedDownloader owner) => ReceiveAction = (data, length) => owner.ReceiveStream(this, data, length);
    }

    /// <summary>The next mirror that serves ranges, moving <paramref name="mirror"/> past it; -1 when none does.</summary>
    private int NextRangedMirror(ref int mirror)
    {
        int count = Urls!.Length;
        for (int k = 0; k < count; k++)
        {
            int candidate = (mirror + k) % count;
            if (candidate < _wholeOnly.Length && _wholeOnly[candidate]) continue;
            mirror = (candidate + 1) % count;
            return candidate;
        }
        return -1;
    }

    private void MarkWholeOnly(int mirror, string url)
    {
        if (_wholeOnly.Length != Urls!.Length) _wholeOnly = new bool[Urls.Length];
        if (_wholeOnly[mirror]) return;
        _wholeOnly[mirror] = true;
        Logger.LogWarning("[SegmentedDownloader] " + UrlText.WithoutQuery(url) + " ignores \"Range\" (answered 200 with the whole file): "
            + "ranges go to the other mirrors; with none left the file comes from it as one stream");
    }

    /// <summary>Starts the download again from the disk, fetching what is missing as one stream from a mirror that ignores "Range".</summary>
    private void BeginStream()
    {
        if (_streamMirror >= 0) return;
        _streamMirror = Array.IndexOf(_wholeOnly, true);
        StopDownload();
        StartCoroutine(DoStart(announce: false));
    }

    /// <summary>
    /// Fetches every segment that still needs bytes with one request to the stream mirror, from the first such byte on.
    /// The body is split into the segment files as it arrives, and each segment is proved by its CRC-32 as it fills, so
    /// the segment layout on disk stays the resume record; held segments are skipped in the body. A failed request is
    /// retried a second later, corrupt bytes after a growing pause; the download gives up as the segment tasks do.
    /// </summary>
    private IEnumerator StreamWholeFile()
    {
        string url = Urls![_streamMirror];
        var receiveBuffer = new byte[BufferSize];
        var retryWait = new WaitForSecondsRealtime(RetrySeconds);
        int failedInARow = 0;
        int corrupt = 0;
        while (true)
        {
            int first = Segments.FindIndex(s => s.state is State.Wait or State.Download);
            if (first < 0) yield break;
            var stream = new WholeStream(this) { Url = url, NextIndex = first };
            if (!OpenNextStreamSegment(stream, out var openFailure))
            {
                ReportWriteError("stream", openFailure!);
                yield return retryWait;
                continue;
            }
            stream.Asked = stream.Cur!.Next;
            long held = currentSize;
            var request = new WebRequest(url) { downloadHandler = new DownloadHandler(receiveBuffer) { ReceiveDataAction = stream.ReceiveAction } };
            request.SetRequestHeader("Range", string.Create(CultureInfo.InvariantCulture, $"bytes={stream.Asked}-"));
            request.SetRequestHeader("Accept-Encoding", "");
            stream.Request = request;
            webRequests.Add(request);
            request.SendWebRequest();
            var watch = new SlowWindowWatch(currentSize);
            bool slow = false;
            while (!request.isDone)
            {
                yield return null;
                if (stream.Cur is { } writing) CountWritten(writing);
                if (!request.isDone && watch.IsSlowNow(currentSize))
                {
                    slow = true;
                    request.Abort();
                }
            }
            webRequests.Remove(request);
            if (stream.Cur is { } open)
            {
                while (open.Writer is { IsIdle: false }) yield return null;
                if (CloseTemporary(open) is { } failure && !open.WriteFailureReported) ReportSegmentWriteError(open.Seg, url, failure);
                if (open.Seg.state == State.Download) open.Seg.state = State.Wait;
            }
            long code = request.responseCode;
            string error = request.error ?? "";
            request.Dispose();
            if (currentSize > held) failedInARow = 0;
            if (stream.Corrupt)
            {
                if (++corrupt >= CorruptServingsPerMirror)
                {
                    GiveUp(new DownloadFailure(ErrorType.SegmentCRCError, 0, "segment:" + stream.NextIndex + " crc:" + stream.CorruptCrc, stream.CorruptCrc));
                    yield break;
                }
                yield return new WaitForSecondsRealtime(CrcRetrySeconds(corrupt));
                continue;
            }
            if (slow)
            {
                Logger.LogWarning("[SegmentedDownloader] GET too slow " + url + " stream from byte " + stream.Asked);
                Listener?.OnDownloadError(ErrorType.LowSpeedError, 0, "url:" + url + "\nstream from byte:" + stream.Asked);
                yield return retryWait;
                continue;
            }
            if (string.IsNullOrEmpty(error) || Segments.FindIndex(s => s.state is State.Wait or State.Download) < 0) continue;
            string reason = stream.Problem ?? code + " " + url + " " + error;
            Logger.LogWarning("[SegmentedDownloader] GET Error " + reason);
            Listener?.OnDownloadError(stream.Problem is null ? ErrorType.WebRequestError : ErrorType.ContentRangeError, code,
                "url:" + url + "\nstream from byte:" + stream.Asked + "\ncode:" + code + "\nerror:" + (stream.Problem ?? error));
            if (currentSize == held && ++failedInARow >= NodeFailureRecord.ErrorsPerNode)
            {
                GiveUp(new DownloadFailure(stream.Problem is null ? ErrorType.WebRequestError : ErrorType.ContentRangeError, code, reason, 0));
                yield break;
            }
            yield return retryWait;
        }
    }

    /// <summary>Opens the temporary file of the next segment from <see cref="WholeStream.NextIndex"/> on that still needs bytes.</summary>
    private bool OpenNextStreamSegment(WholeStream stream, out Exception? failure)
    {
        failure = null;
        stream.Cur = null;
        while (stream.NextIndex < Segments.Count && Segments[stream.NextIndex].state is not (State.Wait or State.Download)) stream.NextIndex++;
        if (stream.NextIndex >= Segments.Count) return true;
        var seg = Segments[stream.NextIndex];
        var transfer = new SegmentTransfer(this, seg, stream.ReadBuffer);
        transfer.Next = seg.index * SegmentSize + seg.currSize;
        if (!TryOpenTemporary(transfer, SegFolder + "/" + seg.index + ".tmp", out failure)) return false;
        seg.state = State.Download;
        stream.Cur = transfer;
        return true;
    }

    /// <summary>The stream's receive step: checks the answer once, then splits the body into the segment files.</summary>
    private bool ReceiveStream(WholeStream stream, byte[] data, int dataLength)
    {
        if (stream.Pos < 0 && !CheckStreamHead(stream)) return false;
        int i = 0;
        while (i < dataLength)
        {
            var cur = stream.Cur;
            if (cur is null) return false; // every segment is in: the rest of the body is not needed
            if (stream.Pos < cur.Next)
            {
                int skip = (int)Math.Min(dataLength - i, cur.Next - stream.Pos);
                i += skip;
                stream.Pos += skip;
                continue;
            }
            long end = cur.Seg.index * SegmentSize + cur.Seg.totalSize;
            int n = (int)Math.Min(dataLength - i, end - stream.Pos);
            if (!HandToWriter(cur, data.AsSpan(i, n), stream.Url)) return false;
            cur.Next += n;
            i += n;
            stream.Pos += n;
            if (cur.Next == end && !FinishStreamSegment(stream, cur)) return false;
        }
        return true;
    }

    /// <summary>A 206 must start where asked; a 200 must hold the whole file, from byte 0.</summary>
    private bool CheckStreamHead(WholeStream stream)
    {
        var request = stream.Request!;
        string? range = request.GetResponseHeader("Content-Range");
        string expected = string.Create(CultureInfo.InvariantCulture, $"bytes {stream.Asked}-{FileSize - 1}/{FileSize}");
        string? length = request.GetResponseHeader("Content-Length");
        if (request.responseCode == 206 && range == expected) stream.Pos = stream.Asked;
        else if (request.responseCode == 200 && range is null && (length is null || length == FileSize.ToString(CultureInfo.InvariantCulture))) stream.Pos = 0;
        else
        {
            stream.Problem = UrlText.WithoutQuery(stream.Url) + " answered " + request.responseCode + " with Content-Range \"" + range
                + "\" and Content-Length " + length + " for a file of " + FileSize + " bytes (a changed file must change its name or size)";
            return false;
        }
        return true;
    }

    /// <summary>Proves a filled segment: kept for the combiner, or deleted and the stream stopped when corrupt.</summary>
    private bool FinishStreamSegment(WholeStream stream, SegmentTransfer cur)
    {
        var seg = cur.Seg;
        // The segment's last bytes must be on disk and in its CRC before it is proved.
        var failure = CloseTemporary(cur);
        stream.Cur = null;
        if (failure is not null)
        {
            if (!cur.WriteFailureReported) ReportSegmentWriteError(seg, stream.Url, failure);
            seg.state = State.Wait;
            return false;
        }
        string resultPath = SegFolder + "/" + seg.index;
        uint value = cur.Crc.Final();
        if (value != Crcs![seg.index])
        {
            string crcText = "segment:" + seg.index + " crc:" + value.ToString(CultureInfo.InvariantCulture);
            Logger.LogWarning("[SegmentedDownloader] " + OutputPath + " " + crcText + " from " + UrlText.WithoutQuery(stream.Url));
            Listener?.OnDownloadError(ErrorType.SegmentCRCError, 0, crcText);
            TryDelete(resultPath + ".tmp");
            currentSize -= seg.currSize;
            seg.currSize = 0;
            seg.state = State.Wait;
            stream.Corrupt = true;
            stream.CorruptCrc = value;
            stream.NextIndex = seg.index;
            return false;
        }
        if (!TryMoveVerified(resultPath + ".tmp", resultPath, out var moveFailure))
        {
            ReportSegmentWriteError(seg, "", moveFailure!);
            seg.state = State.Wait;
            return false;
        }
        seg.verified = true;
        seg.state = State.Combine;
        stream.NextIndex = seg.index + 1;
        if (!OpenNextStreamSegment(stream, out var openFailure))
        {
            ReportSegmentWriteError(seg, "", openFailure!);
            return false;
        }
        return true;
    }
}
