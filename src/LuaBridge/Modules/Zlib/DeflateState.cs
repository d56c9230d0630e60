using System.IO.Compression;

namespace LuaBridge.Modules.Zlib;

/// <summary>The state behind one deflate stream function: a compressor writing into a sink drained per call.</summary>
internal sealed class DeflateState
{
    private readonly MemoryStream _sink = new();
    private readonly Stream _compressor;

    public DeflateState(int level, ZlibContainer container)
    {
        var options = new ZLibCompressionOptions { CompressionLevel = level < 0 ? 6 : level };
        _compressor = container switch
        {
            ZlibContainer.Gzip => new GZipStream(_sink, options, leaveOpen: true),
            ZlibContainer.Raw => new DeflateStream(_sink, options, leaveOpen: true),
            _ => new ZLibStream(_sink, options, leaveOpen: true),
        };
    }

    public bool Finished { get; private set; }

    public long BytesIn { get; private set; }

    public long BytesOut { get; private set; }

    public byte[] Step(ReadOnlySpan<byte> input, DeflateFlush flush)
    {
        if (Finished)
            throw new LuaModuleException("the stream is already finished");
        _compressor.Write(input);
        BytesIn += input.Length;
        switch (flush)
        {
            // a full flush also resets the dictionary in zlib; a sync flush gives the same
            // byte-aligned, decodable output, which is what callers rely on
            case DeflateFlush.Sync or DeflateFlush.Full:
                _compressor.Flush();
                break;
            case DeflateFlush.Finish:
                _compressor.Dispose();
                Finished = true;
                break;
        }
        byte[] output = _sink.ToArray();
        _sink.SetLength(0);
        BytesOut += output.Length;
        return output;
    }
}
