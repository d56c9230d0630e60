using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using Framework.Tests.Update;

namespace Bench;

/// <summary>
/// The content server against Debian's nginx (started here with its own configuration on a free 127.0.0.1
/// port, "sendfile on" as nginx is deployed) serving the same 256 MB file to one HttpClient that reads the body
/// into a reused 1 MiB buffer: the whole file and one large range. nginx is the baseline (goal: the content
/// server reaches 0.8 of its throughput or more, ratio = nginx mean / this mean).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ContentServerBench
{
    private const long Size = 256L * 1024 * 1024;
    private NginxHost? _nginx;
    private ContentServerHost? _server;
    private HttpClient? _client;
    private readonly byte[] _buffer = new byte[1024 * 1024];

    [Params("whole", "range")]
    public string Body { get; set; } = "whole";

    [GlobalSetup]
    public void Setup()
    {
        _nginx = NginxHost.Start("sendfile on; tcp_nopush on;");
        ServedFile.WriteRandomFile(Path.Combine(_nginx.Root, "big.pkg"), Size);
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _nginx.Root, WriteBlockSize = 1024 * 1024 }).GetAwaiter().GetResult();
        _client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _server?.Stop();
        _nginx?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "nginx")]
    public long Nginx() => Fetch(_nginx!.BaseUrl + "/big.pkg");

    [Benchmark(Description = "content server")]
    public long Server() => Fetch(_server!.BaseUrl + "/big.pkg");

    private long Fetch(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        long expected = Size;
        if (Body == "range")
        {
            request.Headers.Range = new RangeHeaderValue(1000, Size - 1001);
            expected = Size - 2000;
        }
        using var response = _client!.Send(request, HttpCompletionOption.ResponseHeadersRead);
        using var body = response.Content.ReadAsStream();
        long total = 0;
        int n;
        while ((n = body.Read(_buffer)) > 0) total += n;
        if (total != expected) throw new InvalidOperationException($"{url}: {total} bytes where {expected} were expected");
        return total;
    }
}
