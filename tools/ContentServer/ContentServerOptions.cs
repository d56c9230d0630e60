namespace ContentServer;

/// <summary>
/// Settings of one content server instance. Freeze once the server has started: the host copies nothing,
/// so change them only before <see cref="ContentServerHost.StartAsync(ContentServerOptions)"/>.
/// </summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder whose files are served as the content tree (configuration, bulletin, CDN, archives).</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Port of the main endpoint on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Mirrors of the content tree: each is reachable under "/mirrors/{name}" and optionally on a port of its own.</summary>
    public List<MirrorOptions> Mirrors { get; } = new();

    /// <summary>Folder served by the resource debug server; empty turns that route off.</summary>
    public string DebugRoot { get; set; } = "";

    /// <summary>Path prefix of the resource debug server (the client's server address is host + this prefix).</summary>
    public string DebugPrefix { get; set; } = "/resdebug";

    /// <summary>Keys and ids the account routes check signatures with.</summary>
    public AccountServiceSettings Account { get; set; } = new();

    /// <summary>Key and reply of the weather route.</summary>
    public WeatherServiceSettings Weather { get; set; } = new();

    /// <summary>Size of the blocks the body is written in; throttled answers use smaller ones.</summary>
    public int WriteBlockSize { get; set; } = 256 * 1024;

    /// <summary>Where each request's log line goes besides the in-memory log (null: nowhere).</summary>
    public Action<string>? LogSink { get; set; }
}
