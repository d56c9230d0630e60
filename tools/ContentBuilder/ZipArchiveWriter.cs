using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// Writes a zip archive in which every entry is either stored (so the runtime can read a bundle straight
/// from the archive file at its data offset) or deflated.
/// </summary>
/// <remarks>
/// Output is deterministic: entries in ordinal order of their path, one fixed timestamp (1980-01-01
/// 00:00, the earliest a zip can hold), no extra fields, no comment. Archives must stay below 4 GiB
/// (no zip64).
/// </remarks>
public sealed class ZipArchiveWriter
{
    private const ushort DosDate1980 = (0 << 9) | (1 << 5) | 1;
    private const ushort DosTimeMidnight = 0;

    private readonly SortedDictionary<string, (byte[] Data, bool Deflate)> _entries = new(StringComparer.Ordinal);

    /// <summary>Adds an entry at <paramref name="path"/> (stored lower-case, with '/' separators).</summary>
    /// <exception cref="ArgumentException">The path is empty, absolute, climbs out with "..", or is there already.</exception>
    public void Add(string path, byte[] data, bool deflate = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        string name = NormalizePath(path);
        if (!_entries.TryAdd(name, (data, deflate))) throw new ArgumentException($"The archive already holds '{name}'.", nameof(path));
    }

    /// <summary>Number of entries.</summary>
    public int Count => _entries.Count;

    /// <summary>Entry paths in archive order.</summary>
    public IEnumerable<string> Paths => _entries.Keys;

    /// <summary>Every entry's path and uncompressed bytes, in path order.</summary>
    public IEnumerable<(string Path, byte[] Data)> Entries => _entries.Select(e => (e.Key, e.Value.Data));

    /// <summary>Turns a relative path into the archive's form: lower-case, '/' separators, no "." or ".." parts.</summary>
    public static string NormalizePath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string p = path.Replace('\\', '/').ToLowerInvariant();
        if (p.StartsWith('/') || p.Contains(':')) throw new ArgumentException($"The archive path '{path}' must be relative.", nameof(path));
        string[] parts = p.Split('/');
        if (parts.Any(s => s.Length == 0 || s == "." || s == ".."))
            throw new ArgumentException($"The archive path '{path}' has an empty, '.' or '..' part.", nameof(path));
        return p;
    }

    /// <summary>Writes the archive to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output)
    {
        var central = new MemoryStream();
        long position = 0;
        int count = 0;
        Span<byte> local = stackalloc byte[30];
        Span<byte> dir = stackalloc byte[46];
        foreach (var (name, (data, deflate)) in _entries)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            bool utf8 = nameBytes.Length != name.Length;
            byte[] stored = deflate ? Deflate(data) : data;
            uint crc = Crc32.HashToUInt32(data);
            ushort method = deflate ? (ushort)8 : (ushort)0;
            ushort flags = utf8 ? (ushort)(1 << 11) : (ushort)0;
            ushort needed = deflate ? (ushort)20 : (ushort)10;
            if (position > uint.MaxValue || stored.LongLength > uint.MaxValue) throw new IOException("The archive would pass 4 GiB, which this writer does not support.");

            local.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
            WriteEntryFields(local[4..], needed, flags, method, crc, stored.Length, data.Length, nameBytes.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);
            output.Write(local);
            output.Write(nameBytes);
            output.Write(stored);

            dir.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(dir, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[4..], 20); // made by: MS-DOS attributes, format version 2.0
            WriteEntryFields(dir[6..], needed, flags, method, crc, stored.Length, data.Length, nameBytes.Length);
            // extra, comment, disk number, internal and external attributes stay 0
            BinaryPrimitives.WriteUInt32LittleEndian(dir[42..], (uint)position);
            central.Write(dir);
            central.Write(nameBytes);

            position += 30 + nameBytes.Length + stored.Length;
            count++;
        }

        if (count > ushort.MaxValue) throw new IOException("The archive would hold more than 65535 entries, which this writer does not support.");
        byte[] dirBytes = central.ToArray();
        output.Write(dirBytes);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)count);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)count);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)dirBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)position);
        output.Write(end);
    }

    /// <summary>The archive as a new array.</summary>
    public byte[] ToArray()
    {
        var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    // The local header and the central directory record carry the same run of fields, from the version needed
    // to the name length; only where the run starts differs.
    private static void WriteEntryFields(Span<byte> at, ushort needed, ushort flags, ushort method, uint crc, int storedLength, int dataLength, int nameLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, needed);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], flags);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], method);
        BinaryPrimitives.WriteUInt16LittleEndian(at[6..], DosTimeMidnight);
        BinaryPrimitives.WriteUInt16LittleEndian(at[8..], DosDate1980);
        BinaryPrimitives.WriteUInt32LittleEndian(at[10..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(at[14..], (uint)storedLength);
        BinaryPrimitives.WriteUInt32LittleEndian(at[18..], (uint)dataLength);
        BinaryPrimitives.WriteUInt16LittleEndian(at[22..], (ushort)nameLength);
    }

    private static byte[] Deflate(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }
}
