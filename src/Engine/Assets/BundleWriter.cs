using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Writes one asset bundle in the engine's container format. The content builder is its main user;
/// tests use it to make small bundles without the builder.
/// </summary>
/// <remarks>
/// Output is deterministic: entries are ordered by name (ordinal), entries of one name keep the order in
/// which they were added (the first is the main asset, later ones are sub-assets such as sprites), and
/// dependencies are sorted and de-duplicated.
/// </remarks>
public sealed class BundleWriter
{
    private readonly string _bundleName;
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);
    private readonly List<(string Name, string TypeName, byte[] Data, int Order)> _entries = new();

    /// <summary>Starts a bundle named <paramref name="bundleName"/> (stored lower-case).</summary>
    /// <exception cref="ArgumentException">The name is empty or too long.</exception>
    public BundleWriter(string bundleName)
    {
        _bundleName = CheckName(bundleName, nameof(bundleName));
    }

    /// <summary>The bundle's lower-case name.</summary>
    public string BundleName => _bundleName;

    /// <summary>Records that this bundle's assets reference assets of bundle <paramref name="bundleName"/>.</summary>
    public void AddDependency(string bundleName)
    {
        string name = CheckName(bundleName, nameof(bundleName));
        if (name != _bundleName) _dependencies.Add(name);
    }

    /// <summary>Adds one asset. The name is stored lower-case; <paramref name="typeName"/> is the registered class name.</summary>
    /// <exception cref="ArgumentException">A name is empty or too long, or the same name and type were added twice.</exception>
    public void AddEntry(string name, string typeName, ReadOnlySpan<byte> data)
    {
        string entryName = CheckName(name, nameof(name));
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        foreach (var e in _entries)
        {
            if (e.Name == entryName && e.TypeName == typeName)
                throw new ArgumentException($"The bundle '{_bundleName}' already holds '{entryName}' as {typeName}.", nameof(name));
        }
        _entries.Add((entryName, typeName, data.ToArray(), _entries.Count));
    }

    /// <summary>Number of entries added so far.</summary>
    public int EntryCount => _entries.Count;

    /// <summary>Writes the bundle to a new array.</summary>
    public byte[] ToArray()
    {
        var ordered = _entries.OrderBy(e => e.Name, StringComparer.Ordinal).ThenBy(e => e.Order).ToList();

        var table = new MemoryStream();
        WriteString(table, _bundleName);
        WriteUInt32(table, (uint)_dependencies.Count);
        foreach (string d in _dependencies) WriteString(table, d);
        WriteUInt32(table, (uint)ordered.Count);

        // The payload offsets depend on the table's size, which is known once names and types are laid out.
        int fixedPerEntry = 8 + 8 + 4;
        long tableLength = table.Length;
        foreach (var e in ordered) tableLength += 2 + Encoding.UTF8.GetByteCount(e.Name) + 2 + Encoding.UTF8.GetByteCount(e.TypeName) + fixedPerEntry;

        long offset = BundleFormat.HeaderSize + tableLength;
        foreach (var e in ordered)
        {
            WriteString(table, e.Name);
            WriteString(table, e.TypeName);
            WriteUInt64(table, (ulong)offset);
            WriteUInt64(table, (ulong)e.Data.LongLength);
            WriteUInt32(table, Crc32.HashToUInt32(e.Data));
            offset += e.Data.LongLength;
        }

        byte[] tableBytes = table.ToArray();
        var result = new byte[offset];
        Span<byte> header = result.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], (ulong)offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], Crc32.HashToUInt32(tableBytes));
        tableBytes.CopyTo(result, BundleFormat.HeaderSize);

        long position = BundleFormat.HeaderSize + tableBytes.Length;
        foreach (var e in ordered)
        {
            e.Data.CopyTo(result, position);
            position += e.Data.LongLength;
        }
        return result;
    }

    private static string CheckName(string name, string paramName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, paramName);
        string lower = name.ToLowerInvariant();
        if (Encoding.UTF8.GetByteCount(lower) > BundleFormat.MaxStringBytes)
            throw new ArgumentException($"The name '{name[..64]}…' is too long for a bundle.", paramName);
        return lower;
    }

    private static void WriteString(Stream s, string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        s.Write(length);
        s.Write(bytes);
    }

    private static void WriteUInt32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }

    private static void WriteUInt64(Stream s, ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        s.Write(b);
    }
}
