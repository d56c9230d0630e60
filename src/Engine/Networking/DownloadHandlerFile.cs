using System.Buffers;

namespace Engine.Networking;

/// <summary>
/// Writes the body straight to a file: a new file, or appended to an existing one to resume a download.
/// The file is open while the request runs and closed when it ends.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private readonly bool _append;
    private FileStream? _stream;

    /// <param name="path">The file to write.</param>
    /// <param name="append">Append to the file (created when missing) instead of replacing it.</param>
    public DownloadHandlerFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
        _append = append;
    }

    /// <summary>Delete the file when the request fails or is aborted (not for appends, which keep what arrived).</summary>
    public bool removeFileOnAbort { get; set; }

    internal override bool Prepare()
    {
        try
        {
            _stream = new FileStream(_path, _append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot open {_path} for writing: {e.Message}";
            return false;
        }
    }

    internal override bool Deliver(in ReadOnlySequence<byte> bytes, WebRequest owner)
    {
        if (_stream is null) return false;
        try
        {
            foreach (var segment in bytes) _stream.Write(segment.Span);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot write {_path}: {e.Message}";
            return false;
        }
    }

    protected override void CompleteContent() => Close();

    internal override void Abandon()
    {
        Close();
        if (removeFileOnAbort && !_append)
        {
            try { File.Delete(_path); } catch (IOException) { }
        }
    }

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
