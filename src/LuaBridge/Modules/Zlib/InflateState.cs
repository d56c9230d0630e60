/*
 * Decompresses a zlib, gzip or raw deflate stream that arrives in pieces. Step appends its input
 * to a FeedStream, lets the decompressor read until it yields nothing more, and returns whatever
 * came out. The decompressor is created once the first byte is there, since Auto needs that byte
 * to choose a container. The end is recognised by the decompressor stopping without having asked
 * for more input or, for gzip, by the last eight input bytes matching the CRC-32 and length of the
 * output.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace LuaBridge.Modules.Zlib;

/// <summary>The state behind one inflate stream function.</summary>
internal sealed class InflateState
{
    private readonly FeedStream _feed = new();
    private readonly MemoryStream _output = new();
    private ZlibContainer _container;
    private Stream? _decompressor;
    private bool _failed;
    // gzip may hold several members, so its decompressor never says it ended; the trailer (CRC-32 and
    // length of the data) matched against what came out says it instead.
    private readonly Crc32 _gzipCrc = new();
    private readonly byte[] _tail = new byte[8];
    private int _tailLength;

    public InflateState(ZlibContainer container) => _container = container;

    public bool Finished { get; private set; }

    public long BytesIn { get; private set; }

    public long BytesOut { get; private set; }

    public byte[] Step(ReadOnlySpan<byte> input)
    {
        if (_failed)
            throw new LuaModuleException("the stream failed earlier and cannot go on");
        if (Finished)
            return [];
        _feed.Append(input);
        BytesIn += input.Length;
        KeepTail(input);
        if (_decompressor is null)
        {
            // With nothing fed yet there is no first byte to peek at, so creation waits and
            // Finished stays false.
            if (_feed.Available == 0)
                return [];
            if (_container == ZlibContainer.Auto)
                _container = _feed.PeekFirst() == 0x1F ? ZlibContainer.Gzip : ZlibContainer.Zlib;
            _decompressor = _container switch
            {
                ZlibContainer.Gzip => new GZipStream(_feed, CompressionMode.Decompress),
                ZlibContainer.Raw => new DeflateStream(_feed, CompressionMode.Decompress),
                _ => new ZLibStream(_feed, CompressionMode.Decompress),
            };
        }
        byte[] chunk = ArrayPool<byte>.Shared.Rent(16384);
        try
        {
            // Starved stays set once a read finds the feed empty, so it is cleared before each run
            // to describe this one only.
            _feed.Starved = false;
            int n;
            while ((n = _decompressor.Read(chunk, 0, chunk.Length)) > 0)
            {
                _output.Write(chunk, 0, n);
                if (_container == ZlibContainer.Gzip)
                    _gzipCrc.Append(chunk.AsSpan(0, n));
            }
        }
        catch (InvalidDataException e)
        {
            // Later calls to Step then throw instead of reading on from a decompressor that
            // stopped in mid-stream.
            _failed = true;
            throw new LuaModuleException($"invalid compressed data: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        byte[] result = _output.ToArray();
        _output.SetLength(0);
        BytesOut += result.Length;
        // BytesOut must already include this result, because the trailer check compares against
        // it.
        Finished = !_feed.Starved || (_container == ZlibContainer.Gzip && GzipTrailerMatches());
        return result;
    }

    /// <summary>
    /// Keeps the last eight input bytes across calls, since a trailer may be split between pieces.
    /// With eight bytes held and three arriving, keep is 5: the newest five move to the front and
    /// the three follow them.
    /// </summary>
    private void KeepTail(ReadOnlySpan<byte> input)
    {
        if (input.Length >= 8)
        {
            input[^8..].CopyTo(_tail);
            _tailLength = 8;
            return;
        }
        int keep = Math.Min(_tailLength, 8 - input.Length);
        Array.Copy(_tail, _tailLength - keep, _tail, 0, keep);
        input.CopyTo(_tail.AsSpan(keep));
        _tailLength = keep + input.Length;
    }

    /// <summary>
    /// The trailer is two little-endian 32-bit values, the CRC first; the cast compares the length
    /// modulo 2^32.
    /// </summary>
    private bool GzipTrailerMatches() =>
        _tailLength == 8
        && BinaryPrimitives.ReadUInt32LittleEndian(_tail) == _gzipCrc.GetCurrentHashAsUInt32()
        && BinaryPrimitives.ReadUInt32LittleEndian(_tail.AsSpan(4)) == (uint)BytesOut;
}
