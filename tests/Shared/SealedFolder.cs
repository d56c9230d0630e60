using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Makes a folder refuse new entries for the length of a test, so that a write beside an existing file fails
/// while the file itself stays readable: by permissions for an ordinary user, and with the immutable attribute
/// for root, whom permissions do not stop. Linked into each test project that needs it.
/// </summary>
public sealed class SealedFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;
    private readonly UnixFileMode _mode;
    private bool _open;

    public SealedFolder(string path)
    {
        _path = path;
        _immutable = Environment.IsPrivilegedProcess;
        if (_immutable)
        {
            Chattr("+i");
        }
        else
        {
            _mode = File.GetUnixFileMode(path);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        string probe = Path.Combine(path, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        File.Delete(probe);
        Dispose();
        throw new InvalidOperationException("The folder " + path + " still takes new files: its file system ignores both permissions and the immutable attribute.");
    }

    public void Dispose()
    {
        if (_open) return;
        _open = true;
        if (_immutable) Chattr("-i");
        else File.SetUnixFileMode(_path, _mode);
    }

    private void Chattr(string flag)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr", [flag, _path]) { RedirectStandardError = true })!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("chattr " + flag + " " + _path + " failed: " + error);
    }
}
