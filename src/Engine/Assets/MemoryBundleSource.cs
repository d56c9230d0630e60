namespace Engine;

/// <summary>A bundle held in memory (the source was compressed, or the caller had bytes).</summary>
internal sealed class MemoryBundleSource : BundleSource
{
    private ReadOnlyMemory<byte> _data;

    public MemoryBundleSource(ReadOnlyMemory<byte> data) => _data = data;

    public override string Description => "from memory";

    public override long Available => _data.Length;

    public override void Read(long position, Span<byte> destination)
    {
        if (position < 0 || position + destination.Length > _data.Length)
            throw new EndOfStreamException($"the bundle in memory ends before byte {position + destination.Length}");
        _data.Span.Slice((int)position, destination.Length).CopyTo(destination);
    }

    /// <summary>The bundle's bytes, for decoders that can work on them in place.</summary>
    public ReadOnlyMemory<byte> Slice(long position, long length) => _data.Slice((int)position, (int)length);

    public override void Limit(long length)
    {
        if (length < _data.Length) _data = _data[..(int)length];
    }

    public override void Dispose() => _data = default;
}
