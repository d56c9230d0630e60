using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using ContentServer.Faults;

namespace Bench;

/// <summary>
/// The first-run update of 20 patches of 10 MB through a slow link: the content server's throttle holds every
/// answer to 50 MB/s and its delay fault adds 20 ms before each answer's headers. The update runs at 30 frames
/// per second, the boot's rate, and fetches its patches one at a time; the baseline is curl fetching the same
/// files one after another over the same link (goal: the update reaches 0.9 of curl's throughput, ratio =
/// curl mean / this mean). Main-thread time per frame of the update is printed for the last iteration.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UpdateLinkBench
{
    private const long LinkBytesPerSecond = 50L * 1000 * 1000;
    private static readonly TimeSpan LinkLatency = TimeSpan.FromMilliseconds(20);
    private const double FrameSeconds = 1.0 / 30;

    private string _root = "";
    private ContentServerHost? _server;
    private readonly List<double> _frameMs = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("update-link-bench-").FullName;
        string cdn = Path.Combine(_root, "cdn");
        UpdateBench.PublishPatches(cdn);
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = cdn, WriteBlockSize = 1024 * 1024 }).GetAwaiter().GetResult();
        _server.Faults.Add(new FaultRule { Kind = FaultKind.Throttle, BytesPerSecond = LinkBytesPerSecond });
        _server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Delay = LinkLatency });
    }

    [IterationSetup]
    public void ClearFrames() => _frameMs.Clear();

    [GlobalCleanup]
    public void Cleanup()
    {
        Tovrell.UpdateManager.Deinitialize();
        _server?.Stop();
        Directory.Delete(_root, recursive: true);
        UpdateBench.Print("update through 50 MB/s + 20 ms at 30 fps: main-thread time per frame", _frameMs);
    }

    [Benchmark(Baseline = true, Description = "curl, 20 files one after another")]
    public void Curl() => UpdateBench.CurlPatches(Path.Combine(_root, "curl"), _server!.BaseUrl);

    [Benchmark(Description = "update at 30 fps")]
    public void Update() => UpdateBench.RunUpdate(_root, _server!.BaseUrl, FrameSeconds, _frameMs);
}
