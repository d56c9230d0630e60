using System.Buffers;

namespace Tovrell;

/// <summary>
/// Writes one file off the main thread, in the order the blocks were handed over. The main thread copies each
/// block into a pooled buffer and goes on; a pool thread appends the blocks one after another, so the frame never
/// waits for the disk. <see cref="Written"/> counts only bytes that reached the file (and the CRC, when one is
/// given), so it is always the file's length and a resume offset that survives a kill. The first failed write
/// cuts the file back to <see cref="Written"/>, drops what is still queued and is kept in <see cref="Failure"/>
/// until <see cref="ClearFailure"/>.
/// </summary>
internal sealed class QueuedFileWriter
{
    /// <summary>Most bytes waiting for the disk; past it the handing side waits, so a slow disk cannot fill memory.</summary>
    internal const int MaxPendingBytes = 16 * 1024 * 1024;

    private static readonly WaitCallback s_drain = static state => ((QueuedFileWriter)state!).Drain();

    private readonly FileStream _file;
    private readonly CRC32? _crc;
    private readonly object _gate = new();
    private readonly Queue<(byte[] Buffer, int Length)> _queue = new();
    private readonly ManualResetEventSlim _open = new(true);
    private long _written;
    private int _pending;
    private bool _running;
    private volatile Exception? _failure;

    /// <param name="file">The file, positioned at its end; only this writer writes it from now on.</param>
    /// <param name="crc">Fed with every byte once it is written, when given.</param>
    public QueuedFileWriter(FileStream file, CRC32? crc = null)
    {
        _file = file;
        _crc = crc;
        _written = file.Position;
    }

    /// <summary>The file's length: every byte handed over and written so far.</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>The write error that stopped the writer, or null.</summary>
    public Exception? Failure => _failure;

    /// <summary>True when nothing is queued or being written.</summary>
    public bool IsIdle
    {
        get { lock (_gate) return !_running; }
    }

    /// <summary>Queues a copy of <paramref name="data"/>; false (nothing queued) once a write has failed.</summary>
    public bool Write(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return _failure is null;
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        lock (_gate)
        {
            while (_pending > MaxPendingBytes && _failure is null) Monitor.Wait(_gate);
            if (_failure is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return false;
            }
            _queue.Enqueue((buffer, data.Length));
            _pending += data.Length;
            if (!_running)
            {
                _running = true;
                ThreadPool.UnsafeQueueUserWorkItem(s_drain, this);
            }
        }
        return true;
    }

    /// <summary>Blocks until every queued block is written or dropped; used before the file is closed or moved.</summary>
    public void WaitIdle()
    {
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
        }
    }

    /// <summary>Lets an idle writer take blocks again after a failure was reported.</summary>
    public void ClearFailure()
    {
        lock (_gate)
        {
            if (!_running) _failure = null;
        }
    }

    /// <summary>Keeps queued blocks from the disk until <see cref="Release"/>: lets a test put the disk behind the network.</summary>
    internal void Hold() => _open.Reset();

    internal void Release() => _open.Set();

    private void Drain()
    {
        while (true)
        {
            (byte[] Buffer, int Length) block;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                block = _queue.Dequeue();
            }
            _open.Wait();
            try
            {
                if (_failure is null) WriteBlock(block.Buffer, block.Length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block.Buffer);
                lock (_gate)
                {
                    _pending -= block.Length;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void WriteBlock(byte[] buffer, int length)
    {
        try
        {
            _file.Write(buffer, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A write that failed part-way may have left some bytes: cut them so the file ends at Written.
            try
            {
                _file.SetLength(Written);
                _file.Position = Written;
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            _failure = e;
            return;
        }
        _crc?.Update(buffer, length);
        Interlocked.Add(ref _written, length);
    }
}
