namespace Tovrell;

/// <summary>A read position over the bytes [start, start + length) of a shared host file.</summary>
internal sealed class RangeReader
{
    private readonly SharedHostFile _file;
    private readonly long _start;

    internal RangeReader(SharedHostFile file, long start, long length)
    {
        _file = file;
        _start = start;
        Length = length;
    }

    internal long Length { get; }

    internal long Position { get; private set; }

    /// <summary>Fills as much of the buffer as the range still holds; 0 at its end.</summary>
    internal int Read(Span<byte> buffer)
    {
        long left = Length - Position;
        if (left <= 0)
            return 0;
        if (buffer.Length > left)
            buffer = buffer[..(int)left];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(_file.Handle, buffer[total..], _start + Position + total);
            if (n == 0)
                break; // the host file shrank under the mount
            total += n;
        }
        Position += total;
        return total;
    }

    internal bool Seek(long position)
    {
        if (position < 0 || position > Length)
            return false;
        Position = position;
        return true;
    }

    /// <summary>An independent reader over the same range, at its start.</summary>
    internal RangeReader Duplicate() => new(_file.AddUser(), _start, Length);

    internal void Release() => _file.RemoveUser();
}
