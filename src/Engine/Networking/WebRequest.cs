using System.Globalization;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// One HTTP request: GET, HEAD or POST with request headers, an optional time-out in whole seconds on the engine
/// clock, and a download handler that receives the body on the main thread. The transfer runs on worker threads;
/// each frame the engine hands every block that arrived to the handler, in order, then updates the request's
/// state. After <see cref="Abort"/>, <see cref="Dispose"/>, a time-out or a handler refusal no further block
/// reaches the handler.
/// </summary>
/// <remarks>All members are for the main thread.</remarks>
public sealed partial class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbPOST = "POST";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private Dictionary<string, string>? _responseHeaders;
    private byte[]? _body;
    private string? _bodyContentType;
    private string _url;
    private string _method;
    private int _timeout;
    private DownloadHandler? _downloadHandler;
    private bool _sent;
    private bool _disposed;

    /// <summary>A request for <paramref name="url"/> with <paramref name="method"/> and no handler.</summary>
    public WebRequest(string url, string method = kHttpVerbGET)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        _url = url;
        _method = method.ToUpperInvariant();
    }

    /// <summary>A GET whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url) { downloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A HEAD request (headers only).</summary>
    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD);

    /// <summary>A POST of <paramref name="body"/> with its content type; the answer is kept in a buffer.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        return new(url, kHttpVerbPOST) { downloadHandler = new DownloadHandlerBuffer(), _body = body, _bodyContentType = contentType };
    }

    /// <summary>A POST of UTF-8 text; <paramref name="contentType"/> defaults to a form.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        Post(url, Encoding.UTF8.GetBytes(body ?? ""), contentType);

    /// <summary>The address; settable until sent.</summary>
    public string url
    {
        get => _url;
        set { ThrowIfSent(); ArgumentNullException.ThrowIfNull(value); _url = value; }
    }

    /// <summary>"GET", "HEAD", "POST" (or another verb); settable until sent.</summary>
    public string method
    {
        get => _method;
        set { ThrowIfSent(); ArgumentException.ThrowIfNullOrEmpty(value); _method = value.ToUpperInvariant(); }
    }

    /// <summary>Whole seconds on the engine clock after which the request is aborted with "Request timeout"; 0 = none.</summary>
    public int timeout
    {
        get => _timeout;
        set { ArgumentOutOfRangeException.ThrowIfNegative(value); _timeout = value; }
    }

    /// <summary>Receives the body; null discards it. Settable until sent.</summary>
    public DownloadHandler? downloadHandler
    {
        get => _downloadHandler;
        set { ThrowIfSent(); _downloadHandler = value; }
    }

    /// <summary>Dispose <see cref="downloadHandler"/> with the request (default true).</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True when the request ended: success, failure, time-out or abort.</summary>
    public bool isDone { get; private set; }

    /// <summary>How it ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult result { get; private set; }

    /// <summary>Empty on success, otherwise what went wrong (set for network failures, time-out, abort,
    /// status 400 or more, and a handler that refused the data); null while running.</summary>
    public string? error { get; private set; }

    /// <summary>HTTP status of the response; 0 while no response has arrived (or none ever did).</summary>
    public long responseCode { get; private set; }

    /// <summary>Body bytes handed to the download handler so far.</summary>
    public ulong downloadedBytes { get; private set; }

    /// <summary>Share of the announced body received (0 to 1); 0 while the length is unknown, 1 when done.</summary>
    public float downloadProgress =>
        isDone ? 1f : _contentLength > 0 ? (float)Math.Min(1.0, (double)downloadedBytes / _contentLength) : 0f;

    /// <summary>Adds a request header; "Range" ("bytes=N-", "bytes=r-e") and an empty "Accept-Encoding" are the usual ones.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>A request header set before, or null.</summary>
    public string? GetRequestHeader(string name) =>
        _requestHeaders.Find(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header by name, case-insensitive; null before the response or when absent.
    /// Readable from the first <c>ReceiveData</c> call on.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>All response headers (case-insensitive keys), or null before the response.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Stops the transfer; the request ends at once with "Request aborted" and the handler gets nothing more.</summary>
    public void Abort()
    {
        if (_sent && !isDone) Finish(WebRequestResult.ConnectionError, AbortedText);
    }

    /// <summary>Aborts a running transfer and releases the request (and its handler unless told otherwise). Idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        ReleaseTransfer();
        if (disposeDownloadHandlerOnDispose) _downloadHandler?.Dispose();
    }

    internal bool IsFinished => isDone;

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("The web request was already sent; its settings can no longer change.");
    }

    private static string StatusText(long code, string? reason) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {code} {reason}").TrimEnd();
}
