using System.Globalization;
using System.Net;
using Engine;

namespace Tovrell;

/// <summary>
/// Development sync with a resource debug server: archive files and Lua scripts are fetched into local cache
/// folders and revalidated with a weak tag (length and modification time in hexadecimal), so an unchanged file
/// costs one request answered 304.
/// </summary>
/// <remarks>
/// Fetched files become code, and the transfer is plain HTTP: the modes turn on only in a development build and
/// against a loopback server. A copy is replaced only by a whole, tagged body (temporary file, stamped, renamed
/// over), so a broken transfer keeps the old copy; when the server also sends a content digest, a body that does
/// not match it is refused too. Each cache folder keeps an index of (path, length, time),
/// because reading a file may rewrite its access time, which carries part of the stamp.
/// </remarks>
public static partial class ResourceDebugHelper
{
    public const int MaxRetry = 5;
    private static readonly TimeSpan s_defaultTryTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest one try may take (a stalled server must not freeze the game); tests shorten it.</summary>
    internal static TimeSpan TryTimeout { get; set; } = s_defaultTryTimeout;

    private static string cacheDirAssets = "";
    private static string cacheDirVFS = "";
    private static string platform = "";
    private static string serverAddress = "";
    private static bool debugVFS;
    private static bool debugAssets;
    private static HttpClient? s_client;

    internal static void ResetState()
    {
        cacheDirAssets = cacheDirVFS = platform = serverAddress = "";
        debugVFS = debugAssets = false;
        TryTimeout = s_defaultTryTimeout;
        s_client?.Dispose();
        s_client = null;
        ResetIndexes();
    }

    /// <summary>True while archive files come from the debug server.</summary>
    public static bool DebugVFS => debugVFS;

    /// <summary>True while Lua scripts come from the debug server.</summary>
    public static bool DebugAssets => debugAssets;

    /// <summary>"http://" + server + "/".</summary>
    public static string Server => serverAddress;

    /// <summary>The local folder that stands for the main archive in archive mode.</summary>
    public static string VFSCacheDir => cacheDirVFS + "/" + platform + "/main";

    /// <summary>
    /// Turns the modes on against <paramref name="resDebugServer"/> (host[:port][/prefix]); only in a development
    /// build and with a loopback host, else one error and both modes stay off.
    /// </summary>
    public static void Initialize(string resDebugServer, bool enableVFS, bool enableAssets, bool developmentBuild)
    {
        if (!enableVFS && !enableAssets)
            return;
        if (!developmentBuild || !IsLoopback(resDebugServer))
        {
            Logger.LogError("[ResourceDebugHelper] the resource debug server \"" + resDebugServer +
                "\" is refused: it runs fetched code, so it needs a development build and a loopback address (127.0.0.1, ::1, localhost)");
            return;
        }
        string temp = Application.temporaryCachePath;
        if (string.IsNullOrEmpty(temp))
        {
            Logger.LogError("[ResourceDebugHelper] Application.temporaryCachePath error");
            return;
        }
        if (!Directory.Exists(temp))
        {
            Logger.LogError("[ResourceDebugHelper] Application.temporaryCachePath not exists");
            return;
        }
        try
        {
            string assets = Path.Combine(temp, "DebugCacheAssets"), vfs = Path.Combine(temp, "DebugCacheVFS");
            Directory.CreateDirectory(assets);
            Directory.CreateDirectory(vfs);
            if (enableVFS)
                Directory.CreateDirectory(Path.Combine(vfs, PlatformFolder(), "main")); // mounted before anything is fetched
            cacheDirAssets = assets;
            cacheDirVFS = vfs;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return;
        }
        platform = PlatformFolder();
        serverAddress = "http://" + resDebugServer + "/";
        debugVFS = enableVFS;
        debugAssets = enableAssets;
    }

    private static string PlatformFolder() => Application.platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        _ => "PC",
    };

    /// <summary>Fetches an archive file of the main archive into the archive cache; null for an unsafe path.</summary>
    public static string? SyncVFS(string path) => Sync(platform + "/main/" + path, cacheDirVFS);

    /// <summary>Fetches a loose asset (a Lua script) into the asset cache; null for an unsafe path.</summary>
    public static string? SyncAssets(string path) => Sync(path, cacheDirAssets);

    /// <summary>
    /// Fetches server + <paramref name="path"/> into <paramref name="cacheDir"/> (up to <see cref="MaxRetry"/> tries
    /// of at most 10 s each) and returns the local path, whether or not the fetch succeeded.
    /// </summary>
    /// <returns>Null, with one error and no request, when <paramref name="path"/> is not a safe relative path.</returns>
    public static string? Sync(string path, string cacheDir)
    {
        if (!IsSafeRelative(path) || !PathRule.TryResolve(cacheDir, path, out string? local))
        {
            Logger.LogError("[ResourceDebugHelper] refused to sync \"" + path + "\": only relative \"/\" paths without empty, \".\" or \"..\" parts, \"\\\", \":\" or NUL");
            return null;
        }
        for (int attempt = 0; attempt < MaxRetry; attempt++)
        {
            try
            {
                if (TryFetch(path, cacheDir, local))
                    break;
            }
            catch (Exception e)
            {
                Logger.LogException(new IOException("[ResourceDebugHelper] fetching " + serverAddress + path + " failed (try " + (attempt + 1) + " of " + MaxRetry + ")", e));
            }
        }
        return local;
    }

    // True when the copy stands (304) or was replaced; throws for every failure.
    private static bool TryFetch(string path, string cacheDir, string local)
    {
        s_client ??= new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }) { Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Get, serverAddress + path);
        if (File.Exists(local))
            request.Headers.TryAddWithoutValidation("If-None-Match", WeakTag(new FileInfo(local).Length, StampOf(cacheDir, path, local)));
        using var limit = new CancellationTokenSource(TryTimeout); // covers the headers and the whole body
        using HttpResponseMessage response = s_client.Send(request, HttpCompletionOption.ResponseContentRead, limit.Token);
        if (response.StatusCode == HttpStatusCode.NotModified)
            return true;
        response.EnsureSuccessStatusCode();
        string tag = response.Headers.ETag?.Tag ?? throw new InvalidDataException("the answer has no ETag");
        (long length, long t) = ParseTag(tag);
        byte[] body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        if (body.Length != length)
            throw new InvalidDataException("the body has " + body.Length + " bytes, its tag says " + length);
        CheckDigest(response, body);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        if (!AtomicFile.Write(local, body))
            throw new IOException("the copy " + local + " could not be replaced");
        Stamp(local, t);
        RecordStamp(cacheDir, path, length, t);
        return true;
    }

    internal static string WeakTag(long length, long t) =>
        "W/\"" + length.ToString("x", CultureInfo.InvariantCulture) + "-" + t.ToString("x", CultureInfo.InvariantCulture) + "\"";

    // "length-time" in hexadecimal, quoted, with or without the weak mark.
    internal static (long Length, long Time) ParseTag(string tag)
    {
        string inner = tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag;
        inner = inner.Trim('"');
        int dash = inner.IndexOf('-');
        if (dash <= 0
            || !long.TryParse(inner.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long length)
            || !long.TryParse(inner.AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long t)
            || length < 0 || t < 0)
            throw new InvalidDataException("the ETag " + tag + " is not of the form W/\"length-time\" in hexadecimal");
        return (length, t);
    }

    internal static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOfAny(['\\', ':', '\0']) >= 0)
            return false;
        foreach (string part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..")
                return false;
        return true;
    }

    internal static bool IsLoopback(string? server)
    {
        if (string.IsNullOrEmpty(server) || !Uri.TryCreate("http://" + server, UriKind.Absolute, out Uri? uri) || uri.UserInfo.Length > 0)
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? address) && IPAddress.IsLoopback(address);
    }
}
