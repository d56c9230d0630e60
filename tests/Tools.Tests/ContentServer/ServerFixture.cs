/*
 * Gives a test its own temporary content folder, a running server over it and an HTTP client.
 * StartAsync must be used to create it, since Host is null until the server has started; disposal
 * then closes the client, stops the server and removes the folder.
 */
using ContentServer;

namespace Tools.Tests.ContentServer;

/// <summary>A small content tree in a temporary folder and a server over it; one per test.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string PackagePath = "/res/1.0/main.pkg";
    public const int PackageSize = 100_000;

    public string Root { get; } = Directory.CreateTempSubdirectory("content-tree-").FullName;
    public byte[] Package { get; } = new byte[PackageSize];
    public ContentServerHost Host { get; private set; } = null!;
    public HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
    }) { Timeout = TimeSpan.FromSeconds(20) };

    public static async Task<ServerFixture> StartAsync(Action<ContentServerOptions>? configure = null)
    {
        var f = new ServerFixture();
        new Random(7).NextBytes(f.Package);
        f.Write(PackagePath, f.Package);
        f.Write("/res/1.0/Patches.json", "{\"MaxVersion\":\"1\"}"u8.ToArray());
        var options = new ContentServerOptions { ContentRoot = f.Root };
        // Runs after ContentRoot is set, so a callback can build other paths from it, and before
        // the server starts with these options.
        configure?.Invoke(options);
        f.Host = await ContentServerHost.StartAsync(options);
        return f;
    }

    public void Write(string path, byte[] bytes)
    {
        // The leading slash must go, because Path.Combine would drop Root in front of a rooted
        // path.
        string full = Path.Combine(Root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public string Url(string path) => Host.BaseUrl + path;

    public Task<HttpResponseMessage> GetAsync(string url, string? range = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, url);
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
        // Returns once the headers arrive, so a broken or stalled body shows up when the caller
        // reads it. The caller disposes the response.
        return Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
