using System.Buffers;
using System.IO.Pipelines;

namespace Engine.Networking;

// The two sides of a transfer. A worker sends the request and writes the body into a pipe whose size is bounded
// (the worker waits when the main thread falls behind); once per frame the main thread takes every block that
// waits in the pipe and hands it to the download handler. Only the immutable records _head and _outcome cross
// from the worker to the main thread; everything else belongs to one side.
public sealed partial class WebRequest
{
    internal const string AbortedText = "Request aborted";
    internal const string TimeoutText = "Request timeout";
    internal const string HandlerRefusedText = "Request aborted by the download handler";
    internal const string CannotConnectText = "Cannot connect to destination host";
    internal const string ConnectionLostText = "Connection lost before the whole body arrived";

    /// <summary>Most body bytes waiting for the main thread per request. The pipe must hold a frame's worth of a
    /// fast download: a bound of B bytes caps one request at B × frame rate.</summary>
    internal const long MaxPendingBytes = 64L * 1024 * 1024;
    private const int SegmentSize = 1024 * 1024;
    private const int MinRead = 64 * 1024;

    private sealed record ResponseHead(int Status, string? Reason, Dictionary<string, string> Headers, long ContentLength, bool BodyFollows);
    private sealed record Outcome(WebRequestResult Result, string Error);

    private Pipe? _pipe;
    private CancellationTokenSource? _cancel;
    private double _startTime;
    private long _contentLength = -1;
    private volatile ResponseHead? _head;
    private volatile Outcome? _outcome;
    private bool _headApplied;
    private bool _bodyDone;
    private bool _draining;
    private bool _readerCompleted;
    private bool _writesOnTransfer;
    // Body bytes the handler has written on the transfer's thread (handlers that write there).
    private long _writtenOnTransfer;

    /// <summary>True once the worker is through (the body is all in the pipe, or the transfer failed).</summary>
    internal bool TransferEnded => _outcome is not null;

    /// <summary>Starts the transfer; the request is then advanced once per frame.</summary>
    internal void Send()
    {
        ThrowIfSent();
        _sent = true;
        _startTime = WebRequestPump.Now;
        if (_downloadHandler is not null && !_downloadHandler.Prepare())
        {
            Finish(WebRequestResult.DataProcessingError, _downloadHandler.error ?? HandlerRefusedText);
            return;
        }
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            Finish(WebRequestResult.ConnectionError, $"Invalid URL {UrlWithoutQuery()}: {e.Message}");
            return;
        }
        _writesOnTransfer = _downloadHandler?.WritesOnTransfer ?? false;
        _pipe = new Pipe(new PipeOptions(
            pauseWriterThreshold: MaxPendingBytes, resumeWriterThreshold: MaxPendingBytes / 2,
            minimumSegmentSize: SegmentSize, useSynchronizationContext: false));
        _cancel = new CancellationTokenSource();
        bool errorBodies = _downloadHandler?.ReceivesErrorBodies ?? false;
        bool isHead = _method == kHttpVerbHEAD;
        var writer = _pipe.Writer;
        var token = _cancel.Token;
        var onTransfer = _writesOnTransfer ? _downloadHandler : null;
        WebRequestPump.Add(this);
        _ = Task.Run(() => TransferAsync(message, writer, onTransfer, errorBodies, isHead, token));
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(_method), new Uri(_url, UriKind.Absolute));
        if (_body is not null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", _bodyContentType);
        }
        foreach (var (name, value) in _requestHeaders) HttpTransport.AddHeader(message, name, value);
        return message;
    }

    private async Task TransferAsync(HttpRequestMessage message, PipeWriter writer, DownloadHandler? onTransfer, bool errorBodies, bool isHead, CancellationToken token)
    {
        Outcome outcome;
        bool answered = false;
        try
        {
            using (message)
            using (var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                answered = true;
                int status = (int)response.StatusCode;
                bool bodyFollows = !isHead && (status < 400 || errorBodies);
                _head = new ResponseHead(status, response.ReasonPhrase, HttpTransport.HeadersOf(response),
                    response.Content.Headers.ContentLength ?? -1, bodyFollows);
                string? handlerFailure = null;
                if (bodyFollows && onTransfer is not null)
                {
                    handlerFailure = await WriteOnTransferAsync(response, onTransfer, token).ConfigureAwait(false);
                }
                else if (bodyFollows)
                {
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    while (true)
                    {
                        int n = await body.ReadAsync(writer.GetMemory(MinRead), token).ConfigureAwait(false);
                        if (n == 0) break;
                        writer.Advance(n);
                        var flush = await writer.FlushAsync(token).ConfigureAwait(false);
                        if (flush.IsCompleted || flush.IsCanceled) break; // the main thread has ended the request
                    }
                }
                outcome = status >= 400
                    ? new Outcome(WebRequestResult.ProtocolError, StatusText(status, response.ReasonPhrase))
                    : handlerFailure is not null
                        ? new Outcome(WebRequestResult.DataProcessingError, handlerFailure)
                        : new Outcome(WebRequestResult.Success, "");
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, AbortedText); // the main thread already ended it
        }
        catch (Exception e) when (!answered)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, $"{CannotConnectText} ({UrlWithoutQuery()}): {e.Message}");
        }
        catch (Exception e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, $"{ConnectionLostText} ({UrlWithoutQuery()}): {e.Message}");
        }
        // The outcome is published before the pipe completes, so the frame that reads the last block also
        // sees how the transfer ended and finishes the request then, not one frame later.
        _outcome = outcome;
        await writer.CompleteAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The body straight into a handler that writes on this thread; each block is counted once written, and the
    /// handler ends (flushes, closes) before the outcome is published. Returns the handler's failure, or null.
    /// </summary>
    private async Task<string?> WriteOnTransferAsync(HttpResponseMessage response, DownloadHandler handler, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(SegmentSize);
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            while (true)
            {
                int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                if (!handler.WriteOnTransfer(buffer.AsSpan(0, n))) return handler.error ?? HandlerRefusedText;
                Interlocked.Add(ref _writtenOnTransfer, n);
            }
            return handler.EndOnTransfer() ? null : handler.error ?? HandlerRefusedText;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>One frame of the main-thread side: headers, then every pending block, then the end or the time-out.</summary>
    internal void Poll(double now)
    {
        if (isDone) return;
        if (!_headApplied && _head is { } head) ApplyHead(head);
        if (_headApplied && !_bodyDone)
        {
            if (!_head!.BodyFollows) _bodyDone = true;
            else if (_writesOnTransfer) TakeWrittenCount();
            else Drain();
            if (isDone) return;
            OnProgress(downloadProgress);
        }
        if (_outcome is { } outcome && (_bodyDone || outcome.Result != WebRequestResult.Success && !_headApplied))
        {
            if (outcome.Result == WebRequestResult.Success) _downloadHandler?.Complete();
            Finish(outcome.Result, outcome.Error);
            return;
        }
        if (_timeout > 0 && now - _startTime >= _timeout) Finish(WebRequestResult.ConnectionError, TimeoutText);
    }

    private void ApplyHead(ResponseHead head)
    {
        _headApplied = true;
        responseCode = head.Status;
        _responseHeaders = head.Headers;
        _contentLength = head.ContentLength;
        if (head.BodyFollows && head.ContentLength >= 0) _downloadHandler?.ContentLength((ulong)head.ContentLength);
    }

    private void TakeWrittenCount()
    {
        // The outcome is read first: once it is there, the count is final.
        bool ended = _outcome is not null;
        downloadedBytes = (ulong)Interlocked.Read(ref _writtenOnTransfer);
        _bodyDone = ended;
    }

    private void Drain()
    {
        var reader = _pipe!.Reader;
        long budget = 2 * MaxPendingBytes; // a worker refilling the pipe as fast as we read cannot hold the frame
        _draining = true;
        try
        {
            while (budget > 0 && reader.TryRead(out var read))
            {
                var bytes = read.Buffer;
                if (!bytes.IsEmpty)
                {
                    bool accepted = _downloadHandler?.Deliver(bytes, this) ?? true;
                    if (isDone)
                    {
                        reader.AdvanceTo(bytes.End);
                        return;
                    }
                    downloadedBytes += (ulong)bytes.Length;
                    if (!accepted)
                    {
                        reader.AdvanceTo(bytes.End);
                        Finish(WebRequestResult.DataProcessingError, _downloadHandler!.error ?? HandlerRefusedText);
                        return;
                    }
                }
                reader.AdvanceTo(bytes.End);
                budget -= bytes.Length;
                if (read.IsCompleted)
                {
                    _bodyDone = true;
                    return;
                }
                if (bytes.IsEmpty) return;
            }
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.DataProcessingError, $"Download handler failed: {e.Message}");
            throw;
        }
        finally
        {
            _draining = false;
            if (isDone) CompleteReader();
        }
    }

    /// <summary>Ends the request on the main thread. No block reaches the handler after this.</summary>
    private void Finish(WebRequestResult how, string text)
    {
        if (isDone) return;
        isDone = true;
        result = how;
        error = text;
        if (how != WebRequestResult.Success) _downloadHandler?.Abandon();
        ReleaseTransfer();
        OnFinished();
    }

    partial void OnFinished();

    partial void OnProgress(float value);

    private void ReleaseTransfer()
    {
        _cancel?.Cancel();
        if (!_draining) CompleteReader();
    }

    private void CompleteReader()
    {
        if (_readerCompleted || _pipe is null) return;
        _readerCompleted = true;
        _pipe.Reader.Complete();
    }

    private string UrlWithoutQuery() => UrlText.WithoutQuery(_url);
}
