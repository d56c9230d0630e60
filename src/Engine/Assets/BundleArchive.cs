/*
 * Reads asset bundles: it checks the header and table of contents up front, then hands out
 * payloads one at a time. OpenFile and OpenMemory each wrap their input in a BundleSource and go
 * through Open to Parse, which builds the archive only once the header, the table's checksum and
 * each entry's range have passed. Payload bytes stay unread until ReadPayload fetches them and
 * checks their own checksum. An archive owns its source, which is disposed by Dispose or by Open
 * when parsing fails.
 */
using System.Buffers.Binary;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// The parsed table of one bundle over its source: names, types and payload ranges, with bounds checked
/// once at open so that later reads cannot run outside the bundle.
/// </summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly BundleSource _source;
    /// <summary>
    /// Shared by all archives and touched only through Interlocked, so bundles opened on several
    /// threads lose no counts.
    /// </summary>
    private static long s_bundleBytesCopied;

    /// <summary>Bytes of whole bundles copied into memory so far (bundles opened in place from files copy none).</summary>
    public static long BundleBytesCopied => Interlocked.Read(ref s_bundleBytesCopied);

    internal static void ResetState() => Interlocked.Exchange(ref s_bundleBytesCopied, 0);

    private BundleArchive(BundleSource source, string bundleName, string[] dependencies, BundleEntry[] entries, long length)
    {
        _source = source;
        BundleName = bundleName;
        Dependencies = dependencies;
        Entries = entries;
        Length = length;
    }

    public string BundleName { get; }
    public IReadOnlyList<string> Dependencies { get; }
    /// <summary>
    /// Kept in table order; a repeated name is not rejected here, so a lookup by name may meet
    /// several entries.
    /// </summary>
    public IReadOnlyList<BundleEntry> Entries { get; }
    /// <summary>
    /// The total from the header, which can be less than the bytes the source had before Limit.
    /// </summary>
    public long Length { get; }
    public string Description => _source.Description;

    /// <summary>Opens the bundle that starts at <paramref name="offset"/> of the file <paramref name="path"/>.</summary>
    /// <exception cref="AssetBundleFormatException">The file is missing, not a bundle, truncated or damaged.</exception>
    public static BundleArchive OpenFile(string path, long offset)
    {
        if (offset < 0) throw new AssetBundleFormatException($"'{path}'", $"the offset {offset} is negative");
        BundleSource source;
        try
        {
            source = new FileBundleSource(path, offset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // File errors become the format exception, so a caller handles a missing file and a
            // damaged one alike.
            throw new AssetBundleFormatException($"'{path}'", ex.Message, ex);
        }
        return Open(source);
    }

    /// <summary>Opens a bundle from a private copy of <paramref name="data"/>'s bundle bytes; trailing bytes are ignored.</summary>
    public static BundleArchive OpenMemory(ReadOnlySpan<byte> data)
    {
        // Without a full header and the right magic, all the data is taken and Parse reports the
        // fault. With them, a 1000-byte buffer whose header says 600 copies 600 bytes; one that
        // says 2000 copies all 1000, and Parse then finds it truncated.
        long length = data.Length >= BundleFormat.HeaderSize && data[..8].SequenceEqual(BundleFormat.Magic)
            ? (long)BinaryPrimitives.ReadUInt64LittleEndian(data[16..])
            : data.Length;
        // Copy only the bundle itself: callers may hand a shared buffer that is larger than the bundle
        // and overwrite it after this call returns.
        int copy = (int)Math.Min(length, data.Length);
        // Counted before parsing, so a bundle that is then refused still adds to the total.
        Interlocked.Add(ref s_bundleBytesCopied, copy);
        return Open(new MemoryBundleSource(data[..copy].ToArray()));
    }

    private static BundleArchive Open(BundleSource source)
    {
        try
        {
            return Parse(source);
        }
        catch (Exception ex) when (ex is not AssetBundleFormatException)
        {
            source.Dispose();
            // Description is read after Dispose here, so a source must still be able to give it
            // then.
            throw new AssetBundleFormatException(source.Description, ex.Message, ex);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static BundleArchive Parse(BundleSource source)
    {
        string where = source.Description;
        if (source.Available < BundleFormat.HeaderSize)
            throw new AssetBundleFormatException(where, $"only {source.Available} bytes, too short for a bundle header");
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        source.Read(0, header);
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
            throw new AssetBundleFormatException(where, "not an asset bundle (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
            throw new AssetBundleFormatException(where, $"format version {version} is not supported (this engine reads {BundleFormat.Version})");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        ulong total = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        // The sum is made in 64 bits, so a huge table length cannot wrap. With the next check this
        // gives 32 + tableLength <= total <= Available, so the table lies inside the source and
        // the cast to long loses nothing.
        if (total < (ulong)BundleFormat.HeaderSize + tableLength)
            throw new AssetBundleFormatException(where, $"the header's length {total} is smaller than its table");
        if (total > (ulong)source.Available)
            throw new AssetBundleFormatException(where, $"truncated: the bundle is {total} bytes long but only {source.Available} are there");
        long length = (long)total;
        source.Limit(length);

        var table = new byte[tableLength];
        source.Read(BundleFormat.HeaderSize, table);
        // Checked before any field is parsed; the checks below still matter for a table whose
        // checksum matches but whose counts or ranges do not fit.
        if (Crc32.HashToUInt32(table) != tableCrc)
            throw new AssetBundleFormatException(where, "the table of contents is damaged (checksum mismatch)");

        int p = 0;
        string bundleName;
        string[] dependencies;
        BundleEntry[] entries;
        try
        {
            bundleName = BundleFormat.ReadString(table, ref p);
            uint dependencyCount = BundleFormat.ReadUInt32(table, ref p);
            // A string takes at least its 2-byte length, so a 100-byte table holds at most 50.
            // Checking first keeps a bad count from causing a huge allocation.
            if (dependencyCount > tableLength / 2) throw new FormatException("too many dependencies for the table's size");
            dependencies = new string[dependencyCount];
            for (int i = 0; i < dependencies.Length; i++) dependencies[i] = BundleFormat.ReadString(table, ref p);
            uint entryCount = BundleFormat.ReadUInt32(table, ref p);
            // The smallest entry is 24 bytes: two string lengths (2 + 2), offset and size (8 + 8)
            // and checksum (4).
            if (entryCount > tableLength / 24) throw new FormatException("too many entries for the table's size");
            entries = new BundleEntry[entryCount];
            long payloadStart = BundleFormat.HeaderSize + tableLength;
            for (int i = 0; i < entries.Length; i++)
            {
                string name = BundleFormat.ReadString(table, ref p);
                string type = BundleFormat.ReadString(table, ref p);
                ulong offset = BundleFormat.ReadUInt64(table, ref p);
                ulong size = BundleFormat.ReadUInt64(table, ref p);
                uint crc = BundleFormat.ReadUInt32(table, ref p);
                // Testing offset against total first keeps total - offset from wrapping, and
                // offset + size, which could overflow, is never formed. With total 1000 and offset
                // 900, size may be at most 100. The int.MaxValue cap is there because ReadPayload
                // puts a payload in one array.
                if (offset < (ulong)payloadStart || offset > total || size > total - offset || size > int.MaxValue)
                    throw new FormatException($"the entry '{name}' lies outside the bundle");
                entries[i] = new BundleEntry(name, type, (long)offset, (long)size, crc);
            }
        }
        catch (FormatException ex)
        {
            throw new AssetBundleFormatException(where, "the table of contents is damaged: " + ex.Message, ex);
        }
        return new BundleArchive(source, bundleName, dependencies, entries, length);
    }

    /// <summary>Reads and checks the payload of <paramref name="entry"/> into a new array.</summary>
    /// <exception cref="AssetBundleFormatException">The bytes cannot be read or fail their checksum.</exception>
    public byte[] ReadPayload(in BundleEntry entry)
    {
        // Relies on the range checks made in Parse, so the entry must come from this archive's own
        // Entries.
        var data = new byte[entry.Length];
        try
        {
            _source.Read(entry.Offset, data);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A read after Dispose also ends here, as the same exception type as a failed read.
            throw new AssetBundleFormatException(Description, $"cannot read '{entry.Name}': {ex.Message}", ex);
        }
        // Checked on each call, so one damaged asset fails alone and the others can still be read.
        if (Crc32.HashToUInt32(data) != entry.Crc)
            throw new AssetBundleFormatException(Description, $"the asset '{entry.Name}' is damaged (checksum mismatch)");
        return data;
    }

    /// <summary>
    /// Names and entries stay readable afterwards, since they are held in memory; only ReadPayload
    /// needs the source.
    /// </summary>
    public void Dispose() => _source.Dispose();
}
