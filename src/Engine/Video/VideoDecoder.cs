using System.Buffers;
using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// One ffmpeg run piping raw frames to a worker thread, which fills two pooled frame buffers in turn; the main
/// thread takes the oldest filled one, copies it out and hands it back. The worker waits while both are full,
/// so decoding never runs more than two frames ahead and nothing is allocated per frame.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int Slots = 2;

    private readonly Process _process;
    private readonly Thread _worker;
    private readonly int _frameBytes;
    private readonly byte[][] _frames = new byte[Slots][];
    private readonly long[] _frameIndex = [-1, -1];
    private readonly bool[] _filled = new bool[Slots];
    private readonly bool[] _filling = new bool[Slots];
    private readonly object _gate = new();
    private long _next;
    private bool _disposed;
    private string _lastError = "";
    private volatile int _outcome; // 0 running, 1 ended well, 2 failed

    public VideoDecoder(string source, int width, int height)
    {
        _frameBytes = checked(width * height * 4);
        for (int i = 0; i < Slots; i++) _frames[i] = ArrayPool<byte>.Shared.Rent(_frameBytes);
        _process = VideoTools.StartDecoder(source);
        _process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) lock (_gate) _lastError = e.Data.Trim();
        };
        _process.BeginErrorReadLine();
        _worker = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        _worker.Start();
    }

    /// <summary>True once the decoder has delivered its last frame and ended well.</summary>
    public bool Ended => _outcome == 1;

    /// <summary>True when the decoder stopped with an error part-way.</summary>
    public bool Failed => _outcome == 2;

    /// <summary>The decoder's last error line.</summary>
    public string Error
    {
        get { lock (_gate) return _lastError; }
    }

    /// <summary>The filled slot holding the oldest frame, or -1; <paramref name="index"/> is its frame number.</summary>
    public int Oldest(out long index)
    {
        lock (_gate)
        {
            int best = -1;
            index = -1;
            for (int i = 0; i < Slots; i++)
                if (_filled[i] && (best < 0 || _frameIndex[i] < index)) (best, index) = (i, _frameIndex[i]);
            return best;
        }
    }

    /// <summary>The pixels of a filled slot, valid until it is released.</summary>
    public ReadOnlySpan<byte> Frame(int slot) => _frames[slot].AsSpan(0, _frameBytes);

    /// <summary>Hands a slot back to the worker.</summary>
    public void Release(int slot)
    {
        lock (_gate)
        {
            _filled[slot] = false;
            _frameIndex[slot] = -1;
            Monitor.PulseAll(_gate);
        }
    }

    private void Run()
    {
        Stream output = _process.StandardOutput.BaseStream;
        bool partial = false;
        while (true)
        {
            int slot = -1;
            lock (_gate)
            {
                while (!_disposed && (slot = FreeSlot()) < 0) Monitor.Wait(_gate);
                if (_disposed) return;
                _filling[slot] = true;
            }
            int read = ReadFull(output, _frames[slot], _frameBytes);
            lock (_gate)
            {
                _filling[slot] = false;
                if (_disposed) return;
                if (read == _frameBytes)
                {
                    _frameIndex[slot] = _next++;
                    _filled[slot] = true;
                    continue;
                }
                partial = read > 0;
                break;
            }
        }
        try
        {
            _process.WaitForExit();
            bool ok = _process.ExitCode == 0 && !partial;
            if (!ok)
                lock (_gate)
                    if (_lastError.Length == 0) _lastError = partial ? "the stream ended inside a frame" : "ffmpeg ended with code " + _process.ExitCode;
            _outcome = ok ? 1 : 2;
        }
        catch (InvalidOperationException)
        {
            _outcome = 2;
        }
    }

    private int FreeSlot()
    {
        for (int i = 0; i < Slots; i++)
            if (!_filled[i] && !_filling[i]) return i;
        return -1;
    }

    private static int ReadFull(Stream stream, byte[] buffer, int count)
    {
        int total = 0;
        try
        {
            while (total < count)
            {
                int n = stream.Read(buffer, total, count - total);
                if (n == 0) break;
                total += n;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        return total;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        VideoTools.Kill(_process);
        // The worker leaves as soon as its read returns; only then may its buffers go back to the pool.
        if (_worker.Join(TimeSpan.FromSeconds(5)))
            foreach (byte[] frame in _frames) ArrayPool<byte>.Shared.Return(frame);
        _process.Dispose();
    }
}
