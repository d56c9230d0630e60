namespace Tovrell.Audio;

/// <summary>Where the sound engine finds its banks: the controller's base path joined with the platform name.</summary>
public static class AudioPathGetter
{
    /// <summary>The platform folder of the generated banks.</summary>
    public const string PlatformName = "Android";

    /// <summary>"Android": the banks are generated for the one platform the game ships on.</summary>
    public static string GetPlatformName() => PlatformName;

    /// <summary>
    /// Trims <paramref name="path"/>, turns every <paramref name="badChar"/> into <paramref name="separatorChar"/>,
    /// removes leading backslashes and, when asked, ends it with one separator. An empty path stays empty.
    /// </summary>
    /// <remarks>The replacement runs before the leading backslashes go, so with "/" as separator a leading "\" stays as "/".</remarks>
    public static void FixSlashes(ref string path, char separatorChar, char badChar, bool addTrailingSlash)
    {
        if (string.IsNullOrEmpty(path)) return;
        path = path.Trim().Replace(badChar, separatorChar).TrimStart('\\');
        if (addTrailingSlash && !path.EndsWith(separatorChar)) path += separatorChar;
    }

    /// <summary><see cref="FixSlashes(ref string, char, char, bool)"/> with the platform's separator, the other slash as the bad one, and a trailing separator.</summary>
    public static void FixSlashes(ref string path)
    {
        char separator = Path.DirectorySeparatorChar;
        FixSlashes(ref path, separator, separator == '\\' ? '/' : '\\', addTrailingSlash: true);
    }

    /// <summary>The controller's base path, fixed.</summary>
    public static string GetFullSoundBankPath()
    {
        string path = AudioController.Instance.basePath;
        FixSlashes(ref path);
        return path;
    }

    /// <summary>The full sound-bank path joined with the platform name, fixed.</summary>
    public static string GetPlatformBasePath()
    {
        string path = Path.Join(GetFullSoundBankPath(), GetPlatformName());
        FixSlashes(ref path);
        return path;
    }

    /// <summary>The sound engine's base path, against which banks are resolved.</summary>
    public static string GetSoundbankBasePath() => GetPlatformBasePath();
}
