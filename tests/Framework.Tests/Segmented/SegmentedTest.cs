using System.Net;
using System.Net.Sockets;
using ContentServer;
using ContentServer.Faults;
using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Segmented;

/// <summary>
/// A fresh engine, a content server on 127.0.0.1 with the mirrors "a", "b" and "c" (path prefixes) over one
/// content folder, and an output folder. Segments are 64 KiB here so that a file of many segments stays small.
/// Frames are stepped by hand; between frames a moment of real time lets the network move. A frame covers about
/// ten times the real time it takes, so waits of a second are short while a healthy loopback answer never looks
/// slow to the low-speed watch.
/// </summary>
[Collection(CoreCollection.Name)]
public abstract class SegmentedTest : IAsyncLifetime, IDisposable
{
    protected const long Seg = 64 * 1024;
    protected const float FrameSeconds = 0.02f;
    protected readonly string ContentRoot = Directory.CreateTempSubdirectory("tovrell-seg-cdn-").FullName;
    protected readonly string Work = Directory.CreateTempSubdirectory("tovrell-seg-out-").FullName;
    protected ContentServerHost Server = null!;
    protected readonly DownloadRecorder Listener = new();

    protected SegmentedTest()
    {
        FrameworkState.Reset();
    }

    public async Task InitializeAsync()
    {
        var options = new ContentServerOptions { ContentRoot = ContentRoot, WriteBlockSize = 16 * 1024 };
        options.Mirrors.AddRange([new MirrorOptions("a"), new MirrorOptions("b"), new MirrorOptions("c")]);
        Server = await ContentServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        FrameworkState.Reset();
        await Server.DisposeAsync();
    }

    public void Dispose()
    {
        FrameworkState.Reset();
        foreach (var folder in new[] { ContentRoot, Work })
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        GC.SuppressFinalize(this);
    }

    protected string Output => Path.Combine(Work, "main.pkg");

    protected string SegFolder => Output + ".seg";

    protected string Url(string mirror, string name = "main.pkg") => Server.MirrorUrl(mirror) + "/" + name;

    protected string[] Urls(params string[] mirrors) => mirrors.Select(m => Url(m)).ToArray();

    /// <summary>A URL on a loopback port where nothing listens.</summary>
    protected static string DeadUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/main.pkg";
    }

    protected static byte[] Bytes(long length, int seed)
    {
        var b = new byte[length];
        new System.Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Publishes a file under every mirror and returns its bytes.</summary>
    protected byte[] Publish(long length, int seed = 1, string name = "main.pkg")
    {
        var data = Bytes(length, seed);
        File.WriteAllBytes(Path.Combine(ContentRoot, name), data);
        return data;
    }

    protected static uint[] Crcs(byte[] data, long segment = Seg)
    {
        int n = SegmentedDownloader.SegmentCount(data.Length, segment);
        var crcs = new uint[n];
        for (int i = 0; i < n; i++)
        {
            var (start, length) = SegmentedDownloader.SegmentBounds(i, data.Length, segment);
            crcs[i] = CRC32.GetCRC32(data.AsSpan((int)start, (int)length).ToArray());
        }
        return crcs;
    }

    protected static SegmentedDownloader NewDownloader(long segment = Seg)
    {
        var downloader = new GameObject("downloader").AddComponent<SegmentedDownloader>();
        downloader.SegmentSize = segment;
        return downloader;
    }

    protected SegmentedDownloader Start(byte[] data, string[] urls, uint workers = 10, long segment = Seg)
    {
        var downloader = NewDownloader(segment);
        Assert.True(downloader.StartDownload(urls, Crcs(data, segment), (uint)data.Length, Output, Listener, workers));
        return downloader;
    }

    /// <summary>Writes segment <paramref name="index"/> of <paramref name="data"/> (or its first bytes) where a download leaves it.</summary>
    protected void WritePart(byte[] data, int index, string suffix = "", long? length = null)
    {
        Directory.CreateDirectory(SegFolder);
        var (start, full) = SegmentedDownloader.SegmentBounds(index, data.Length, Seg);
        File.WriteAllBytes(SegFolder + "/" + index + suffix, data.AsSpan((int)start, (int)(length ?? full)).ToArray());
    }

    protected void AddFault(FaultKind kind, string mirror, FaultTrigger? trigger = null, long bytesPerSecond = 0, long offset = 0, TimeSpan delay = default) =>
        Server.Faults.Add(new FaultRule
        {
            Kind = kind, Path = "/main.pkg", Mirror = mirror, Method = "GET", Trigger = trigger ?? FaultTrigger.Always,
            BytesPerSecond = bytesPerSecond, Offset = offset, Delay = delay, StatusCode = 500,
        });

    protected static void FramesUntil(Func<bool> done, float delta = FrameSeconds, int maxFrames = 50_000)
    {
        var limit = DateTime.UtcNow.AddSeconds(40);
        for (int i = 0; !done(); i++)
        {
            Assert.True(i < maxFrames && DateTime.UtcNow < limit, "the download did not reach the expected point");
            EngineLoop.Step(delta);
            Thread.Sleep(2);
        }
    }

    /// <summary>The GET requests the server has logged, in order.</summary>
    protected List<ContentServer.Logging.RequestLogEntry> Gets() => Server.Log.Entries.Where(e => e.Method == "GET").ToList();

    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            EngineLoop.Step(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    protected void RunToFinish(float delta = FrameSeconds) => FramesUntil(() => Listener.Finishes > 0, delta);

    protected void AssertComplete(byte[] data)
    {
        Assert.Equal(data, File.ReadAllBytes(Output));
        Assert.False(Directory.Exists(SegFolder));
        Assert.Equal("start", Listener.Events[0]);
        Assert.Equal("finish", Listener.Events[^1]);
        Assert.Equal(1, Listener.Finishes);
    }
}
