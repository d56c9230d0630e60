using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace ContentServer.Serving;

/// <summary>
/// Sends a connection's responses itself, so that file bodies go from the page cache to the socket with the
/// kernel's file-to-socket copy (sendfile) instead of passing through user space twice.
/// </summary>
/// <remarks>
/// The HTTP layer writes into this connection's own pipe; one loop takes what it wrote and sends it on the socket
/// in order. A handler that sends a file region registers it (<see cref="SendFileAsync"/>) right after the headers
/// went out, then advances the response by the region's length without filling those bytes: the HTTP layer keeps
/// its length accounting, and the loop, reaching the region's place in the stream, sends the file region instead
/// and skips the unfilled bytes. Nothing but this loop writes the socket.
/// </remarks>
internal sealed class FileRegionConnection : IDuplexPipe
{
    /// <summary>Bytes the HTTP layer may have written ahead of the socket before its flushes wait.</summary>
    private const long MaxPendingBytes = 4L * 1024 * 1024;

    // Most bytes of one kernel file-to-socket call; a region is sent in pieces of this size.
    private const int MaxRegionPiece = 1 << 30;

    private readonly IDuplexPipe _transport;
    private readonly Socket _socket;
    private readonly Pipe _pipe = new(new PipeOptions(pauseWriterThreshold: MaxPendingBytes, resumeWriterThreshold: MaxPendingBytes / 2, useSynchronizationContext: false));
    private readonly CountingWriter _output;
    private readonly ConcurrentQueue<Region> _regions = new();

    private sealed record Region(long Start, FileStream File, long Offset, long Count, TaskCompletionSource Sent);

    private FileRegionConnection(IDuplexPipe transport, Socket socket)
    {
        _transport = transport;
        _socket = socket;
        _output = new CountingWriter(_pipe.Writer);
    }

    public PipeReader Input => _transport.Input;

    public PipeWriter Output => _output;

    /// <summary>Connection middleware: puts a <see cref="FileRegionConnection"/> between the HTTP layer and the socket.</summary>
    public static ConnectionDelegate Use(ConnectionDelegate next) => async context =>
    {
        if (context.Features.Get<IConnectionSocketFeature>()?.Socket is not { } socket)
        {
            await next(context);
            return;
        }
        var connection = new FileRegionConnection(context.Transport, socket);
        context.Transport = connection;
        context.Features.Set(connection);
        var sending = connection.SendLoopAsync();
        try
        {
            await next(context);
        }
        finally
        {
            await connection._output.CompleteAsync();
            await sending;
        }
    };

    /// <summary>
    /// Sends <paramref name="count"/> bytes of <paramref name="file"/> from <paramref name="offset"/> as the next
    /// body bytes of <paramref name="body"/>, whose headers must already be flushed. Completes once the bytes are
    /// in the socket; the file must stay open until then.
    /// </summary>
    public async Task SendFileAsync(PipeWriter body, FileStream file, long offset, long count, int block, CancellationToken aborted)
    {
        var region = new Region(_output.Written, file, offset, count, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        _regions.Enqueue(region);
        for (long left = count; left > 0;)
        {
            // The bytes are never filled: the send loop skips them and sends the file region in their place.
            int n = (int)Math.Min(left, body.GetMemory(block).Length);
            body.Advance(n);
            left -= n;
            var flushed = await body.FlushAsync(aborted);
            if (flushed.IsCompleted) break;
        }
        await region.Sent.Task.WaitAsync(aborted);
    }

    private async Task SendLoopAsync()
    {
        var reader = _pipe.Reader;
        long position = 0; // stream offset of the first byte of the current read
        long skip = 0;     // unfilled bytes of a region already sent
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync();
                var buffer = result.Buffer;
                while (!buffer.IsEmpty)
                {
                    if (skip > 0)
                    {
                        long n = Math.Min(skip, buffer.Length);
                        buffer = buffer.Slice(n);
                        position += n;
                        skip -= n;
                        continue;
                    }
                    if (_regions.TryPeek(out var region) && region.Start < position)
                        throw new InvalidOperationException("A file region was registered behind what was already sent.");
                    if (region is not null && region.Start == position)
                    {
                        _regions.TryDequeue(out _);
                        await SendRegionAsync(region);
                        skip = region.Count;
                        continue;
                    }
                    long until = region is not null && region.Start > position ? Math.Min(buffer.Length, region.Start - position) : buffer.Length;
                    foreach (var segment in buffer.Slice(0, until))
                        for (var rest = segment; !rest.IsEmpty;)
                            rest = rest[await _socket.SendAsync(rest, SocketFlags.None)..];
                    buffer = buffer.Slice(until);
                    position += until;
                }
                reader.AdvanceTo(result.Buffer.End);
                if (result.IsCompleted) break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            // The client or the server ended the connection (an abort completes the pipe with a cancellation);
            // handlers waiting for a region learn it below.
        }
        finally
        {
            while (_regions.TryDequeue(out var left)) left.Sent.TrySetException(new IOException("The connection ended before the file was sent."));
            await reader.CompleteAsync();
            await _transport.Output.CompleteAsync();
        }
    }

    private async Task SendRegionAsync(Region region)
    {
        try
        {
            for (long sent = 0; sent < region.Count;)
            {
                int piece = (int)Math.Min(MaxRegionPiece, region.Count - sent);
                await SendPiecesAsync(new SendPacketsElement(region.File, region.Offset + sent, piece), piece);
                sent += piece;
            }
            region.Sent.TrySetResult();
        }
        catch (Exception e)
        {
            region.Sent.TrySetException(e);
            throw;
        }
    }

    private Task SendPiecesAsync(SendPacketsElement element, int count)
    {
        var args = new SocketAsyncEventArgs { SendPacketsElements = [element] };
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        args.Completed += (_, e) => Complete(e, count, done);
        if (!_socket.SendPacketsAsync(args)) Complete(args, count, done);
        return done.Task;
    }

    private static void Complete(SocketAsyncEventArgs args, int count, TaskCompletionSource done)
    {
        if (args.SocketError != SocketError.Success)
            done.TrySetException(new IOException("Sending the file failed: " + args.SocketError, new SocketException((int)args.SocketError)));
        else if (args.BytesTransferred != count) done.TrySetException(new IOException($"Sent {args.BytesTransferred} of {count} file bytes."));
        else done.TrySetResult();
        args.Dispose();
    }

    /// <summary>The pipe writer the HTTP layer writes through, counting every byte it hands on.</summary>
    private sealed class CountingWriter(PipeWriter inner) : PipeWriter
    {
        private long _written;

        /// <summary>Bytes advanced so far; read by a handler between its own writes.</summary>
        public long Written => Volatile.Read(ref _written);

        public override void Advance(int bytes)
        {
            inner.Advance(bytes);
            Volatile.Write(ref _written, _written + bytes);
        }

        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
