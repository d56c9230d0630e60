using System.Buffers;

namespace Engine.Networking;

/// <summary>Keeps the whole body in memory: <see cref="data"/> and <see cref="text"/>. Error pages are kept too.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private readonly ArrayBufferWriter<byte> _body = new();
    private byte[]? _data;

    /// <inheritdoc />
    public override byte[] data => _data ??= _body.WrittenSpan.ToArray();

    internal override bool ReceivesErrorBodies => true;

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (contentLength is > 0 and < int.MaxValue) _body.GetSpan((int)contentLength);
    }

    internal override bool Deliver(in ReadOnlySequence<byte> bytes, WebRequest owner)
    {
        foreach (var segment in bytes) _body.Write(segment.Span);
        _data = null;
        return true;
    }
}
