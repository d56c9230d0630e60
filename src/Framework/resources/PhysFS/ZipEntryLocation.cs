namespace Tovrell;

/// <summary>Where an entry's data lies, counted from the start of the archive's byte range.</summary>
internal readonly record struct ZipEntryLocation(long DataOffset, long CompressedSize, bool IsStored);
