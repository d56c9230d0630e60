/*
 * Assembles a complete GIF byte by byte: header, palette, optional loop extension, then for each
 * frame its delay, position, size and compressed pixels, and last the trailer. Build drives the
 * work, with Lzw turning palette indices into codes and U16 writing the two-byte numbers. It does
 * not check its arguments, which lets tests produce oversized or broken images on purpose.
 */
namespace Engine.Tests.Helpers;

/// <summary>Writes small GIFs for the decoder tests: a 4-colour palette, LZW kept at 3-bit codes by frequent clears.</summary>
internal static class GifFixture
{
    public static readonly byte[][] Palette = { new byte[] { 0, 0, 0 }, new byte[] { 255, 0, 0 }, new byte[] { 0, 255, 0 }, new byte[] { 0, 0, 255 } };

    /// <summary>
    /// A negative Width or Height means the canvas size. Indices should be palette entries 0 to 3,
    /// one per pixel; when RawLzw is given it is written instead and Indices is ignored.
    /// </summary>
    public sealed record Frame(byte[] Indices, int DelayCs, int X = 0, int Y = 0, int Width = -1, int Height = -1, byte[]? RawLzw = null);

    public static byte[] Build(int width, int height, int? loop, params Frame[] frames)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        U16(o, width);
        U16(o, height);
        o.Add(0x81); // global colour table of 4 entries
        o.Add(0);
        o.Add(0);
        foreach (byte[] c in Palette) o.AddRange(c);
        // A null loop leaves the extension out altogether, which differs from a loop of 0, written
        // as a stored zero.
        if (loop is int n)
        {
            o.AddRange(new byte[] { 0x21, 0xFF, 11 });
            o.AddRange("NETSCAPE2.0"u8.ToArray());
            o.AddRange(new byte[] { 3, 1, (byte)n, (byte)(n >> 8), 0 });
        }
        foreach (Frame f in frames)
        {
            o.AddRange(new byte[] { 0x21, 0xF9, 4, 0, (byte)f.DelayCs, (byte)(f.DelayCs >> 8), 0, 0 });
            o.Add(0x2C);
            int w = f.Width < 0 ? width : f.Width, h = f.Height < 0 ? height : f.Height;
            U16(o, f.X);
            U16(o, f.Y);
            U16(o, w);
            U16(o, h);
            o.Add(0);
            o.Add(2); // smallest code size
            byte[] lzw = f.RawLzw ?? Lzw(f.Indices);
            // A block's length is a single byte, so longer data is cut into pieces of up to 255;
            // the zero after the loop ends the sequence.
            for (int i = 0; i < lzw.Length; i += 255)
            {
                int len = System.Math.Min(255, lzw.Length - i);
                o.Add((byte)len);
                o.AddRange(lzw.AsSpan(i, len).ToArray());
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    public static byte[] Solid(int count, byte index) => Enumerable.Repeat(index, count).ToArray();

    // Clear, at most two literals, clear again: the code table never grows past 3-bit codes.
    private static byte[] Lzw(byte[] indices)
    {
        var bits = new List<bool>();
        void Code(int c)
        {
            for (int b = 0; b < 3; b++) bits.Add(((c >> b) & 1) != 0);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            // With a smallest code size of 2, code 4 clears the table and 5 ends the data. Indices
            // 1, 1, 1 become 4, 1, 1, 4, 1, 5.
            if (i % 2 == 0) Code(4);
            Code(indices[i]);
        }
        Code(5);
        // Rounded up to whole bytes: eight indices need 4 clears, 8 literals and an end, so 13
        // codes or 39 bits, which take 5 bytes.
        var bytes = new byte[(bits.Count + 7) / 8];
        for (int i = 0; i < bits.Count; i++) if (bits[i]) bytes[i / 8] |= (byte)(1 << (i % 8));
        return bytes;
    }

    /// <summary>
    /// Low byte first, as GIF requires: 5000 is 0x1388 and is written as 0x88, 0x13.
    /// </summary>
    private static void U16(List<byte> o, int v)
    {
        o.Add((byte)v);
        o.Add((byte)(v >> 8));
    }
}
