using System.Buffers;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/> on the main thread. Subclasses either override
/// <see cref="ReceiveData"/> (called with blocks merged up to the receive buffer's size, in order) or take the
/// bytes directly (buffer and file handlers).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private const int DefaultBufferSize = 64 * 1024;
    private byte[]? _receiveBuffer;

    /// <summary>A handler with a receive buffer of its own, allocated on first data.</summary>
    protected DownloadHandler() { }

    /// <summary>A handler that is handed its data in <paramref name="preallocatedBuffer"/>, reused for every block.</summary>
    /// <exception cref="ArgumentException">The buffer is empty.</exception>
    protected DownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        _receiveBuffer = preallocatedBuffer;
    }

    /// <summary>True once the whole body was received (not after an abort or failure).</summary>
    public bool isDone { get; private set; }

    /// <summary>What went wrong inside the handler (a file that could not be written), or null.</summary>
    public string? error { get; protected set; }

    /// <summary>The body received so far, for handlers that keep it; null otherwise.</summary>
    public virtual byte[]? data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it; null otherwise.</summary>
    public virtual string? text => data is { } d ? Encoding.UTF8.GetString(d) : null;

    /// <summary>Called on the main thread with the next <paramref name="dataLength"/> bytes of the body at the start of
    /// <paramref name="data"/>. Return false to abort the request.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Called once with the announced body length, before the first block, when the server sent one.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength) { }

    /// <summary>Called once after the last block of a request that succeeded.</summary>
    protected virtual void CompleteContent() { }

    /// <summary>Whether the body of an error status (400 or more) is handed to this handler. Handlers that write
    /// to files or the caller's buffers leave it out, so an error page never lands in a download.</summary>
    internal virtual bool ReceivesErrorBodies => false;

    /// <summary>Made ready when the request is sent; false with <see cref="error"/> set when it cannot be.</summary>
    internal virtual bool Prepare() => true;

    /// <summary>Whether the body is written by the transfer's own thread (<see cref="WriteOnTransfer"/>) instead of
    /// being handed over on the main thread; the main thread then only sees the count of bytes written.</summary>
    internal virtual bool WritesOnTransfer => false;

    /// <summary>Takes the next block on the transfer's thread; false with <see cref="error"/> set stops the transfer.</summary>
    internal virtual bool WriteOnTransfer(ReadOnlySpan<byte> bytes) => true;

    /// <summary>Called on the transfer's thread after the last block; false with <see cref="error"/> set fails the request.</summary>
    internal virtual bool EndOnTransfer() => true;

    internal void ContentLength(ulong length) => ReceiveContentLengthHeader(length);

    /// <summary>
    /// Hands the pending bytes over in blocks of at most the receive buffer's size. Stops at once when the owning
    /// request ends inside a callback. Returns false when the handler refused the data.
    /// </summary>
    internal virtual bool Deliver(in ReadOnlySequence<byte> bytes, WebRequest owner)
    {
        var buffer = _receiveBuffer ??= new byte[DefaultBufferSize];
        var rest = bytes;
        while (!rest.IsEmpty)
        {
            int n = (int)Math.Min(rest.Length, buffer.Length);
            rest.Slice(0, n).CopyTo(buffer);
            rest = rest.Slice(n);
            if (!ReceiveData(buffer, n)) return false;
            if (owner.IsFinished) return true;
        }
        return true;
    }

    internal void Complete()
    {
        CompleteContent();
        isDone = true;
    }

    /// <summary>The request ended without success; release what the transfer held.</summary>
    internal virtual void Abandon() { }

    /// <summary>Releases what the handler holds. Idempotent.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
