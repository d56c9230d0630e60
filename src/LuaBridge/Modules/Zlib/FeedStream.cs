namespace LuaBridge.Modules.Zlib;

/// <summary>
/// The input side of a streaming decompressor: bytes appended per call, read by the decompressor.
/// <see cref="Starved"/> tells whether the decompressor asked for more than there was, which is how
/// "needs more input" is told apart from "the compressed stream has ended".
/// </summary>
internal sealed class FeedStream : Stream
{
    private byte[] _buffer = [];
    private int _start;
    private int _end;

    public bool Starved { get; set; }

    public int Available => _end - _start;

    public byte PeekFirst() => _buffer[_start];

    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
            return;
        if (_end + data.Length > _buffer.Length)
        {
            int needed = Available + data.Length;
            byte[] target = needed <= _buffer.Length ? _buffer : new byte[Math.Max(needed, _buffer.Length * 2)];
            Buffer.BlockCopy(_buffer, _start, target, 0, Available);
            _end = Available;
            _start = 0;
            _buffer = target;
        }
        data.CopyTo(_buffer.AsSpan(_end));
        _end += data.Length;
    }

    public override int Read(Span<byte> destination)
    {
        int n = Math.Min(destination.Length, Available);
        if (n == 0)
        {
            Starved = true;
            return 0;
        }
        _buffer.AsSpan(_start, n).CopyTo(destination);
        _start += n;
        return n;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
