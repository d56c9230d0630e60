namespace Tovrell;

// Reads a whole file of the virtual file system into memory, for bundles the engine cannot open in place.
internal static class BundleFileReader
{
    /// <summary>
    /// Reads the first <paramref name="length"/> bytes of the stream into <paramref name="buffer"/>. A stream may
    /// answer fewer bytes than asked before its end, so this reads on until the length or the end of the file;
    /// the answer is the count read.
    /// </summary>
    public static int ReadFully(Stream stream, byte[] buffer, int length)
    {
        int total = 0;
        while (total < length)
        {
            int read = stream.Read(buffer, total, length - total);
            if (read <= 0)
                break;
            total += read;
        }
        return total;
    }

    /// <summary>The bytes read as an array of exactly their own length (a copy when the buffer is longer).</summary>
    public static byte[] ExactLength(byte[] buffer, int count) =>
        buffer.Length == count ? buffer : buffer.AsSpan(0, count).ToArray();
}
