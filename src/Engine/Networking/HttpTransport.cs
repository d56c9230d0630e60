using System.Net;

namespace Engine.Networking;

/// <summary>
/// The one HTTP client of the engine. Connections are kept alive and many may run to one server at once
/// (segmented downloads keep ten in flight); bodies are never decompressed, because ranged downloads append
/// raw bytes and check lengths and checksums of what the server stores.
/// </summary>
internal static class HttpTransport
{
    [ProcessCache] // one connection pool for the process
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 256,
        UseCookies = false,
        UseProxy = false,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    }, disposeHandler: true)
    {
        // Time-outs are the request's own (engine clock); the client never cuts a long download.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Puts a header where HttpClient wants it (content headers on the content), without validation.</summary>
    public static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        if (message.Headers.TryAddWithoutValidation(name, value)) return;
        message.Content ??= new ByteArrayContent([]);
        message.Content.Headers.Remove(name);
        message.Content.Headers.TryAddWithoutValidation(name, value);
    }

    /// <summary>Status and content headers in one case-insensitive table, as the response shows them.</summary>
    public static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        return headers;
    }
}
