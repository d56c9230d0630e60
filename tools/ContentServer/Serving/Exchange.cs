using ContentServer.Faults;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Serving;

/// <summary>One request being answered: what the handlers need and what the log records.</summary>
internal sealed class Exchange(HttpContext http, string mirror, string path, List<FaultRule> faults, int blockSize, CancellationToken stopping) : IDisposable
{
    private readonly CancellationTokenSource _aborted = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);

    public HttpContext Http { get; } = http;
    public string Mirror { get; } = mirror;
    /// <summary>The path after any mirror prefix.</summary>
    public string Path { get; } = path;
    public List<FaultRule> Faults { get; } = faults;
    public int BlockSize { get; } = blockSize;
    /// <summary>Cancelled when the client goes away or the server stops.</summary>
    public CancellationToken Aborted => _aborted.Token;
    public long BytesSent;
    /// <summary>Set when the connection was closed on purpose before any header.</summary>
    public bool ResetBeforeHeaders;
    /// <summary>Routes whose queries carry secrets log only the query's key names.</summary>
    public bool SensitiveQuery;

    /// <summary>Drops the link to the server's stop token, which outlives every request.</summary>
    public void Dispose() => _aborted.Dispose();

    public bool IsHead => HttpMethods.IsHead(Http.Request.Method);

    public FaultRule? Find(FaultKind kind) => Faults.Find(f => f.Kind == kind);

    public Task WriteTextAsync(int status, string contentType, string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        return BodySender.SendAsync(this, new MemoryStream(bytes, writable: false), contentType, etag: null, status);
    }
}
