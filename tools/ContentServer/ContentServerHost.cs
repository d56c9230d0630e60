using System.Net;
using ContentServer.Faults;
using ContentServer.Logging;
using ContentServer.Serving;
using ContentServer.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// The content server, in-process: a Kestrel endpoint on 127.0.0.1 (plus one per mirror that asks for its own
/// port) serving the content tree, the account, weather and resource debug routes, with injectable faults and a
/// request log. Tests and the player start it, read <see cref="Log"/>, change <see cref="Faults"/>, and stop it.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable, IDisposable
{
    private readonly ContentServerOptions _options;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<WebApplication> _apps = new();
    private readonly Dictionary<string, string> _mirrorPortUrls = new(StringComparer.Ordinal);
    private readonly RequestDispatcher _dispatcher;
    private int _state; // 0 new, 1 started, 2 stopped

    /// <summary>Makes a server that is not yet listening.</summary>
    /// <exception cref="ArgumentException">A mirror name is empty, repeated or not a single path segment.</exception>
    public ContentServerHost(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in options.Mirrors)
            if (m.Name.Length == 0 || m.Name.Contains('/') || !seen.Add(m.Name))
                throw new ArgumentException($"Mirror name \"{m.Name}\" must be a unique single path segment.", nameof(options));
        _options = options;
        Log = new RequestLog(options.LogSink);
        Faults = new FaultSet();
        Accounts = new AccountService(options.Account);
        _dispatcher = new RequestDispatcher(options, Faults, Log, Accounts, _stopping.Token);
    }

    /// <summary>Starts a server with these options and returns it; its <see cref="BaseUrl"/> is where it answers.</summary>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        var host = new ContentServerHost(options);
        await host.StartAsync().ConfigureAwait(false);
        return host;
    }

    /// <summary>Every request answered so far, and counters.</summary>
    public RequestLog Log { get; }

    /// <summary>The faults in force; add and clear them at any time.</summary>
    public FaultSet Faults { get; }

    /// <summary>Accounts of the account routes.</summary>
    public AccountService Accounts { get; }

    /// <summary>"http://127.0.0.1:port" of the main endpoint (after start).</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>"127.0.0.1:port": the host part, as configuration hosts are written.</summary>
    public string HostAndPort => BaseUrl.Length > 0 ? new Uri(BaseUrl).Authority : "";

    /// <summary>Server address of the resource debug route (host and prefix, without scheme).</summary>
    public string DebugServer => HostAndPort + _options.DebugPrefix;

    /// <summary>Base URL of a mirror under the main endpoint's "/mirrors/{name}" prefix.</summary>
    public string MirrorUrl(string name) => BaseUrl + RequestDispatcher.MirrorPrefix + name;

    /// <summary>Base URL of a mirror's own port.</summary>
    /// <exception cref="KeyNotFoundException">The mirror has no port of its own.</exception>
    public string MirrorPortUrl(string name) => _mirrorPortUrls[name];

    /// <summary>Starts listening; returns <see cref="BaseUrl"/>.</summary>
    /// <exception cref="InvalidOperationException">Already started or stopped.</exception>
    public async Task<string> StartAsync()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0) throw new InvalidOperationException("The content server was already started.");
        BaseUrl = await StartEndpointAsync("", _options.Port).ConfigureAwait(false);
        foreach (var m in _options.Mirrors.Where(m => m.OwnPort))
            _mirrorPortUrls[m.Name] = await StartEndpointAsync(m.Name, 0).ConfigureAwait(false);

        _dispatcher.Tokens["host"] = HostAndPort;
        _dispatcher.Tokens["base"] = BaseUrl;
        foreach (var m in _options.Mirrors)
            _dispatcher.Tokens["mirror." + m.Name] = _mirrorPortUrls.GetValueOrDefault(m.Name, MirrorUrl(m.Name));
        return BaseUrl;
    }

    /// <summary>Synchronous <see cref="StartAsync()"/>.</summary>
    public string Start() => StartAsync().GetAwaiter().GetResult();

    /// <summary>Bytes of a response the server holds for the socket before a write waits.</summary>
    private const long ResponseBufferBytes = 4L * 1024 * 1024;

    private async Task<string> StartEndpointAsync(string mirror, int port)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseSockets(o => o.MaxWriteBufferSize = ResponseBufferBytes);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Throttle and stall faults send slowly on purpose; the server must not cut them off.
            k.Limits.MinResponseDataRate = null;
            k.Limits.MinRequestBodyDataRate = null;
            // A body block goes to the socket whole: with the small default bound every large write waits for
            // the socket to drain a few dozen kilobytes at a time.
            k.Limits.MaxResponseBufferSize = ResponseBufferBytes;
            k.Listen(IPAddress.Loopback, port, listen => listen.Use(FileRegionConnection.Use));
        });
        var app = builder.Build();
        app.Run(http => _dispatcher.HandleAsync(http, mirror));
        await app.StartAsync(_stopping.Token).ConfigureAwait(false);
        _apps.Add(app);
        return app.Urls.First().TrimEnd('/');
    }

    /// <summary>Stops every endpoint; requests in flight are broken off. Idempotent.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _state, 2) == 2) return;
        _stopping.Cancel();
        foreach (var app in _apps)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        _apps.Clear();
    }

    /// <summary>Synchronous <see cref="StopAsync"/>.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => Stop();
}
