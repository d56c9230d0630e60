using Engine;

namespace Player;

/// <summary>The CJK font this machine's system provides (the font package that setup installs), which the
/// boot screen's Chinese texts are drawn with.</summary>
internal static class SystemFont
{
    public const string Path = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>Reads the font; null, with a warning, where the file is missing or unreadable.</summary>
    public static Font? TryLoad()
    {
        try
        {
            return new Font(File.ReadAllBytes(Path), 0, "wqy-microhei");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Debug.LogWarning($"player: no CJK font at {Path} ({ex.Message}); the boot screen keeps the default font");
            return null;
        }
    }
}
