namespace Engine;

/// <summary>
/// Facts about the running application and its folders. The host sets them at start-up
/// (tests set them directly); the game only reads them, except <see cref="targetFrameRate"/>
/// and <see cref="runInBackground"/>.
/// </summary>
/// <remarks>
/// Folder paths use "/" as separator and never end with one, so that callers can join
/// "/name" to them by plain string concatenation.
/// </remarks>
public static class Application
{
    private static string? s_dataPath;
    private static string? s_persistentDataPath;
    private static string? s_temporaryCachePath;
    private static string? s_streamingAssetsPath;
    private static IUrlOpener s_urlOpener = new SystemUrlOpener();
    private static bool s_quitRaised;

    /// <summary>The application's version text, e.g. "1.0.0".</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>The product's display name.</summary>
    public static string productName { get; set; } = "Tovrell";

    /// <summary>The maker's name.</summary>
    public static string companyName { get; set; } = "Tovrell";

    /// <summary>The application's package identifier.</summary>
    public static string identifier { get; set; } = "com.tovrell.client";

    /// <summary>The platform the application runs on.</summary>
    public static RuntimePlatform platform { get; set; } = DetectPlatform();

    /// <summary>True on phone platforms.</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True while the engine runs the game (always, outside of tooling).</summary>
    public static bool isPlaying { get; set; } = true;

    /// <summary>True while the window has the input focus.</summary>
    public static bool isFocused { get; set; } = true;

    /// <summary>Whether the game keeps running while the window is not focused.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>Frames per second the host aims at; -1 lets the platform choose.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>How the internet can be reached, as the host reports it.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The application's data folder (read-only content shipped with it).</summary>
    public static string dataPath
    {
        get => s_dataPath ??= NormalizeFolder(Path.Combine(AppContext.BaseDirectory, "data"));
        set => s_dataPath = NormalizeFolder(value);
    }

    /// <summary>The folder where the application keeps files between runs; by default "persistent" under <see cref="dataPath"/>.</summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ??= dataPath + "/persistent";
        set => s_persistentDataPath = NormalizeFolder(value);
    }

    /// <summary>A folder for cached files the system may remove; by default "cache" under <see cref="dataPath"/>.</summary>
    public static string temporaryCachePath
    {
        get => s_temporaryCachePath ??= dataPath + "/cache";
        set => s_temporaryCachePath = NormalizeFolder(value);
    }

    /// <summary>The folder of files shipped beside the application as they are; by default "StreamingAssets" under <see cref="dataPath"/>.</summary>
    public static string streamingAssetsPath
    {
        get => s_streamingAssetsPath ??= dataPath + "/StreamingAssets";
        set => s_streamingAssetsPath = NormalizeFolder(value);
    }

    /// <summary>Where <see cref="OpenURL"/> sends checked addresses. Tests put a recorder here.</summary>
    public static IUrlOpener urlOpener
    {
        get => s_urlOpener;
        set => s_urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static volatile bool s_quitRequested;

    /// <summary>True once <see cref="Quit"/> has been called; the host ends its loop at the end of that frame.</summary>
    public static bool isQuitRequested => s_quitRequested;

    /// <summary>The exit code given to <see cref="Quit"/>.</summary>
    public static int exitCode { get; private set; }

    /// <summary>Raised once when the application shuts down, before the preferences are saved.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Points every folder at <paramref name="dataFolder"/>: the persistent folder goes to
    /// <paramref name="persistentFolder"/> or "persistent" under the data folder, the cache to "cache"
    /// under it. The persistent and cache folders are created.
    /// </summary>
    public static void SetDataFolder(string dataFolder, string? persistentFolder = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        dataPath = dataFolder;
        // The other folders follow the data folder through their defaults.
        s_persistentDataPath = persistentFolder is null ? null : NormalizeFolder(persistentFolder);
        s_temporaryCachePath = s_streamingAssetsPath = null;
        Directory.CreateDirectory(persistentDataPath);
        Directory.CreateDirectory(temporaryCachePath);
    }

    /// <summary>Asks the host to end the application after the current frame. Safe to call from any thread (signal handlers).</summary>
    public static void Quit(int exitCode = 0)
    {
        Application.exitCode = exitCode;
        s_quitRequested = true;
    }

    /// <summary>
    /// Opens <paramref name="url"/> with the system's browser. Only absolute http and https addresses
    /// are opened; anything else (files, scripts, other programs' schemes) is refused with a warning.
    /// </summary>
    /// <returns>True when the address was handed to the opener.</returns>
    public static bool OpenURL(string? url)
    {
        if (!TryParseWebUrl(url, out Uri? uri))
        {
            // The refused address itself is not logged: it may carry tokens in its query.
            string what = Uri.TryCreate(url?.Trim(), UriKind.Absolute, out Uri? other) ? $"a \"{other.Scheme}\" address" : "an address that is not absolute";
            Debug.LogWarning($"OpenURL: refused {what}: only http and https addresses are opened");
            return false;
        }
        s_urlOpener.Open(uri);
        return true;
    }

    /// <summary>
    /// Runs the shutdown steps once: components hear that the application quits, then
    /// <see cref="quitting"/> is raised and the preferences are saved. The host calls it when its
    /// loop ends, whatever ended it.
    /// </summary>
    public static void Shutdown()
    {
        if (s_quitRaised) return;
        s_quitRaised = true;
        EngineLoop.SendApplicationQuit();
        if (quitting is { } quit) GuardedCall.Run(quit);
        PlayerPrefs.Save();
    }

    /// <summary>Puts every value back to its default, for tests.</summary>
    internal static void ResetState()
    {
        s_dataPath = s_persistentDataPath = s_temporaryCachePath = s_streamingAssetsPath = null;
        s_urlOpener = new SystemUrlOpener();
        s_quitRaised = false;
        s_quitRequested = false;
        exitCode = 0;
        quitting = null;
        version = "1.0.0";
        productName = "Tovrell";
        companyName = "Tovrell";
        identifier = "com.tovrell.client";
        platform = DetectPlatform();
        isPlaying = true;
        isFocused = true;
        runInBackground = true;
        targetFrameRate = -1;
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    internal static bool TryParseWebUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static string NormalizeFolder(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path).Replace('\\', '/');
        return full.Length > 1 ? full.TrimEnd('/') : full;
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : RuntimePlatform.LinuxPlayer;
}
