using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// Byte layout of an asset bundle, shared by the writer (content builder) and the reader (runtime).
/// </summary>
/// <remarks>
/// All numbers are little-endian. A bundle is self-delimiting so that it can live at any offset inside a
/// larger file (a stored zip entry, an application package) and so that bytes after it are ignored:
/// <code>
/// 0   8  magic "TVBNDL\r\n" (the CR LF catches text-mode mangling)
/// 8   2  format version
/// 10  2  flags (0)
/// 12  4  table length: bytes of the table of contents that follows the header
/// 16  8  total length of the bundle in bytes, header included
/// 24  4  CRC-32 of the table of contents
/// 28  4  reserved (0)
/// 32  .. table of contents:
///        string bundle name
///        u32 dependency count, then that many strings (bundle names)
///        u32 entry count, then per entry: string name, string type name,
///            u64 payload offset (from the bundle's first byte), u64 payload length, u32 payload CRC-32
/// ..     payloads, in entry order
/// </code>
/// A string is a u16 byte count followed by UTF-8 bytes.
/// </remarks>
internal static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;
    public const int MaxStringBytes = ushort.MaxValue;

    public static ReadOnlySpan<byte> Magic => "TVBNDL\r\n"u8;

    /// <summary>Reads a length-prefixed UTF-8 string; throws <see cref="FormatException"/> when it runs past the end.</summary>
    public static string ReadString(ReadOnlySpan<byte> data, ref int position)
    {
        int length = ReadUInt16(data, ref position);
        if (position + length > data.Length) throw new FormatException("a name runs past the end of the table");
        string value = Encoding.UTF8.GetString(data.Slice(position, length));
        position += length;
        return value;
    }

    public static ushort ReadUInt16(ReadOnlySpan<byte> data, ref int position)
    {
        if (position + 2 > data.Length) throw new FormatException("the table ends early");
        ushort value = BinaryPrimitives.ReadUInt16LittleEndian(data[position..]);
        position += 2;
        return value;
    }

    public static uint ReadUInt32(ReadOnlySpan<byte> data, ref int position)
    {
        if (position + 4 > data.Length) throw new FormatException("the table ends early");
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        position += 4;
        return value;
    }

    public static ulong ReadUInt64(ReadOnlySpan<byte> data, ref int position)
    {
        if (position + 8 > data.Length) throw new FormatException("the table ends early");
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(data[position..]);
        position += 8;
        return value;
    }
}
