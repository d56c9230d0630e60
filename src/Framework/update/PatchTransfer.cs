using System.Globalization;
using Engine;
using Engine.Networking;

namespace Tovrell;

/// <summary>
/// State of one patch download shared by its routine, the receive callback and the speed callback. The partial
/// file is the only resume record, so <see cref="startBytes"/> always equals the bytes the file holds: a body
/// that does not continue the file exactly is never appended to it.
/// </summary>
internal sealed class PatchTransfer
{
    private readonly Patch _patch;
    private readonly IUpdateListener? _listener;
    private readonly Func<bool> _isStopped;
    private FileStream? _file;
    private QueuedFileWriter? _writer;
    private WebRequest? _request;
    private bool _responseChecked;
    // Where the file ends once every block handed to the writer is written.
    private long _queuedEnd;
    private bool _failureReported;

    public readonly string url;
    public readonly long contentLength;
    /// <summary>Bytes the partial file holds: written, not merely received, so it is the resume offset at any moment.</summary>
    public long startBytes;
    public int lowSpeedCount;

    /// <summary>The speed of this download, sampled from the bytes that reach the partial file.</summary>
    public readonly SpeedSampler Speed = new();

    /// <summary>The receive callback, made once per download so that no chunk allocates.</summary>
    public readonly Func<byte[], int, bool> ReceiveAction;

    /// <summary>The speed callback, run once per frame while a request is in flight.</summary>
    public readonly Action SpeedAction;

    public PatchTransfer(Patch patch, string url, long contentLength, IUpdateListener? listener, Func<bool> isStopped)
    {
        _patch = patch;
        this.url = url;
        this.contentLength = contentLength;
        _listener = listener;
        _isStopped = isStopped;
        ReceiveAction = ReceiveData;
        SpeedAction = OnFrame;
    }

    /// <summary>Appends to <paramref name="file"/> from its end on.</summary>
    public void Attach(FileStream file)
    {
        _file = file;
        startBytes = file.Length;
        _queuedEnd = startBytes;
        file.Position = startBytes;
        _writer = new QueuedFileWriter(file);
    }

    /// <summary>The writer of the partial file, once attached.</summary>
    internal QueuedFileWriter? Writer => _writer;

    /// <summary>True once every block handed over is on disk (or dropped after a failed write).</summary>
    public bool WritesSettled => _writer?.IsIdle ?? true;

    /// <summary>A new ranged request begins from <see cref="startBytes"/>; its answer is checked on its first chunk.
    /// Called once <see cref="WritesSettled"/>, so nothing of the last request is still queued.</summary>
    public void BeginRequest(WebRequest request)
    {
        _request = request;
        _responseChecked = false;
        _queuedEnd = startBytes;
    }

    /// <summary>
    /// After a request, once the writes settled: a write failure no callback saw yet (the last block's) is reported
    /// now. True when a write failed; the writer takes blocks again for the next request.
    /// </summary>
    public bool EndRequest()
    {
        CountWritten();
        var failure = _writer?.Failure;
        if (failure is null) return false;
        ReportWriteFailure(failure);
        _failureReported = false;
        _writer!.ClearFailure();
        return true;
    }

    /// <summary>Takes <paramref name="dataLength"/> bytes of the body; false aborts the request.</summary>
    public bool ReceiveData(byte[] data, int dataLength)
    {
        var file = _file;
        var writer = _writer;
        if (file is null || writer is null || !file.CanWrite) return false;
        CountWritten();
        if (writer.Failure is { } failure)
        {
            ReportWriteFailure(failure);
            return false;
        }
        if (!_responseChecked)
        {
            _responseChecked = true;
            if (!AcceptResponse(file)) return false;
        }
        if (_queuedEnd + dataLength > contentLength)
        {
            Logger.LogWarning("[UpdateManager] " + url + " sent more than its " + contentLength + " bytes; the request is dropped");
            return false;
        }
        if (!writer.Write(data.AsSpan(0, dataLength))) return false; // failed meanwhile: the next callback reports it
        _queuedEnd += dataLength;
        return true;
    }

    private void ReportWriteFailure(Exception failure)
    {
        if (_failureReported) return;
        _failureReported = true;
        _listener?.OnPatchDownloadError(_patch.Name, true, UpdateError.FileWriteError, failure.Message);
    }

    /// <summary>Takes the bytes the writer has put in the partial file since the last look, for the offset and the speed.</summary>
    private void CountWritten()
    {
        if (_writer is null) return;
        long written = _writer.Written;
        if (written > startBytes) Received((int)(written - startBytes));
    }

    /// <summary>Counts bytes that reached the partial file, for the offset and the speed.</summary>
    internal void Received(int dataLength)
    {
        startBytes += dataLength;
        Speed.Add(dataLength);
    }

    /// <summary>
    /// A resumed request must answer 206 from exactly the partial file's length; a full answer (200) restarts the
    /// file from nothing and is kept; any other range throws the partial file away and ends this request.
    /// </summary>
    private bool AcceptResponse(FileStream file)
    {
        long code = _request?.responseCode ?? 0;
        if (code == 206)
        {
            string? range = _request!.GetResponseHeader("Content-Range");
            if (TryParseContentRange(range, out long first, out long total) && first == startBytes && (total < 0 || total == contentLength)) return true;
            Discard(file, "answered the range \"" + range + "\" for offset " + startBytes);
            return false;
        }
        if (startBytes == 0) return true;
        // The whole file is kept only when the partial file could be emptied first.
        return Discard(file, "answered " + code + " with the whole file for offset " + startBytes);
    }

    private bool Discard(FileStream file, string why)
    {
        Logger.LogWarning("[UpdateManager] " + url + " " + why + "; the partial file of " + _patch.Name + " starts again");
        if (!TryCut(file, 0)) return false;
        startBytes = 0;
        _queuedEnd = 0;
        _writer = new QueuedFileWriter(file);
        return true;
    }

    private static bool TryCut(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
            file.Position = length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
            return false;
        }
    }

    /// <summary>Reads "bytes first-last/total"; total is -1 when given as "*".</summary>
    internal static bool TryParseContentRange(string? value, out long first, out long total)
    {
        first = -1;
        total = -1;
        if (value is null || !value.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        var span = value.AsSpan(6).Trim();
        int dash = span.IndexOf('-');
        int slash = span.IndexOf('/');
        if (dash <= 0 || slash < dash) return false;
        if (!long.TryParse(span[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out first)) return false;
        var totalText = span[(slash + 1)..];
        return totalText.SequenceEqual("*") || long.TryParse(totalText, NumberStyles.None, CultureInfo.InvariantCulture, out total);
    }

    private void OnFrame() => OnFrame((long)(Time.unscaledDeltaTime * 1000f));

    /// <summary>
    /// One frame of the speed watch: progress at each sample of <see cref="Speed"/> (or every frame once everything
    /// has arrived); ten low averages in a row make one low-speed error.
    /// </summary>
    internal void OnFrame(long frameMilliseconds)
    {
        CountWritten();
        if (!Speed.Advance(frameMilliseconds, complete: (float)startBytes / contentLength >= 1f)) return;
        long speed = Speed.BytesPerSecond;
        _listener?.OnPatchDownloadProgress(_patch.Name, startBytes, contentLength, speed, url);
        if (_isStopped()) return;
        if (speed < UpdateManager.LOW_SPEED_LIMIT)
        {
            if (++lowSpeedCount >= UpdateManager.LOW_SPEED_COUNT)
            {
                lowSpeedCount = 0;
                _listener?.OnPatchDownloadError(_patch.Name, false, UpdateError.NetworkError,
                    string.Format(CultureInfo.InvariantCulture, "LowSpeedError speed {0:F2}K/s url {1}", speed / 1024f, url));
            }
        }
        else
        {
            lowSpeedCount = 0;
        }
    }
}
