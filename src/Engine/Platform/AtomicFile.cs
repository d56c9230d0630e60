using System.Text;

namespace Engine;

/// <summary>
/// Whole-file writes that survive a crash: the content goes to a temporary file of a unique name beside the
/// target, is flushed to the disk, may be checked, and only then is renamed over the target. A reader (or a
/// start after a crash) sees the old file or the new one, never half of one.
/// </summary>
/// <remarks>
/// Invariants: the target is never opened for writing; the temporary file is removed on every path that does
/// not end in the rename (a failing write, a refused or throwing check, a failed rename). Temporary names end
/// in ".tmp", so folder scans that skip partial files skip them too.
/// </remarks>
public static class AtomicFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes <paramref name="bytes"/> as the whole file at <paramref name="path"/>.</summary>
    /// <param name="accept">
    /// Optional check of what was written, called with the flushed temporary file (read and write, positioned
    /// at its start); false keeps the old file and gives false.
    /// </param>
    /// <param name="unixCreateMode">Permissions of the new file on systems with Unix permissions; null for the default.</param>
    /// <returns>True when the file was replaced; false when <paramref name="accept"/> refused the content.</returns>
    /// <exception cref="IOException">The file could not be written or renamed; the old file is left as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, Func<FileStream, bool>? accept = null, UnixFileMode? unixCreateMode = null) =>
        Write(path, bytes, static (stream, b) => stream.Write(b), accept, unixCreateMode);

    /// <summary>Writes <paramref name="text"/> in UTF-8 without a byte-order mark as the whole file at <paramref name="path"/>.</summary>
    /// <inheritdoc cref="Write(string, ReadOnlySpan{byte}, Func{FileStream, bool}?, UnixFileMode?)"/>
    public static bool WriteAllText(string path, string text, Func<FileStream, bool>? accept = null) =>
        Write(path, text, static (stream, t) =>
        {
            using var writer = new StreamWriter(stream, s_utf8, bufferSize: -1, leaveOpen: true);
            writer.Write(t);
        }, accept);

    /// <summary>
    /// Writes the whole file at <paramref name="path"/> through <paramref name="write"/>, which receives the
    /// temporary file's stream and <paramref name="state"/>. A missing folder is created.
    /// </summary>
    /// <inheritdoc cref="Write(string, ReadOnlySpan{byte}, Func{FileStream, bool}?, UnixFileMode?)"/>
    public static bool Write<TState>(string path, TState state, Action<FileStream, TState> write,
        Func<FileStream, bool>? accept = null, UnixFileMode? unixCreateMode = null)
        where TState : allows ref struct
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temp = TemporaryPath(full);
        try
        {
            bool accepted = true;
            using (var stream = new FileStream(temp, NewFileOptions(unixCreateMode)))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
                if (accept is not null)
                {
                    stream.Position = 0;
                    accepted = accept(stream);
                }
            }
            if (!accepted)
            {
                TryDelete(temp);
                return false;
            }
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A name beside <paramref name="fullPath"/> that no other writer (of this or another process) picks.</summary>
    internal static string TemporaryPath(string fullPath) => fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";

    private static FileStreamOptions NewFileOptions(UnixFileMode? unixCreateMode)
    {
        // CreateNew: a name taken by something else is an error, never a file to overwrite.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (unixCreateMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        return options;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
