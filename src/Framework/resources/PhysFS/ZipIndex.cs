/*
 * Turns the tail of a zip archive into a lookup from entry name to the place of its data. TryRead
 * wraps Read, which finds the end-of-directory record, works out where the archive's own offset
 * zero lies, loads the central directory in one block and walks it entry by entry, checking each
 * against its local header. When a narrow field of the end record is saturated, TryReadZip64
 * supplies the wide values first. Positions are counted from the start of the byte range, and the
 * range's own start is added only when the file is read. An instance exists only after the whole
 * directory has passed, and it does not change afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tovrell;

/// <summary>
/// The entries of a zip archive with the position of each one's data, read from its central
/// directory and local headers. The archive may be a byte range of a larger file. Every offset
/// and size the archive states is checked against the range before it is believed, so that a
/// damaged or lying archive is refused instead of pointing readers outside it.
/// </summary>
internal sealed class ZipIndex
{
    private const uint EndOfDirectorySignature = 0x06054b50;
    private const uint Zip64EndOfDirectorySignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint DirectoryEntrySignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    /// <summary>
    /// These sizes cover only the fixed part of each record; names, extra fields and comments
    /// follow it and are added where needed.
    /// </summary>
    private const int EndOfDirectorySize = 22;
    private const int Zip64EndOfDirectorySize = 56;
    private const int Zip64LocatorSize = 20;
    private const int DirectoryEntrySize = 46;
    private const int LocalHeaderSize = 30;
    private const int MaxCommentLength = ushort.MaxValue;
    /// <summary>
    /// The cap of 1 GiB lets the directory fit one byte array and keeps the int position in it from
    /// overflowing.
    /// </summary>
    private const long MaxDirectorySize = 1L << 30;

    private readonly Dictionary<string, ZipEntryLocation> _entries;

    private ZipIndex(Dictionary<string, ZipEntryLocation> entries) => _entries = entries;

    /// <summary>
    /// Can be lower than the archive's stated count, since folders and repeated names add nothing.
    /// </summary>
    internal int Count => _entries.Count;

    /// <summary>
    /// Matching is ordinal, so case matters, and names are kept as the archive spells them; callers
    /// strip leading slashes before asking.
    /// </summary>
    internal bool TryFind(string name, out ZipEntryLocation entry) => _entries.TryGetValue(name, out entry);

    /// <summary>
    /// Reads the index of the archive in [start, start + length) of the file.
    /// <see cref="ZipIndexResult.NotZip"/> when no end-of-directory record is found (another
    /// archive format, or a zip cut short); <see cref="ZipIndexResult.Corrupt"/> when the records
    /// contradict each other or the range.
    /// </summary>
    internal static ZipIndexResult TryRead(SafeFileHandle file, long start, long length, out ZipIndex? index)
    {
        index = null;
        try
        {
            return Read(file, start, length, out index);
        }
        catch (IOException)
        {
            // A failed read counts as damage, with the index left null; exceptions other than
            // IOException pass through to the caller.
            return ZipIndexResult.Corrupt;
        }
    }

    private static ZipIndexResult Read(SafeFileHandle file, long start, long length, out ZipIndex? index)
    {
        index = null;
        if (length < EndOfDirectorySize)
            return ZipIndexResult.NotZip;

        // The record may be followed by a comment of up to 65535 bytes, so the last 22 + 65535 =
        // 65557 bytes are enough to search.
        int tailLength = (int)Math.Min(length, EndOfDirectorySize + MaxCommentLength);
        byte[] tail = new byte[tailLength];
        long tailStart = length - tailLength;
        if (!ReadExactly(file, tail, start + tailStart))
            return ZipIndexResult.Corrupt;

        int eocd = FindEndOfDirectory(tail);
        if (eocd < 0)
            return ZipIndexResult.NotZip;
        // Converts an index in the tail to a position in the range: with length 100000 the tail
        // starts at 34443, so a record at index 65535 lies at 99978.
        long eocdPosition = tailStart + eocd;
        ReadOnlySpan<byte> record = tail.AsSpan(eocd, EndOfDirectorySize);
        ushort disk = U16(record, 4);
        ushort directoryDisk = U16(record, 6);
        long entryCount = U16(record, 10);
        long directorySize = U32(record, 12);
        long directoryOffset = U32(record, 16);

        long dataStart;
        long directoryLimit; // the directory must end before the record that describes it
        // One saturated field is enough to need the zip64 record, which then replaces all three
        // values.
        if (entryCount == 0xFFFF || directorySize == 0xFFFFFFFF || directoryOffset == 0xFFFFFFFF)
        {
            if (!TryReadZip64(file, start, eocdPosition, ref entryCount, ref directorySize, ref directoryOffset,
                    out dataStart, out directoryLimit))
                return ZipIndexResult.Corrupt;
        }
        else
        {
            if (disk != 0 || directoryDisk != 0)
                return ZipIndexResult.Corrupt; // archives split over several files are not read
            // Bytes put in front of the archive (a host file, a stub) shift every stated offset.
            dataStart = eocdPosition - (directoryOffset + directorySize);
            directoryLimit = eocdPosition;
        }

        // Each entry takes at least 46 bytes, so a count the directory cannot hold is refused
        // here, before it sizes the dictionary or is cast to int.
        if (dataStart < 0 || directorySize > MaxDirectorySize || entryCount > directorySize / DirectoryEntrySize)
            return ZipIndexResult.Corrupt;
        // For example, an end record at 1500 with stated offset 900 and size 100 gives a data
        // start of 500, so the directory runs from 1400 to 1500.
        long directoryStart = dataStart + directoryOffset;
        if (directoryStart < 0 || directoryStart + directorySize > directoryLimit)
            return ZipIndexResult.Corrupt;

        byte[] directory = new byte[directorySize];
        if (!ReadExactly(file, directory, start + directoryStart))
            return ZipIndexResult.Corrupt;

        var entries = new Dictionary<string, ZipEntryLocation>((int)entryCount, StringComparer.Ordinal);
        byte[] localHeader = new byte[LocalHeaderSize];
        int position = 0;
        for (long i = 0; i < entryCount; i++)
        {
            if (!TryReadEntry(directory, ref position, out string name, out long localOffset, out long compressedSize, out bool stored))
                return ZipIndexResult.Corrupt;
            // Entry data lies before the central directory, inside the archive's own space.
            if (localOffset > directoryOffset - LocalHeaderSize)
                return ZipIndexResult.Corrupt;
            if (!ReadExactly(file, localHeader, start + dataStart + localOffset)
                || BinaryPrimitives.ReadUInt32LittleEndian(localHeader) != LocalHeaderSignature)
                return ZipIndexResult.Corrupt;
            // The local header's own name and extra lengths are used because they may differ from
            // the directory's copy. A header at 100 with an 8-byte name and 4 extra bytes puts the
            // data at 142.
            long dataOffset = localOffset + LocalHeaderSize + U16(localHeader, 26) + U16(localHeader, 28);
            // Subtracting avoids overflow with a huge stated size; if the data would start past
            // the directory, the right side is negative and even size 0 fails.
            if (compressedSize > directoryOffset - dataOffset)
                return ZipIndexResult.Corrupt;
            if (name.Length == 0 || name.EndsWith('/'))
                continue; // folders hold no data
            // The first entry of a repeated name wins. Adding the data start makes the offset
            // relative to the range, so callers still add the range's position in the host file.
            entries.TryAdd(name, new ZipEntryLocation(dataStart + dataOffset, compressedSize, stored));
        }
        if (position != directory.Length)
            return ZipIndexResult.Corrupt; // the stated count does not cover the directory
        index = new ZipIndex(entries);
        return ZipIndexResult.Ok;
    }

    /// <summary>
    /// Searches backwards, so the match nearest the end wins. The comment length must fit in the
    /// tail, but bytes after the comment are tolerated.
    /// </summary>
    private static int FindEndOfDirectory(ReadOnlySpan<byte> tail)
    {
        for (int i = tail.Length - EndOfDirectorySize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail[i..]) == EndOfDirectorySignature
                && i + EndOfDirectorySize + U16(tail, i + 20) <= tail.Length)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// The ref values change only on success. The locator must sit directly before the end record.
    /// </summary>
    private static bool TryReadZip64(SafeFileHandle file, long start, long eocdPosition, ref long entryCount,
        ref long directorySize, ref long directoryOffset, out long dataStart, out long directoryLimit)
    {
        dataStart = 0;
        directoryLimit = 0;
        long locatorPosition = eocdPosition - Zip64LocatorSize;
        if (locatorPosition < 0)
            return false;
        byte[] locator = new byte[Zip64LocatorSize];
        if (!ReadExactly(file, locator, start + locatorPosition) || U32(locator, 0) != Zip64LocatorSignature)
            return false;
        ulong statedPosition = BinaryPrimitives.ReadUInt64LittleEndian(locator.AsSpan(8));
        // Where a fixed-size record would sit if the archive was shifted inside a larger file.
        long expectedPosition = locatorPosition - Zip64EndOfDirectorySize;
        // This bound also makes the cast of the stated position to long lossless.
        if (expectedPosition < 0 || statedPosition > (ulong)expectedPosition)
            return false;
        byte[] record = new byte[Zip64EndOfDirectorySize];
        long recordPosition = (long)statedPosition;
        // The stated position is tried first, then the place just before the locator. With 500
        // bytes in front, a record stated at 1000 is really at 1500, where the second try finds
        // it.
        if (!ReadExactly(file, record, start + recordPosition) || U32(record, 0) != Zip64EndOfDirectorySignature)
        {
            recordPosition = expectedPosition;
            if (!ReadExactly(file, record, start + recordPosition) || U32(record, 0) != Zip64EndOfDirectorySignature)
                return false;
        }
        ulong count = BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32));
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(40));
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(48));
        // Both terms are at most long.MaxValue when they are added, so the unsigned sum cannot
        // wrap.
        if (count > long.MaxValue || size > long.MaxValue || offset > long.MaxValue || size + offset > (ulong)recordPosition)
            return false;
        entryCount = (long)count;
        directorySize = (long)size;
        directoryOffset = (long)offset;
        dataStart = recordPosition - (directoryOffset + directorySize);
        directoryLimit = recordPosition;
        return true;
    }

    /// <summary>
    /// Moves position past the entry only on success, so the next call starts at the following
    /// entry.
    /// </summary>
    private static bool TryReadEntry(byte[] directory, ref int position, out string name, out long localOffset,
        out long compressedSize, out bool stored)
    {
        name = "";
        localOffset = compressedSize = 0;
        stored = false;
        ReadOnlySpan<byte> rest = directory.AsSpan(position);
        if (rest.Length < DirectoryEntrySize || U32(rest, 0) != DirectoryEntrySignature)
            return false;
        ushort flags = U16(rest, 8);
        ushort method = U16(rest, 10);
        long compressed = U32(rest, 20);
        long uncompressed = U32(rest, 24);
        int nameLength = U16(rest, 28);
        int extraLength = U16(rest, 30);
        int commentLength = U16(rest, 32);
        long offset = U32(rest, 42);
        int entryLength = DirectoryEntrySize + nameLength + extraLength + commentLength;
        if (rest.Length < entryLength)
            return false;
        ReadOnlySpan<byte> extra = rest.Slice(DirectoryEntrySize + nameLength, extraLength);
        // A saturated field without its wide value makes the entry unreadable.
        if ((uncompressed == 0xFFFFFFFF || compressed == 0xFFFFFFFF || offset == 0xFFFFFFFF)
            && !TryReadZip64Extra(extra, ref uncompressed, ref compressed, ref offset))
            return false;
        name = Encoding.UTF8.GetString(rest.Slice(DirectoryEntrySize, nameLength));
        localOffset = offset;
        compressedSize = compressed;
        const ushort Encrypted = 1;
        // Stored means the bytes on disk are the file's contents, which is what lets a caller read
        // them directly; encryption or differing sizes rule that out.
        stored = method == 0 && (flags & Encrypted) == 0 && compressed == uncompressed;
        position += entryLength;
        return true;
    }

    // The wide values appear in this order, each only when its narrow field is saturated.
    private static bool TryReadZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long offset)
    {
        // Extra data is a chain of blocks, each a 2-byte id, a 2-byte size and a payload; a
        // foreign block with 5 payload bytes moves the scan on by 9.
        while (extra.Length >= 4)
        {
            ushort id = U16(extra, 0);
            int size = U16(extra, 2);
            if (extra.Length < 4 + size)
                return false;
            if (id == 1)
            {
                ReadOnlySpan<byte> field = extra.Slice(4, size);
                // If only the uncompressed size and offset are saturated, the first 8 bytes go to
                // the size and the next 8 to the offset, while the compressed size takes none. The
                // call order must therefore stay.
                return TakeWide(ref field, ref uncompressed) && TakeWide(ref field, ref compressed) && TakeWide(ref field, ref offset);
            }
            extra = extra[(4 + size)..];
        }
        return false;
    }

    private static bool TakeWide(ref ReadOnlySpan<byte> field, ref long value)
    {
        if (value != 0xFFFFFFFF)
            return true;
        if (field.Length < 8)
            return false;
        ulong wide = BinaryPrimitives.ReadUInt64LittleEndian(field);
        if (wide > long.MaxValue)
            return false;
        value = (long)wide;
        field = field[8..];
        return true;
    }

    /// <summary>
    /// One read may return fewer bytes than asked, hence the loop; false means the file ended
    /// first. An empty buffer succeeds at once, as for an archive with no entries.
    /// </summary>
    private static bool ReadExactly(SafeFileHandle file, Span<byte> buffer, long position)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(file, buffer[total..], position + total);
            if (n == 0)
                return false;
            total += n;
        }
        return true;
    }

    /// <summary>
    /// Both helpers throw if the span is too short, and TryRead does not catch that, so lengths
    /// must be checked before calling.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
}
