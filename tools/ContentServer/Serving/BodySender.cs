using System.Diagnostics;
using ContentServer.Faults;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Serving;

/// <summary>
/// Answers a body of known length: HEAD with the exact length, ranged GET with 206 and an exact
/// "Content-Range", 416 out of range, never compressed; and applies the body faults of the exchange.
/// </summary>
internal static class BodySender
{
    public static async Task SendAsync(Exchange ex, Stream source, string contentType, string? etag, int status = 200)
    {
        await using var _ = source;
        var response = ex.Http.Response;
        var replaced = ex.Find(FaultKind.ReplaceBody);
        if (replaced?.Body is { } body) source = new MemoryStream(body, writable: false);
        long total = source.Length;

        var outcome = status == 200 && ex.Find(FaultKind.IgnoreRange) is null
            ? ByteRange.Parse(ex.Http.Request.Headers.Range, total, out var range)
            : Whole(total, out range);
        response.Headers.AcceptRanges = "bytes";
        if (outcome == RangeOutcome.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{total}";
            response.ContentLength = 0;
            return;
        }
        if (ex.Find(FaultKind.ShortBody) is { } shortBody && range.Length > shortBody.ByteCount)
            range = range with { Last = range.First + Math.Max(0, shortBody.ByteCount) - 1 };

        response.StatusCode = outcome == RangeOutcome.Partial ? StatusCodes.Status206PartialContent : status;
        response.ContentType = contentType;
        if (etag is not null) response.Headers.ETag = etag;
        response.ContentLength = range.Length;
        if (outcome == RangeOutcome.Partial)
        {
            long shift = ex.Find(FaultKind.WrongContentRange) is null ? 0 : 1;
            response.Headers.ContentRange = $"bytes {range.First + shift}-{range.Last + shift}/{total}";
        }
        if (ex.IsHead) return;

        await response.StartAsync(ex.Aborted);
        if (ex.Find(FaultKind.StallAfterHeaders) is { } stall)
        {
            await response.Body.FlushAsync(ex.Aborted);
            await Task.Delay(stall.Delay > TimeSpan.Zero ? stall.Delay : Timeout.InfiniteTimeSpan, ex.Aborted);
        }
        await CopyAsync(ex, source, range);
    }

    private static RangeOutcome Whole(long total, out ByteRange range)
    {
        range = new ByteRange(0, total - 1);
        return RangeOutcome.Whole;
    }

    /// <summary>
    /// Sends the body. A file body that no fault touches goes from the file to the socket inside the kernel;
    /// any other is read straight into the response's send buffer, a block at a time, so each byte is copied once
    /// on its way to the socket and a fault changes the block before it is handed on.
    /// </summary>
    private static async Task CopyAsync(Exchange ex, Stream source, ByteRange range)
    {
        var drop = ex.Find(FaultKind.DropAfterBytes);
        var corrupt = ex.Find(FaultKind.CorruptByte);
        var throttle = ex.Find(FaultKind.Throttle);
        long limit = drop is null ? range.Length : Math.Min(range.Length, Math.Max(0, drop.ByteCount));
        // Throttled answers go in small blocks so the rate holds within a fraction of a second.
        int block = throttle is null ? ex.BlockSize : (int)Math.Clamp(MaxRate(throttle) / 50, 256, ex.BlockSize);

        var output = ex.Http.Response.BodyWriter;
        if (drop is null && corrupt is null && throttle is null && range.Length > 0 && source is FileStream file
            && ex.Http.Features.Get<FileRegionConnection>() is { } connection)
        {
            // No fault touches the bytes: the kernel copies them from the file to the socket.
            await output.FlushAsync(ex.Aborted);
            await connection.SendFileAsync(output, file, range.First, range.Length, block, ex.Aborted);
            ex.BytesSent = range.Length;
            return;
        }
        source.Position = range.First;
        var clock = Stopwatch.StartNew();
        double dueSeconds = 0; // when the bytes sent so far may have left under the throttle
        long sent = 0;
        while (sent < limit)
        {
            var memory = output.GetMemory(block);
            // Content files sit on a local disk, mostly in the page cache: a direct read costs less than
            // handing it to another thread and back.
            int n = source.Read(memory.Span[..(int)Math.Min(Math.Min(block, memory.Length), limit - sent)]);
            if (n <= 0) break;
            long offset = range.First + sent;
            if (corrupt is not null && corrupt.Offset >= offset && corrupt.Offset < offset + n)
                memory.Span[(int)(corrupt.Offset - offset)] ^= 0xFF;
            output.Advance(n);
            var flushed = await output.FlushAsync(ex.Aborted);
            sent += n;
            ex.BytesSent = sent;
            if (flushed.IsCompleted) break; // the client is gone
            if (throttle is not null)
            {
                long rate = RateAt(throttle, clock.Elapsed);
                if (rate > 0)
                {
                    dueSeconds = Math.Max(dueSeconds, clock.Elapsed.TotalSeconds - 0.05) + (double)n / rate;
                    var wait = TimeSpan.FromSeconds(dueSeconds) - clock.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, ex.Aborted);
                }
            }
        }
        if (drop is not null && sent < range.Length)
            await DropConnectionAsync(ex);
    }

    /// <summary>
    /// Ends the connection after the bytes already written. An abort throws away whatever the server
    /// has not yet handed to the socket, so the client would see fewer bytes than were sent; bytes
    /// already in the socket's queue still reach it. The pause gives the transport time to hand the
    /// flushed bytes over before the abort.
    /// </summary>
    private static async Task DropConnectionAsync(Exchange ex)
    {
        await ex.Http.Response.Body.FlushAsync(ex.Aborted);
        try
        {
            await Task.Delay(DropDrainDelay, ex.Aborted);
        }
        catch (OperationCanceledException)
        {
            // The client or the server went first; nothing left to hand over.
        }
        ex.Http.Abort();
    }

    private static readonly TimeSpan DropDrainDelay = TimeSpan.FromMilliseconds(250);

    private static long MaxRate(FaultRule throttle) =>
        throttle.Schedule is { Count: > 0 } steps ? steps.Max(s => s.BytesPerSecond) : throttle.BytesPerSecond;

    /// <summary>The throttle's rate at a moment after the first body byte.</summary>
    private static long RateAt(FaultRule throttle, TimeSpan elapsed)
    {
        if (throttle.Schedule is not { Count: > 0 } steps) return throttle.BytesPerSecond;
        foreach (var step in steps)
        {
            if (elapsed < step.Duration) return step.BytesPerSecond;
            elapsed -= step.Duration;
        }
        return steps[^1].BytesPerSecond;
    }
}
