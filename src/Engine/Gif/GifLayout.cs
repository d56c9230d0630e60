/*
 * Walks a GIF's bytes once, front to back, and steps over the compressed pixels by their length
 * bytes instead of unpacking them. Read owns the only cursor, pos; the helpers hand back a byte, a
 * length to add or the next position, and running out of data ends in the same "cut short" error.
 * GifDecoder.Decode calls Read first, bounds the pixel total with the result, and later holds the
 * decoded frames against it.
 */
namespace Engine;

/// <summary>
/// What the block structure of a GIF says before any picture is decoded: canvas size, number of frames and
/// the loop count of the looping application extension.
/// </summary>
internal readonly record struct GifLayout(int Width, int Height, int FrameCount, int LoopCount)
{
    /// <exception cref="InvalidDataException">Not a GIF, cut short, or a side over <see cref="GifDecoder.MaxSide"/>.</exception>
    public static GifLayout Read(ReadOnlySpan<byte> data, string label)
    {
        // The header is a 6-byte signature and 7 bytes of screen description. The length test
        // comes first because the slices and the reads up to data[10] rely on it.
        if (data.Length < 13 || !(data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8)))
            throw new InvalidDataException($"{label} is not a GIF");
        // Little endian: the bytes 0x40 0x01 give 64 | 256 = 320.
        int width = data[6] | data[7] << 8, height = data[8] | data[9] << 8;
        CheckSize(width, height, label, "canvas");
        // This may point past the end when the colour table is cut off; the next At call reports
        // that.
        int pos = 13 + ColorTableLength(data[10]);
        // A GIF without a looping extension plays once, so loop starts at 1, not at 0, which means
        // for ever.
        int frames = 0, loop = 1;
        bool loopSeen = false;
        while (true)
        {
            byte introducer = At(data, pos++, label);
            switch (introducer)
            {
                case 0x3B: // trailer
                    if (frames == 0) throw new InvalidDataException($"{label} has no frames");
                    return new GifLayout(width, height, frames, loop);
                case 0x21: // extension
                {
                    byte kind = At(data, pos++, label);
                    // TryReadLoop only peeks from here. The cursor stays on the first sub-block,
                    // so the skip below works alike for every kind of extension.
                    int first = pos;
                    if (kind == 0xFF && !loopSeen && TryReadLoop(data, first, label, out int count))
                    {
                        loop = count;
                        loopSeen = true;
                    }
                    pos = SkipSubBlocks(data, pos, label);
                    break;
                }
                case 0x2C: // image
                {
                    // An image descriptor has 9 bytes after its introducer: left, top, width and
                    // height at two bytes each, then the flags at pos + 8.
                    if (pos + 9 > data.Length) throw Truncated(label);
                    int w = data[pos + 4] | data[pos + 5] << 8, h = data[pos + 6] | data[pos + 7] << 8;
                    CheckSize(w, h, label, $"frame {frames}");
                    // The index uses the old pos, because the right side is evaluated before the
                    // assignment.
                    pos += 9 + ColorTableLength(data[pos + 8]);
                    // Called for its bounds check and the step forward; the value is not needed.
                    At(data, pos++, label); // smallest code size
                    pos = SkipSubBlocks(data, pos, label);
                    // Counted only after its data was skipped whole, so a frame cut short throws
                    // instead.
                    frames++;
                    break;
                }
                default:
                    throw new InvalidDataException($"{label} has an unknown block 0x{introducer:X2} at byte {pos - 1}");
            }
        }
    }

    // "NETSCAPE2.0" or "ANIMEXTS1.0" with a sub-block of 3 bytes: 1, then the count (little endian).
    private static bool TryReadLoop(ReadOnlySpan<byte> data, int pos, string label, out int count)
    {
        count = 0;
        // 12 is the length byte plus the 11-byte identifier, 4 the sub-block's size, its marker
        // and the two count bytes. Too little data is only "no loop" here; SkipSubBlocks then
        // decides whether the file is truncated.
        if (pos + 12 + 4 > data.Length || data[pos] != 11) return false;
        ReadOnlySpan<byte> id = data.Slice(pos + 1, 11);
        if (!id.SequenceEqual("NETSCAPE2.0"u8) && !id.SequenceEqual("ANIMEXTS1.0"u8)) return false;
        int sub = pos + 12;
        if (data[sub] < 3 || data[sub + 1] != 1) return false;
        count = data[sub + 2] | data[sub + 3] << 8;
        return true;
    }

    /// <summary>
    /// Returns the position after the zero byte that ends the chain. With 02 AA BB 00 at position
    /// 10, the size 2 moves pos from 11 to 13, the 0 is read there, and 14 is returned.
    /// </summary>
    private static int SkipSubBlocks(ReadOnlySpan<byte> data, int pos, string label)
    {
        while (true)
        {
            int size = At(data, pos++, label);
            if (size == 0) return pos;
            pos += size;
            if (pos > data.Length) throw Truncated(label);
        }
    }

    /// <summary>
    /// The top bit says a table is present and the low three bits give its size, at 3 bytes per
    /// colour: 0x87 gives 3 * (2 &lt;&lt; 7) = 768 bytes, 0x80 gives 6.
    /// </summary>
    private static int ColorTableLength(byte packed) => (packed & 0x80) != 0 ? 3 * (2 << (packed & 7)) : 0;

    private static byte At(ReadOnlySpan<byte> data, int pos, string label) => pos < data.Length ? data[pos] : throw Truncated(label);

    private static InvalidDataException Truncated(string label) => new($"{label} is cut short");

    /// <summary>
    /// The limit itself passes: a side of 4096 is accepted, 4097 is not.
    /// </summary>
    private static void CheckSize(int width, int height, string label, string what)
    {
        if (width > GifDecoder.MaxSide || height > GifDecoder.MaxSide)
            throw new InvalidDataException($"{label}: its {what} is {width} × {height}, over {GifDecoder.MaxSide} × {GifDecoder.MaxSide}");
    }
}
