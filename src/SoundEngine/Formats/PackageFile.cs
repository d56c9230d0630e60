using System.IO.Hashing;
using System.Text;

namespace SoundEngine.Formats;

/// <summary>
/// The file package: "SPKG", version 1, a count, then per entry a name, offset, length and CRC-32 of the bytes,
/// then the data. Entries are read in place as slices of the package's memory.
/// </summary>
/// <remarks>
/// The table is outside input: every entry must lie inside the file after the table, names are plain file names
/// without repeats, and every entry's CRC is checked before the package is accepted, so a damaged package is
/// refused whole and nothing of it is half-loaded.
/// </remarks>
public static class PackageFile
{
    private static ReadOnlySpan<byte> Magic => "SPKG"u8;
    private const ushort Version = 1;

    /// <summary>Reads a package's table and checks every entry.</summary>
    /// <returns>Entry name (compared without letter case) to its bytes.</returns>
    /// <exception cref="InvalidDataException">The table or an entry is damaged; the message names it.</exception>
    public static Dictionary<string, ReadOnlyMemory<byte>> Read(ReadOnlyMemory<byte> file, string name)
    {
        var r = new ByteReader(file.Span, $"package '{name}'");
        if (!r.Take(4).SequenceEqual(Magic)) throw r.Fault("no package header");
        if (r.U16() != Version) throw r.Fault("an unknown version");
        r.U16();
        int count = r.Count(15, r.U32());
        var entries = new Dictionary<string, ReadOnlyMemory<byte>>(count, StringComparer.OrdinalIgnoreCase);
        var crcs = new List<(string Name, uint Crc)>(count);
        for (int i = 0; i < count; i++)
        {
            string entry = r.Name();
            uint offset = r.U32(), length = r.U32(), crc = r.U32();
            if (!BankFile.IsSingleName(entry)) throw r.Fault($"entry '{entry}' that is not a plain file name");
            if ((ulong)offset + length > (ulong)file.Length) throw r.Fault($"entry '{entry}' reaching past the end of the file");
            if (!entries.TryAdd(entry, file.Slice((int)offset, (int)length))) throw r.Fault($"entry '{entry}' twice");
            crcs.Add((entry, crc));
        }
        int dataStart = r.Position;
        foreach (var (entry, crc) in crcs)
        {
            var bytes = entries[entry];
            if (bytes.Length > 0 && bytes.Span.Overlaps(file.Span[..dataStart])) throw r.Fault($"entry '{entry}' inside the table");
            if (Crc32.HashToUInt32(bytes.Span) != crc) throw r.Fault($"entry '{entry}' whose CRC-32 does not match");
        }
        return entries;
    }

    /// <summary>Writes a package of <paramref name="entries"/> in the order given.</summary>
    /// <exception cref="ArgumentException">A name is not a plain file name or repeats.</exception>
    public static byte[] Write(IReadOnlyList<(string Name, byte[] Bytes)> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        long tableSize = 12;
        foreach (var (entryName, _) in entries)
        {
            if (!BankFile.IsSingleName(entryName) || !seen.Add(entryName)) throw new ArgumentException($"Package entry '{entryName}' is not a plain file name or repeats.", nameof(entries));
            tableSize += 2 + Encoding.UTF8.GetByteCount(entryName) + 12;
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(Magic);
        w.Write(Version);
        w.Write((ushort)0);
        w.Write((uint)entries.Count);
        long offset = tableSize;
        foreach (var (entryName, bytes) in entries)
        {
            BankFile.WriteName(w, entryName);
            w.Write(checked((uint)offset));
            w.Write((uint)bytes.Length);
            w.Write(Crc32.HashToUInt32(bytes));
            offset += bytes.Length;
        }
        foreach (var (_, bytes) in entries) w.Write(bytes);
        w.Flush();
        return ms.ToArray();
    }
}
