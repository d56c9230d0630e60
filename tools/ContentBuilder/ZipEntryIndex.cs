using System.Buffers.Binary;
using System.Text;

namespace ContentBuilder;

/// <summary>One entry of a zip archive as its central directory and local header describe it.</summary>
/// <param name="Name">Entry path.</param>
/// <param name="DataOffset">Position of the entry's data within the archive file.</param>
/// <param name="CompressedSize">Bytes of data in the file.</param>
/// <param name="Size">Bytes once inflated.</param>
/// <param name="Stored">True when the data is stored as is (method 0) and can be read in place.</param>
public readonly record struct ZipEntryInfo(string Name, long DataOffset, long CompressedSize, long Size, bool Stored);

/// <summary>Reads the entry table of a zip archive (no zip64), so that stored entries can be opened at their offset.</summary>
public static class ZipEntryIndex
{
    /// <summary>The entries of the archive at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a zip archive this reader understands.</exception>
    public static IReadOnlyList<ZipEntryInfo> Read(string path)
    {
        using var file = File.OpenRead(path);
        long length = file.Length;
        int tail = (int)Math.Min(length, 22 + ushort.MaxValue);
        var end = new byte[tail];
        file.Position = length - tail;
        file.ReadExactly(end);
        int eocd = -1;
        for (int i = tail - 22; i >= 0; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == 0x06054b50) { eocd = i; break; }
        if (eocd < 0) throw new InvalidDataException($"{path}: no end of central directory (not a zip archive)");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(end.AsSpan(eocd + 10));
        uint dirSize = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(eocd + 12));
        uint dirOffset = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(eocd + 16));
        if (dirOffset + (long)dirSize > length) throw new InvalidDataException($"{path}: the central directory lies outside the file");

        var dir = new byte[dirSize];
        file.Position = dirOffset;
        file.ReadExactly(dir);
        var result = new List<ZipEntryInfo>(count);
        var local = new byte[30];
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (p + 46 > dir.Length || BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(p)) != 0x02014b50)
                throw new InvalidDataException($"{path}: damaged central directory at entry {i}");
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(p + 10));
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(p + 20));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(p + 24));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(p + 28));
            int extra = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(p + 30));
            int comment = BinaryPrimitives.ReadUInt16LittleEndian(dir.AsSpan(p + 32));
            uint headerOffset = BinaryPrimitives.ReadUInt32LittleEndian(dir.AsSpan(p + 42));
            if (p + 46 + nameLength > dir.Length) throw new InvalidDataException($"{path}: damaged central directory at entry {i}");
            string name = Encoding.UTF8.GetString(dir, p + 46, nameLength);
            p += 46 + nameLength + extra + comment;

            file.Position = headerOffset;
            file.ReadExactly(local);
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != 0x04034b50) throw new InvalidDataException($"{path}: damaged local header of '{name}'");
            long data = headerOffset + 30L + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
            result.Add(new ZipEntryInfo(name, data, compressed, size, method == 0));
        }
        return result;
    }
}
