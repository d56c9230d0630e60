/*
 * Measures loading text assets from bundles held in a zip that Setup writes to a temporary folder.
 * The clock, data path and archive are in place before ResourceManager.Initialize, and one engine
 * step follows outside the measurement. Unload runs before each iteration; Synchronous then loads
 * one asset at a time, while Asynchronous queues all of them and steps the engine until the shared
 * callback has counted them. Frame counts and times gather in lists that Cleanup prints.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// 1,000 asynchronous asset loads across 100 bundles, each depending on one of 10 shared bundles, from a
/// stored main archive, stepped frame by frame until every callback has fired. The baseline loads the same
/// assets synchronously. Printed: frames to completion and main-thread milliseconds per frame (the
/// manager's callback walk stops after 10 ms a frame); the memory column gives the bytes allocated per load.
/// </summary>
[MemoryDiagnoser]
public class ResourceManagerBench
{
    private const int Bundles = 100;
    private const int Shared = 10;
    private const int AssetsPerBundle = 10;
    private const int Loads = Bundles * AssetsPerBundle;

    private string _folder = "";
    private string[] _bundleNames = [];
    private string[] _assetNames = [];
    private Action<Engine.Object?> _callback = null!;
    private int _done;
    /// <summary>
    /// Filled by Asynchronous and never cleared, so warm-up passes count in the printed figures
    /// too. The lists stay empty when only Synchronous runs, and Min would throw on them, hence the
    /// check in Cleanup.
    /// </summary>
    private readonly List<int> _frames = new();
    private readonly List<double> _frameMs = new();

    [GlobalSetup]
    public void Setup()
    {
        Tovrell.FrameworkState.Reset();
        Time.SetClock(new StopwatchClock()); // the callback budget is measured in real time
        Application.targetFrameRate = 30;
        Engine.Debug.logEnabled = false;
        _folder = Directory.CreateTempSubdirectory("resmgr-bench-").FullName;
        Application.dataPath = _folder;
        WriteMainArchive(Path.Combine(_folder, "main.zip"));
        _bundleNames = new string[Loads];
        _assetNames = new string[Loads];
        // Ten consecutive loads share a bundle: i = 237 gives bundle 23 and asset 7, hence
        // assets/bench/b023/a7.txt.
        for (int i = 0; i < Loads; i++)
        {
            _bundleNames[i] = BundleName(i / AssetsPerBundle);
            _assetNames[i] = AssetName(i / AssetsPerBundle, i % AssetsPerBundle);
        }
        // One delegate serves all loads, so it adds nothing to the bytes counted per load. It
        // ignores the asset, so a callback that brings null still counts as done.
        _callback = _ => _done++;
        ResourceManager.Initialize();
        EngineLoop.Step(1f / 30f); // the manager's component starts
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames.Count > 0)
            Console.WriteLine($"// frames to completion: {_frames.Min()}..{_frames.Max()}; main-thread time per frame over {_frameMs.Count} frames: " +
                $"mean {_frameMs.Average():F2} ms, max {_frameMs.Max():F2} ms");
        ResourceManager.Deinitialize();
        Tovrell.FrameworkState.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default runs one invocation per iteration, so
    /// each measured pass follows an unload. Bundle names repeat, giving one unload call per load.
    /// </summary>
    [IterationSetup]
    public void Unload()
    {
        for (int i = 0; i < Loads; i++)
            ResourceManager.UnloadSyncLoadedBundle(_bundleNames[i]);
        ResourceManager.GC(); // every iteration reads its bundles afresh
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Loads)]
    public int Synchronous()
    {
        int found = 0;
        for (int i = 0; i < Loads; i++)
        {
            if (ResourceManager.LoadAsset(_bundleNames[i], _assetNames[i], typeof(TextAsset)) is not null)
                found++;
        }
        return found;
    }

    [Benchmark(OperationsPerInvoke = Loads)]
    public int Asynchronous()
    {
        _done = 0;
        for (int i = 0; i < Loads; i++)
            ResourceManager.LoadAssetAsync(_bundleNames[i], _assetNames[i], typeof(TextAsset), _callback);
        int frames = 0;
        // Only the step is timed here, so queuing shows in the benchmark's time but not in
        // _frameMs. The cap of 10,000 frames turns a missing callback into an error instead of an
        // endless loop.
        while (_done < Loads)
        {
            long start = Stopwatch.GetTimestamp();
            EngineLoop.Step(1f / 30f);
            _frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (++frames > 10_000)
                throw new InvalidOperationException("the loads did not complete");
        }
        _frames.Add(frames);
        return frames;
    }

    /// <summary>
    /// These three helpers name things for the archive, the manifest and the loads alike, so a
    /// changed format stays consistent among them.
    /// </summary>
    private static string BundleName(int bundle) => $"assets/bench/b{bundle:D3}";

    private static string SharedName(int shared) => $"assets/bench/shared{shared:D2}";

    private static string AssetName(int bundle, int asset) => $"assets/bench/b{bundle:D3}/a{asset}.txt";

    private static void WriteMainArchive(string path)
    {
        var manifest = new AssetBundleManifest();
        // Disposing the zip writes its central directory and closes the file, so the archive is
        // complete only once this method returns.
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        for (int s = 0; s < Shared; s++)
        {
            manifest.Add(SharedName(s), "", []);
            var writer = new BundleWriter(SharedName(s));
            writer.AddEntry(SharedName(s) + "/common.txt", "TextAsset", Encoding.UTF8.GetBytes(new string('s', 4096)));
            Add(zip, SharedName(s), writer.ToArray());
        }
        for (int b = 0; b < Bundles; b++)
        {
            // The dependency is recorded in both the manifest and the bundle, and the two must
            // agree. Bundle 37 depends on shared07, and each shared bundle serves ten others.
            manifest.Add(BundleName(b), "", [SharedName(b % Shared)]);
            var writer = new BundleWriter(BundleName(b));
            writer.AddDependency(SharedName(b % Shared));
            for (int a = 0; a < AssetsPerBundle; a++)
                writer.AddEntry(AssetName(b, a), "TextAsset", Encoding.UTF8.GetBytes(new string('x', 2048)));
            Add(zip, BundleName(b), writer.ToArray());
        }
        // Comes last because the manifest must already list the shared and the dependent bundles
        // when it is turned into JSON.
        var main = new BundleWriter(AssetBundleManifest.BundleName);
        main.AddEntry(AssetBundleManifest.AssetName, "AssetBundleManifest", manifest.ToJson());
        Add(zip, AssetBundleManifest.BundleName, main.ToArray());
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        using Stream entry = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
        entry.Write(data);
    }
}
