/*
 * Publishes generated patch files through an in-process content server and times how fast the
 * update flow and curl each fetch them, plus a coroutine that computes a CRC over one large file.
 * Setup writes the files and starts the server; the update and CRC cases then reset the engine's
 * state, start their work and hand control to RunFrames, which steps the engine until a callback
 * reports the end. Frame times collect in one list per case, emptied before each iteration and
 * printed at cleanup. The internal static helpers hold no state of their own, so UpdateLinkBench
 * runs the same patches, curl call and update over its own server and folder.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentServer;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// A first-run update of 200 MB in 20 patches from the content server on 127.0.0.1, with the engine stepping
/// frames at 60 per second, against curl fetching the same 20 files to disk in the same run (the baseline; goal:
/// the update reaches 0.9 of curl's throughput or more). A third case computes the CRC-32 of a 1 GB file through
/// the frame-sliced pass. Main-thread time per frame of the update and the longest frame of the CRC pass (goal:
/// 20 ms plus one 1 MiB read) are printed for the last iteration. All files live in a temp folder, deleted afterwards.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UpdateBench
{
    private const int PatchCount = 20;
    private const int PatchSize = 10 * 1000 * 1000;
    /// <summary>
    /// 2^30 bytes, a whole number of the 1 MiB blocks Setup writes (1,024 of them), so the file
    /// comes out at exactly this size.
    /// </summary>
    private const long CrcFileSize = 1L << 30;
    private const double FrameSeconds = 1.0 / 60;

    private string _root = "";
    private string _cdn = "";
    private string _curlOut = "";
    private string _crcFile = "";
    private ContentServerHost? _server;
    private readonly List<double> _updateFrameMs = new();
    private readonly List<double> _crcFrameMs = new();
    private readonly List<double> _unpacedFrameMs = new();

    /// <summary>Writes the 20 patches and their "Patches.json" under "res/1.0.0" of <paramref name="cdn"/>.</summary>
    internal static void PublishPatches(string cdn)
    {
        string res = Path.Combine(cdn, "res", "1.0.0");
        Directory.CreateDirectory(res);
        var patches = new JsonArray();
        var data = new byte[PatchSize];
        string[] names = PatchNames();
        for (int i = 0; i < PatchCount; i++)
        {
            // Seeding with the index gives each patch different bytes but the same bytes on every
            // run. The one buffer is refilled each round, so the file and its CRC must both be
            // taken before the next round.
            new System.Random(i).NextBytes(data);
            File.WriteAllBytes(Path.Combine(res, names[i]), data);
            patches.Add(new JsonObject { ["Name"] = names[i], ["Size"] = PatchSize.ToString(), ["Crc"] = CRC32.GetCRC32(data).ToString() });
        }
        // The MaxVersion of 20 matches the "_0_20" ending of the names from PatchNames; change
        // them together.
        File.WriteAllText(Path.Combine(res, "Patches.json"), new JsonObject { ["MaxVersion"] = "20", ["Package"] = new JsonArray(), ["Patch"] = patches }.ToJsonString());
    }

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("update-bench-").FullName;
        _cdn = Path.Combine(_root, "cdn");
        PublishPatches(_cdn);

        _crcFile = Path.Combine(_root, "crc.bin");
        using (var file = File.Create(_crcFile))
        {
            var block = new byte[1 << 20];
            new System.Random(99).NextBytes(block);
            for (long written = 0; written < CrcFileSize; written += block.Length) file.Write(block);
        }
        _curlOut = Path.Combine(_root, "curl");
        // Setup is synchronous, so it blocks here until the server has started; the benchmarks
        // read BaseUrl from it afterwards.
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _cdn, WriteBlockSize = 1024 * 1024 }).GetAwaiter().GetResult();
    }

    /// <summary>Only the last iteration's frames are reported, so start-up and warm-up frames do not count.</summary>
    [IterationSetup]
    public void ClearFrames()
    {
        _updateFrameMs.Clear();
        _crcFrameMs.Clear();
        _unpacedFrameMs.Clear();
    }

    /// <summary>
    /// The server's content lies under _root, so the update and the server are shut down before the
    /// folder is deleted.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        UpdateManager.Deinitialize();
        _server?.Stop();
        Directory.Delete(_root, recursive: true);
        Print("update: main-thread time per frame", _updateFrameMs);
        Print("update, frames unpaced: main-thread time per frame", _unpacedFrameMs);
        Print("CRC-32 pass of 1 GB: frame time", _crcFrameMs);
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order of the frames is lost. The percentiles are
    /// plain indexes into the sorted list: with 200 frames the median is element 100 and p95 is
    /// element 190. An empty list, from a case that did not run, has no mean or maximum and prints
    /// nothing.
    /// </summary>
    internal static void Print(string what, List<double> ms)
    {
        if (ms.Count == 0) return;
        ms.Sort();
        Console.WriteLine($"// {what} over {ms.Count} frames: mean {ms.Average():F2} ms, median {ms[ms.Count / 2]:F2} ms, " +
                          $"p95 {ms[(int)(ms.Count * 0.95)]:F2} ms, max {ms[^1]:F2} ms");
    }

    /// <summary>
    /// Index 0 gives "0_20.pkg", index 1 "t1_0_20.pkg" and so on up to "t19_0_20.pkg". Publishing
    /// and curl both take their names from here, so they agree on the files.
    /// </summary>
    internal static string[] PatchNames() => Enumerable.Range(0, PatchCount).Select(i => i == 0 ? "0_20.pkg" : "t" + i + "_0_20.pkg").ToArray();

    [Benchmark(Baseline = true, Description = "curl, 20 files to disk")]
    public void Curl() => CurlPatches(_curlOut, _server!.BaseUrl);

    /// <summary>curl fetching the 20 patches one after another over one connection, into <paramref name="folder"/>.</summary>
    internal static void CurlPatches(string folder, string baseUrl)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        // A header name with nothing after the colon makes curl leave that header out. Each file
        // then adds its own output path and address, and passing all pairs to a single process
        // lets curl reuse its connection.
        var args = new List<string> { "-s", "-H", "Accept-Encoding:" };
        foreach (string name in PatchNames())
        {
            args.Add("-o");
            args.Add(Path.Combine(folder, name));
            args.Add(baseUrl + "/res/1.0.0/" + name + "?v=1");
        }
        using var curl = Process.Start(new ProcessStartInfo("curl", args) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with {curl.ExitCode}");
    }

    [Benchmark(Description = "first-run update at 60 fps")]
    public void FirstRunUpdate() => RunUpdate(_root, _server!.BaseUrl, FrameSeconds, _updateFrameMs);

    /// <summary>Frames back to back, as a loading screen that never waits: what the flow costs without frame pacing.</summary>
    [Benchmark(Description = "first-run update, frames unpaced")]
    public void FirstRunUpdateUnpaced() => RunUpdate(_root, _server!.BaseUrl, 0, _unpacedFrameMs);

    /// <summary>A first-run update of the patches from <paramref name="baseUrl"/> with its data folder under <paramref name="root"/>.</summary>
    internal static void RunUpdate(string root, string baseUrl, double frameSeconds, List<double> frameMs)
    {
        // The data folder is a sibling of the "cdn" and "curl" folders, so deleting it forgets
        // earlier downloads without touching what the server hands out. Without the deletion a
        // later iteration would not be a first run.
        string data = Path.Combine(root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Tovrell.FrameworkState.Reset();
        Time.SetClock(new StopwatchClock());
        Application.SetDataFolder(data);
        Application.version = "1.0.0";
        string home = Application.persistentDataPath + "/patches/";
        UpdateManager.HomePath = home;
        UpdateManager.PatchesPath = home + "1.0.0/zh/patches/";
        UpdateManager.MainPkgsPath = home + "1.0.0/zh/mainpkgs/";
        UpdateManager.PatchesJsonPath = home + "1.0.0/zh/Patches.json";
        UpdateManager.CacheJsonPath = home + "zh_cache.json";
        UpdateManager.Initialize();
        UpdateManager.PatchesUrl = UpdateManager.ResCDNUrl = baseUrl + "/";
        UpdateManager.ResPath = "res/";
        UpdateManager.CDNVersion = "1";
        var listener = new EndListener();
        // The listener has to be in place before StartUpdate, since RunFrames ends only once it
        // has set Ended.
        UpdateManager.UpdateListener = listener;
        UpdateManager.StartUpdate();
        RunFrames(() => listener.Ended, frameMs, frameSeconds);
        // A failed update also ends the frame loop, perhaps very early; throwing keeps it from
        // being counted as a fast result.
        if (!listener.Succeeded) throw new InvalidOperationException("update failed: " + listener.Failure);
        UpdateManager.Deinitialize();
    }

    /// <summary>
    /// Runs GenCrc as a coroutine on a fresh host object. The CRC is read from the patch only after
    /// Wrap has set the flag, when the pass is complete.
    /// </summary>
    [Benchmark(Description = "CRC-32 pass of 1 GB at 60 fps")]
    public uint CrcPass()
    {
        Tovrell.FrameworkState.Reset();
        Time.SetClock(new StopwatchClock());
        var patch = new Patch { Name = "crc.bin", Path = _crcFile };
        var host = new GameObject("crc").AddComponent<RoutineHost>();
        bool done = false;
        host.StartCoroutine(Wrap(UpdateManager.GenCrc(patch), () => done = true));
        RunFrames(() => done, _crcFrameMs, FrameSeconds);
        return patch.CurCrc;
    }

    /// <summary>
    /// Yielding the inner routine makes the engine run it to its end before this one resumes, so
    /// the callback fires once, after the last slice.
    /// </summary>
    private static IEnumerator Wrap(IEnumerator inner, Action end)
    {
        yield return inner;
        end();
    }

    /// <summary>
    /// Steps the engine until done returns true, recording only the time spent inside Step and not
    /// the sleep between frames. A frameSeconds of 0 never leaves time to wait, so frames run back
    /// to back.
    /// </summary>
    private static void RunFrames(Func<bool> done, List<double> frameMs, double frameSeconds)
    {
        var clock = Stopwatch.StartNew();
        double nextFrame = 0;
        while (!done())
        {
            long start = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (done()) break; // it ended in this frame; waiting out the frame is not its time
            nextFrame += frameSeconds;
            var wait = nextFrame - clock.Elapsed.TotalSeconds;
            // At 60 fps a first frame of 5 ms leaves about 11.7 ms to sleep. One of 30 ms has
            // overrun its 16.7 ms slot, so the schedule restarts from the present, and the
            // following frames are not rushed to catch up.
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else nextFrame = clock.Elapsed.TotalSeconds;
        }
    }

    /// <summary>Runs routines for the benchmark.</summary>
    public sealed class RoutineHost : MonoBehaviour { }

    /// <summary>
    /// Turns the update's callbacks into the end condition RunUpdate polls. Only
    /// OnPatchUpdateSuccess sets Succeeded; the callbacks that go through Fail end the run with a
    /// reason, and the rest are ignored.
    /// </summary>
    private sealed class EndListener : IUpdateListener
    {
        public bool Ended, Succeeded;
        public string Failure = "";

        private void Fail(string why) { Ended = true; Failure = why; }

        public void OnCheckPatches() { }
        public void OnCheckPatchesError(string error) => Fail(error);
        public void OnUpdateLocalResVersion(int version) { }
        public void OnUpdateMaxResVersion(int version) { }
        /// <summary>
        /// Finishes at once, so no frames are spent waiting for a player to confirm the download.
        /// </summary>
        public IEnumerator OnShouldStartDownload(long totalBytes) { yield break; }
        public void OnMainPkgStartUpdate() { }
        public void OnMainPkgCompleteUpdate() { }
        /// <summary>
        /// Twenty patches were published and the data folder was emptied, so finding nothing to
        /// download means the run measured nothing.
        /// </summary>
        public void OnNoPatch() => Fail("no patch");
        public void OnPatchDownloadStart(string patch, string url) { }
        public void OnPatchDownloadFromBreakPoint(string patch, long startBytes) { }
        public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed, string url) { }
        /// <summary>
        /// An error not meant for the user leaves the run going; only one flagged for the user ends
        /// it.
        /// </summary>
        public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc) { if (notifyUser) Fail(errorDesc); }
        public void OnPatchDownloadFinish(string patch, long size) { }
        public void OnPatchCrcInvalid(string patch, uint crc) => Fail("CRC of " + patch);
        public void OnPatchCrcFinish(string patch) { }
        public void OnPatchUpdateSuccess(List<ResPkg> pathes) { Ended = true; Succeeded = true; }
        public void OnUpdateStop() => Fail("stopped");
        public void OnMainPkgDownloadStart(string pkg) { }
        public void OnMainPkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed) { }
        public void OnMainPkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error) => Fail(error);
        public void OnMainPkgDownloadFinish(string pkg, long size) { }
    }
}
