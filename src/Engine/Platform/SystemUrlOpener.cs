using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens addresses with the desktop's own opener. The address goes as a single argument to the
/// opener program, never through a shell, so no character of it can become a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    /// <inheritdoc />
    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(url.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogError($"OpenURL: could not start {start.FileName} for {url.GetLeftPart(UriPartial.Path)}: {ex.Message}");
        }
    }
}
