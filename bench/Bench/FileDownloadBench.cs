using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using Engine.Networking;

namespace Bench;

/// <summary>
/// 256 MB from the content server on 127.0.0.1 while the main thread runs 30 frames per second: into a file
/// (<see cref="DownloadHandlerFile"/>) against the same download into memory (<see cref="DownloadHandlerBuffer"/>,
/// the baseline). Printed after the run for each case: main-thread time per frame; the file case's mean over
/// the memory case's, to be compared by hand as each case runs in its own process (goal: 1.2 or less, and no frame
/// over 16 ms).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class FileDownloadBench
{
    private const long Size = 256L * 1024 * 1024;
    private const double FrameSeconds = 1.0 / 30;
    private string _root = "";
    private string _url = "";
    private ContentServerHost? _server;
    private readonly Dictionary<string, List<double>> _frameMs = new() { ["memory"] = new(), ["file"] = new() };

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("file-download-bench-").FullName;
        using (var file = File.Create(Path.Combine(_root, "big.pkg")))
        {
            var block = new byte[1024 * 1024];
            new Random(1).NextBytes(block);
            for (long written = 0; written < Size; written += block.Length) file.Write(block);
        }
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _root, WriteBlockSize = 1024 * 1024 }).GetAwaiter().GetResult();
        _url = _server.BaseUrl + "/big.pkg?v=1";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.Stop();
        Directory.Delete(_root, recursive: true);
        foreach (var (what, ms) in _frameMs)
        {
            if (ms.Count == 0) continue;
            ms.Sort();
            Console.WriteLine($"// into {what}: main-thread time per frame over {ms.Count} frames: mean {ms.Average():F2} ms, " +
                              $"median {ms[ms.Count / 2]:F2} ms, p95 {ms[(int)(ms.Count * 0.95)]:F2} ms, max {ms[^1]:F2} ms");
        }
    }

    [Benchmark(Baseline = true, Description = "into memory at 30 fps")]
    public void IntoMemory() => Run(new DownloadHandlerBuffer(), _frameMs["memory"]);

    [Benchmark(Description = "into a file at 30 fps")]
    public void IntoFile() => Run(new DownloadHandlerFile(Path.Combine(_root, "out.pkg")), _frameMs["file"]);

    private void Run(DownloadHandler handler, List<double> frameMs)
    {
        frameMs.Clear(); // the cleanup reports one download: the last
        using var request = new WebRequest(_url) { downloadHandler = handler };
        request.SetRequestHeader("Accept-Encoding", "");
        request.Send();
        var clock = Stopwatch.StartNew();
        double nextFrame = 0;
        while (!request.isDone)
        {
            long start = Stopwatch.GetTimestamp();
            WebRequestPump.Poll();
            frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (request.isDone) break; // the download ended in this frame; waiting out the frame is not its time
            nextFrame += FrameSeconds;
            var wait = nextFrame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (request.error != "" || (long)request.downloadedBytes != Size) throw new InvalidOperationException($"download failed: {request.error} ({request.downloadedBytes} bytes)");
        handler.Dispose();
    }
}
