/*
 * Times reads of uncompressed zip entries through PhysFS against raw reads of the same byte
 * ranges. Setup writes the archive to a temporary folder, wraps it in a host file when Embedded is
 * set, mounts it and asks PhysFS where the entries lie. The benchmarks then open, read and close
 * entries, and both sides of a pair fill the same preallocated buffer. Cleanup unmounts first and
 * deletes the folder afterwards.
 */
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tovrell;

namespace Bench;

/// <summary>
/// Reading stored archive entries through the virtual file system's stream against reading the
/// same bytes with a plain file stream at their known position (the baseline of each group).
/// The archive is either a whole file or a byte range inside a larger host file. Goal: the
/// virtual file system reaches at least 0.8 of the baseline's throughput (time ratio at most 1.25).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysFSBench
{
    private const int SmallCount = 1000;
    private const int SmallSize = 64 * 1024;
    /// <summary>
    /// Must stay a multiple of SmallSize: WriteArchive fills the big entry in whole 64 KB chunks
    /// (1,600 here), so an uneven size would make the entry longer than _bigBuffer.
    /// </summary>
    private const int BigSize = 100 * 1024 * 1024;
    private const int HostPrefix = 1 << 20;

    private string _folder = "";
    private string _realFile = "";
    private string[] _smallNames = [];
    private long[] _smallOffsets = [];
    private long _bigOffset;
    private byte[] _smallBuffer = [];
    private byte[] _bigBuffer = [];

    [Params(false, true)]
    public bool Embedded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("physfs-bench-").FullName;
        string archive = Path.Combine(_folder, "main.zip");
        WriteArchive(archive);
        _realFile = archive;
        uint offset = 0, length = 0;
        if (Embedded)
        {
            _realFile = Path.Combine(_folder, "app.pkg");
            // The block closes both streams before the archive is deleted and the host is mounted.
            // The length fits a uint, as the entries hold about 170 million bytes.
            using (var host = File.Create(_realFile))
            {
                host.Write(new byte[HostPrefix]);
                using var source = File.OpenRead(archive);
                source.CopyTo(host);
                length = (uint)source.Length;
            }
            offset = HostPrefix;
            File.Delete(archive);
        }

        if (!PhysFS.Initialize() || !PhysFS.AddToSearchPath(_realFile, false, offset, length, "main"))
            throw new InvalidOperationException("mount failed: " + new PhysFSException().Message);

        _smallNames = Enumerable.Range(0, SmallCount).Select(i => $"small/{i:D4}.bin").ToArray();
        // Works only after the mount, since PositionOf asks PhysFS. ReadWithFileStream seeks
        // _realFile to these values, so they must count from the start of that file, host prefix
        // included.
        _smallOffsets = _smallNames.Select(PositionOf).ToArray();
        _bigOffset = PositionOf("big.bin");
        _smallBuffer = new byte[SmallSize];
        _bigBuffer = new byte[BigSize];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PhysFS.Deinitialize();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = SmallCount), BenchmarkCategory("1000 x 64 KB")]
    public int SmallFileStream()
    {
        int total = 0;
        for (int i = 0; i < SmallCount; i++)
            total += ReadWithFileStream(_smallOffsets[i], _smallBuffer);
        return total;
    }

    [Benchmark(OperationsPerInvoke = SmallCount), BenchmarkCategory("1000 x 64 KB")]
    public int SmallPhysFS()
    {
        int total = 0;
        for (int i = 0; i < SmallCount; i++)
            total += ReadWithPhysFS(_smallNames[i], _smallBuffer);
        return total;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1 x 100 MB")]
    public int BigFileStream() => ReadWithFileStream(_bigOffset, _bigBuffer);

    [Benchmark, BenchmarkCategory("1 x 100 MB")]
    public int BigPhysFS() => ReadWithPhysFS("big.bin", _bigBuffer);

    private int ReadWithFileStream(long offset, byte[] buffer)
    {
        // A buffer size of 0 turns off FileStream's own buffering, so bytes go straight into the
        // caller's array. ReadExactly throws if the file ends early.
        using var stream = new FileStream(_realFile, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        stream.Position = offset;
        stream.ReadExactly(buffer);
        return buffer.Length;
    }

    /// <summary>
    /// Asks for the whole entry in one call, so the buffer must be at least as long as the entry.
    /// </summary>
    private static int ReadWithPhysFS(string name, byte[] buffer)
    {
        using var stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
        return stream.Read(buffer, 0, (int)stream.Length);
    }

    /// <summary>
    /// Throws for an entry without direct access, so setup stops instead of letting the baseline
    /// read unrelated bytes.
    /// </summary>
    private static long PositionOf(string name)
    {
        var realFile = new StringBuilder(256);
        ulong offset = 0;
        if (PhysFS.GetDirectFile(name, realFile, ref offset) != PhysFSFileState.DirectAccess)
            throw new InvalidOperationException(name + " is not stored");
        return (long)offset;
    }

    private static void WriteArchive(string path)
    {
        var random = new Random(42);
        var data = new byte[SmallSize];
        // Disposal runs in reverse order: the big entry, then the zip, which writes its central
        // directory, then the file. Create mode allows one open entry at a time, so each small
        // entry closes at the end of its loop pass.
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        for (int i = 0; i < SmallCount; i++)
        {
            random.NextBytes(data);
            using Stream entry = zip.CreateEntry($"small/{i:D4}.bin", CompressionLevel.NoCompression).Open();
            entry.Write(data);
        }
        using Stream big = zip.CreateEntry("big.bin", CompressionLevel.NoCompression).Open();
        for (int written = 0; written < BigSize; written += data.Length)
        {
            random.NextBytes(data);
            big.Write(data);
        }
    }
}
