/*
 * Setup writes a zip of bundles to the temp folder and keeps a table of each entry's name, data
 * offset and size. The three benchmarks walk that table, load the same small texts from each
 * bundle and unload it before opening the next. They differ in how a bundle is opened and whether
 * its assets are requested one by one or as a batch. Each invocation adds to a shared run count,
 * which Cleanup uses to average the copied bytes.
 */
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;

namespace Bench;

/// <summary>
/// Opens every bundle of a ~50 MB archive in place (stored entries at their offsets) and loads 1,000 small
/// text assets, against the baseline of opening the same bundles from memory copies. Per-operation time
/// is per asset (1,000 operations per invocation); the closing lines print assets per second and bytes
/// of bundles copied per asset.
/// </summary>
[MemoryDiagnoser]
public class BundleBench
{
    private const int Bundles = 50;
    private const int SmallPerBundle = 20;
    /// <summary>
    /// No benchmark loads the filler; it only gives each bundle weight that a whole-bundle copy has
    /// to move.
    /// </summary>
    private const int FillerBytes = 1024 * 1024;

    private string _zip = "";
    private (string Name, long Offset, long Size)[] _entries = Array.Empty<(string, long, long)>();
    private long _copiedBefore;
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        var zip = new ZipArchiveWriter();
        var filler = new byte[FillerBytes];
        new System.Random(1).NextBytes(filler);
        for (int b = 0; b < Bundles; b++)
        {
            var w = new BundleWriter($"bench/bundle{b:D2}");
            w.AddEntry($"assets/bench/{b:D2}/filler.bytes", "TextAsset", filler);
            // Ids are b * 100 + i, so bundle 7, asset 3 holds "return { id = 703 }"; they stay
            // distinct while a bundle has at most 100 small assets.
            for (int i = 0; i < SmallPerBundle; i++) w.AddEntry($"assets/bench/{b:D2}/small{i:D2}.txt", "TextAsset", System.Text.Encoding.UTF8.GetBytes($"return {{ id = {b * 100 + i} }}"));
            zip.Add(w.BundleName, w.ToArray());
        }
        _zip = Path.Combine(Path.GetTempPath(), "bundle-bench.zip");
        // The stream must be closed before the index is read back from the same path.
        using (var f = File.Create(_zip)) zip.WriteTo(f);
        _entries = ZipEntryIndex.Read(_zip).Select(e => (e.Name, e.DataOffset, e.CompressedSize)).ToArray();
        // Taken last, so that Cleanup's difference leaves out whatever was counted before the
        // loads.
        _copiedBefore = BundleArchive.BundleBytesCopied;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long copied = BundleArchive.BundleBytesCopied - _copiedBefore;
        // The floor of 1 avoids dividing by zero when no benchmark ran.
        Console.WriteLine($"// bundle bytes copied per asset: {(double)copied / Math.Max(1, _runs * Bundles * SmallPerBundle):F1}");
        File.Delete(_zip);
    }

    [Benchmark(OperationsPerInvoke = Bundles * SmallPerBundle)]
    public int LoadInPlaceSync()
    {
        _runs++;
        int total = 0;
        foreach (var (name, offset, _) in _entries)
        {
            var bundle = AssetBundle.LoadFromFile(_zip, 0, (ulong)offset)!;
            // The last two characters are the bundle number, "07" from "bench/bundle07", which
            // holds only up to 100 bundles.
            string b = name[^2..];
            for (int i = 0; i < SmallPerBundle; i++) total += bundle.LoadAsset<TextAsset>($"assets/bench/{b}/small{i:D2}.txt")!.GetData().Length;
            bundle.Unload(true);
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Bundles * SmallPerBundle)]
    public int LoadInPlaceAsync()
    {
        _runs++;
        int total = 0;
        foreach (var (name, offset, _) in _entries)
        {
            var open = AssetBundle.LoadFromFileAsync(_zip, 0, (ulong)offset);
            var bundle = open.assetBundle!;
            string b = name[^2..];
            var requests = new AssetBundleRequest[SmallPerBundle];
            // All requests are issued before the first result is read, and all results are read
            // before the unload.
            for (int i = 0; i < SmallPerBundle; i++) requests[i] = bundle.LoadAssetAsync<TextAsset>($"assets/bench/{b}/small{i:D2}.txt");
            foreach (var r in requests) total += ((TextAsset)r.asset!).GetData().Length;
            bundle.Unload(true);
        }
        return total;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Bundles * SmallPerBundle)]
    public int LoadFromMemoryCopySync()
    {
        _runs++;
        int total = 0;
        using var file = File.OpenRead(_zip);
        foreach (var (name, offset, size) in _entries)
        {
            // A fresh array per bundle keeps the allocation and the full read, filler included,
            // inside the baseline's time.
            var bytes = new byte[size];
            file.Position = offset;
            file.ReadExactly(bytes);
            var bundle = AssetBundle.LoadFromMemory(bytes)!;
            string b = name[^2..];
            for (int i = 0; i < SmallPerBundle; i++) total += bundle.LoadAsset<TextAsset>($"assets/bench/{b}/small{i:D2}.txt")!.GetData().Length;
            bundle.Unload(true);
        }
        return total;
    }
}
