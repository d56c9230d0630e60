/*
 * Measures downloads of a generated package from local mirrors. Setup writes the package block by
 * block, keeps each block's checksum and starts the server, whose URLs both curl and the
 * downloader use. Clear empties the output paths and the shared samples before each iteration, so
 * what Cleanup prints at the end covers a single download. Download steps the engine on the
 * benchmark's own thread until its listener reports the finish, adding to those samples as it
 * goes.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// A 512 MB main package fetched by the segmented downloader from three mirrors on their own 127.0.0.1 ports,
/// one of them throttled, with the engine stepping frames at 60 per second, against curl fetching the same file
/// from one healthy mirror in the same run (the baseline). Printed for the last iteration: the longest frame while
/// segments were joined, the longest frame overall, the peak managed heap sampled per frame and the process's
/// peak working set. All files live in a temp folder, deleted afterwards.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SegmentedBench
{
    private const long FileSize = 512L * 1024 * 1024;
    /// <summary>
    /// At 16 MiB per second, this mirror alone would need 32 seconds for the whole file.
    /// </summary>
    private const long ThrottledBytesPerSecond = 16L * 1024 * 1024;
    private const double FrameSeconds = 1.0 / 60;

    private string _root = "";
    private string _output = "";
    private string _curlOut = "";
    /// <summary>
    /// Entry i is the checksum of segment i, so the order must match the blocks in the file.
    /// </summary>
    private uint[] _crcs = [];
    private ContentServerHost? _server;
    private readonly List<double> _joinFrameMs = new();
    private readonly List<double> _frameMs = new();
    private long _peakHeap;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("segmented-bench-").FullName;
        string cdn = Path.Combine(_root, "cdn");
        Directory.CreateDirectory(cdn);
        // SEGMENT_SIZE must divide FileSize exactly: the division drops a remainder, and the file
        // would then be shorter than the size passed to StartDownload.
        int segments = (int)(FileSize / SegmentedDownloader.SEGMENT_SIZE);
        _crcs = new uint[segments];
        var block = new byte[SegmentedDownloader.SEGMENT_SIZE];
        using (var file = File.Create(Path.Combine(cdn, "main.pkg")))
        {
            for (int i = 0; i < segments; i++)
            {
                // Seeding with the index makes the blocks repeatable and different from each
                // other, so a segment put in another's place does not match its checksum.
                new System.Random(i).NextBytes(block);
                _crcs[i] = CRC32.GetCRC32(block);
                file.Write(block);
            }
        }
        _output = Path.Combine(_root, "out", "main.pkg");
        _curlOut = Path.Combine(_root, "curl.pkg");
        var options = new ContentServerOptions { ContentRoot = cdn, WriteBlockSize = 1024 * 1024 };
        options.Mirrors.AddRange([new MirrorOptions("m1", OwnPort: true), new MirrorOptions("m2", OwnPort: true), new MirrorOptions("slow", OwnPort: true)]);
        _server = ContentServerHost.StartAsync(options).GetAwaiter().GetResult();
        // The rule names one mirror, so curl, which reads from m1, stays at full speed.
        _server.Faults.Add(new FaultRule { Kind = FaultKind.Throttle, Mirror = "slow", Path = "/main.pkg", BytesPerSecond = ThrottledBytesPerSecond });
    }

    [IterationSetup]
    public void Clear()
    {
        _joinFrameMs.Clear();
        _frameMs.Clear();
        _peakHeap = 0;
        foreach (var path in new[] { _output, _curlOut })
            if (File.Exists(path)) File.Delete(path);
        // Removed along with the outputs so that no iteration starts with segments already on
        // disk.
        if (Directory.Exists(_output + ".seg")) Directory.Delete(_output + ".seg", recursive: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The framework is reset and the server stopped before the folder is deleted, since a file
        // still open can block deletion on Windows.
        Tovrell.FrameworkState.Reset();
        _server?.Stop();
        Directory.Delete(_root, recursive: true);
        Print("frames while segments were joined", _joinFrameMs);
        Print("all frames of the download", _frameMs);
        Console.WriteLine($"// peak managed heap sampled per frame: {_peakHeap / (1024.0 * 1024):F1} MiB; " +
                          $"process peak working set: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024):F1} MiB");
    }

    private static void Print(string what, List<double> ms)
    {
        // Curl runs record no frames, and the average and the last element both need at least one.
        if (ms.Count == 0) return;
        // Both the percentile and the maximum are read by position: with 50 frames, p95 is index
        // 47 and the maximum index 49.
        ms.Sort();
        Console.WriteLine($"// {what}: {ms.Count} frames, mean {ms.Average():F2} ms, p95 {ms[(int)(ms.Count * 0.95)]:F2} ms, max {ms[^1]:F2} ms");
    }

    [Benchmark(Baseline = true, Description = "curl, one mirror")]
    public void Curl()
    {
        // A header name with nothing after its colon makes curl leave that header out.
        var args = new List<string> { "-s", "-H", "Accept-Encoding:", "-o", _curlOut, _server!.MirrorPortUrl("m1") + "/main.pkg?v=1" };
        using var curl = Process.Start(new ProcessStartInfo("curl", args) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark(Description = "segmented, 3 mirrors (1 throttled), 60 fps")]
    public void Segmented() => Download(["m1", "m2", "slow"]);

    /// <summary>The same without the throttled mirror: what the downloader does when every mirror is healthy.</summary>
    [Benchmark(Description = "segmented, 2 healthy mirrors, 60 fps")]
    public void SegmentedHealthy() => Download(["m1", "m2"]);

    private void Download(string[] mirrors)
    {
        Tovrell.FrameworkState.Reset();
        Time.SetClock(new StopwatchClock());
        var listener = new Listener();
        var downloader = new GameObject("downloader").AddComponent<SegmentedDownloader>();
        string[] urls = mirrors.Select(m => _server!.MirrorPortUrl(m) + "/main.pkg?v=1").ToArray();
        // The cast is lossless, as 536,870,912 fits in a uint.
        if (!downloader.StartDownload(urls, _crcs, (uint)FileSize, _output, listener, 10)) throw new InvalidOperationException("refused");

        var clock = Stopwatch.StartNew();
        double nextFrame = 0;
        while (!listener.Finished)
        {
            int joinedBefore = Joined(downloader);
            long start = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            _frameMs.Add(ms);
            // The finishing frame counts as a join even if the number of finished segments did not
            // change in it.
            if (Joined(downloader) != joinedBefore || listener.Finished) _joinFrameMs.Add(ms);
            // Passing false forces no collection, so the peak includes garbage not yet collected.
            _peakHeap = Math.Max(_peakHeap, GC.GetTotalMemory(false));
            nextFrame += FrameSeconds;
            double wait = nextFrame - clock.Elapsed.TotalSeconds;
            // A 5 ms first step sleeps about 11.7 ms. After a 40 ms step the wait is negative and
            // the schedule restarts from now, so late frames are not made up by a burst of steps.
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else nextFrame = clock.Elapsed.TotalSeconds;
        }
        if (new FileInfo(_output).Length != FileSize) throw new InvalidOperationException("incomplete output");
    }

    private static int Joined(SegmentedDownloader downloader)
    {
        int n = 0;
        foreach (var seg in downloader.Segments) if (seg.state == SegmentedDownloader.State.Finished) n++;
        return n;
    }

    /// <summary>
    /// Only OnDownloadFinish ends the loop in Download; an error is printed and the stepping goes
    /// on.
    /// </summary>
    private sealed class Listener : SegmentedDownloader.IListener
    {
        public bool Finished;
        public void OnDownloadStart() { }
        public void OnDownloadFinish() => Finished = true;
        public void OnDownloadError(SegmentedDownloader.ErrorType type, long code, string error) => Console.WriteLine("// error " + type + ": " + error);
        public void OnDownloadProgress(float progress, long currBytes, long totalBytes, long speed) { }
    }
}
