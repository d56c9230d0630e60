using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// A bundle that lies in a file at a byte offset (a stored zip entry, a package inside a package).
/// Nothing is copied up front: each asset's bytes are read from the file when the asset is loaded.
/// </summary>
/// <remarks>
/// Reads go through positioned reads on an open handle instead of a memory map: a map turns a file that
/// another part of the program truncates or rewrites into a fault of the whole process, a positioned read
/// into a short read that is reported as an error.
/// </remarks>
internal sealed class FileBundleSource : BundleSource
{
    private readonly SafeFileHandle _handle;
    private readonly string _path;
    private readonly long _offset;
    private long _available;

    public FileBundleSource(string path, long offset)
    {
        _path = path;
        _offset = offset;
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        _available = Math.Max(0, RandomAccess.GetLength(_handle) - offset);
    }

    public override string Description => _offset == 0 ? $"'{_path}'" : $"'{_path}' at offset {_offset}";

    public override long Available => _available;

    public override void Read(long position, Span<byte> destination)
    {
        ObjectDisposedException.ThrowIf(_handle.IsClosed, this);
        if (position < 0 || position + destination.Length > _available)
            throw new EndOfStreamException($"{Description} ends before byte {position + destination.Length}");
        long at = _offset + position;
        while (!destination.IsEmpty)
        {
            int read = RandomAccess.Read(_handle, destination, at);
            if (read <= 0) throw new EndOfStreamException($"{Description} ended early (was the file changed while it was in use?)");
            destination = destination[read..];
            at += read;
        }
    }

    public override void Limit(long length) => _available = Math.Min(_available, length);

    public override void Dispose() => _handle.Dispose();
}
