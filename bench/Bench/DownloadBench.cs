using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using Engine.Networking;

namespace Bench;

/// <summary>
/// 256 MB from the content server on 127.0.0.1: through a receive handler on a 1 MiB buffer while the main
/// thread runs 30 frames per second, against curl writing to /dev/null (the baseline) in the same run. The
/// throughput ratio is baseline mean / this mean (goal 0.8 or more). Main-thread time per frame is printed
/// after the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadBench
{
    private const long Size = 256L * 1024 * 1024;
    private const double FrameSeconds = 1.0 / 30;
    private ServedFile? _served;
    private string _url = "";
    private readonly byte[] _buffer = new byte[1024 * 1024];
    private readonly List<double> _frameMs = new();

    private sealed class CountingHandler(byte[] buffer) : DownloadHandlerScript(buffer)
    {
        public long Bytes;
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            Bytes += dataLength;
            return true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _served = new ServedFile("download-bench-", Size);
        _url = _served.Url;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _served?.Dispose();
        UpdateBench.Print("main-thread time per frame", _frameMs);
    }

    [Benchmark(Baseline = true, Description = "curl to /dev/null")]
    public void Curl()
    {
        var psi = new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-H", "Accept-Encoding:", _url]) { UseShellExecute = false };
        using var curl = Process.Start(psi)!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark(Description = "HttpClient into a reused buffer")]
    public long RawHttpClient()
    {
        using var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
        using var response = client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStream();
        long total = 0;
        int n;
        while ((n = body.Read(_buffer)) > 0) total += n;
        return total;
    }

    [Benchmark(Description = "receive handler at 30 fps")]
    public long ReceiveHandler()
    {
        var handler = new CountingHandler(_buffer);
        using var request = new WebRequest(_url) { downloadHandler = handler };
        ServedFile.RunAtFrameRate(request, FrameSeconds, _frameMs);
        if (request.error != "" || handler.Bytes != Size) throw new InvalidOperationException($"download failed: {request.error} ({handler.Bytes} bytes)");
        return handler.Bytes;
    }
}
