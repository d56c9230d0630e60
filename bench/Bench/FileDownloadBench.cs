using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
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
    private ServedFile? _served;
    private readonly Dictionary<string, List<double>> _frameMs = new() { ["memory"] = new(), ["file"] = new() };

    [GlobalSetup]
    public void Setup()
    {
        _served = new ServedFile("file-download-bench-", Size);
        _root = _served.Root;
        _url = _served.Url;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _served?.Dispose();
        foreach (var (what, ms) in _frameMs)
            UpdateBench.Print($"into {what}: main-thread time per frame", ms);
    }

    [Benchmark(Baseline = true, Description = "into memory at 30 fps")]
    public void IntoMemory() => Run(new DownloadHandlerBuffer(), _frameMs["memory"]);

    [Benchmark(Description = "into a file at 30 fps")]
    public void IntoFile() => Run(new DownloadHandlerFile(Path.Combine(_root, "out.pkg")), _frameMs["file"]);

    private void Run(DownloadHandler handler, List<double> frameMs)
    {
        frameMs.Clear(); // the cleanup reports one download: the last
        using var request = new WebRequest(_url) { downloadHandler = handler };
        ServedFile.RunAtFrameRate(request, FrameSeconds, frameMs);
        if (request.error != "" || (long)request.downloadedBytes != Size) throw new InvalidOperationException($"download failed: {request.error} ({request.downloadedBytes} bytes)");
        handler.Dispose();
    }
}
