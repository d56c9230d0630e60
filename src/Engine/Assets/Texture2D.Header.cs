using System.Buffers.Binary;

namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>
    /// Reads the pixel size a PNG or JPEG file declares in its header, without decoding it, so that callers can
    /// refuse a huge picture (a few kilobytes of PNG can declare gigabytes of pixels) before anything is allocated.
    /// </summary>
    /// <returns>False when the bytes are neither a PNG nor a JPEG with a readable size.</returns>
    public static bool TryReadImageSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            // The first chunk is IHDR: length, type, then width and height as big-endian 32-bit numbers.
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            return Positive(BinaryPrimitives.ReadUInt32BigEndian(data[16..]), BinaryPrimitives.ReadUInt32BigEndian(data[20..]), out width, out height);
        }
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return false;
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return false;
            byte marker = data[at + 1];
            if (marker == 0xFF) { at++; continue; } // fill byte
            at += 2;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) continue; // markers without a length
            if (at + 2 > data.Length) return false;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2) return false;
            // Start-of-frame markers (all but the Huffman, arithmetic and JPEG-extension ones) carry the size.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 7 > data.Length) return false;
                return Positive(BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]), out width, out height);
            }
            if (marker == 0xDA) return false; // image data before any frame header
            at += length;
        }
        return false;
    }

    private static bool Positive(uint w, uint h, out int width, out int height)
    {
        width = (int)Math.Min(w, int.MaxValue);
        height = (int)Math.Min(h, int.MaxValue);
        return w > 0 && h > 0;
    }
}
