namespace Engine.Networking;

/// <summary>
/// Writes the body straight to a file: a new file, or appended to an existing one to resume a download.
/// The file is the handler's alone, so the transfer's own thread writes it and the frame never waits for the disk;
/// the request counts only bytes already written and is done once the last of them is flushed and the file closed.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private readonly bool _append;
    // Held by the transfer's thread around each write and by the main thread around closing, so an abort never
    // closes or deletes the file under a write.
    private readonly Lock _gate = new();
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

    internal override bool WritesOnTransfer => true;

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

    internal override bool WriteOnTransfer(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_stream is null) return false; // the request already ended on the main thread
            try
            {
                _stream.Write(bytes);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Cannot write {_path}: {e.Message}";
                return false;
            }
        }
    }

    internal override bool EndOnTransfer()
    {
        lock (_gate)
        {
            if (_stream is null) return false;
            try
            {
                _stream.Flush();
                Close();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"Cannot write {_path}: {e.Message}";
                return false;
            }
        }
    }

    protected override void CompleteContent()
    {
        lock (_gate) Close();
    }

    internal override void Abandon()
    {
        lock (_gate) Close();
        if (removeFileOnAbort && !_append)
        {
            try { File.Delete(_path); } catch (IOException) { }
        }
    }

    private void Close()
    {
        var stream = _stream;
        _stream = null;
        stream?.Dispose();
    }

    public override void Dispose()
    {
        lock (_gate) Close();
        base.Dispose();
    }
}
