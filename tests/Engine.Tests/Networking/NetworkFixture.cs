using ContentServer;
using Engine.Networking;

namespace Engine.Tests.Networking;

/// <summary>
/// A content server over a small tree, a manual engine clock for time-outs, and a frame driver. Web requests
/// are advanced only by frames, as in the game; frames wait a moment of real time for the network between steps.
/// </summary>
public sealed class NetworkFixture : IAsyncDisposable
{
    public const string Package = "/cdn/1.0/main.pkg";
    public const int PackageSize = 3 * 1024 * 1024 + 17;

    public string Root { get; } = Directory.CreateTempSubdirectory("net-tree-").FullName;
    public byte[] PackageBytes { get; } = new byte[PackageSize];
    public ContentServerHost Server { get; private set; } = null!;
    public ManualClock Clock { get; } = new();

    public static async Task<NetworkFixture> StartAsync(Action<ContentServerOptions>? configure = null, bool manualClock = true)
    {
        var f = new NetworkFixture();
        new System.Random(11).NextBytes(f.PackageBytes);
        string file = Path.Combine(f.Root, Package.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllBytesAsync(file, f.PackageBytes);
        await File.WriteAllTextAsync(Path.Combine(f.Root, "hello.txt"), "hello, world");
        var options = new ContentServerOptions { ContentRoot = f.Root };
        configure?.Invoke(options);
        f.Server = await ContentServerHost.StartAsync(options);
        // The requests' time-outs follow the engine clock; a manual one moves only when the test says.
        ProcessState.Reset();
        if (manualClock) Time.SetClock(f.Clock);
        return f;
    }

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>One engine frame of the web requests.</summary>
    public static void Frame() => WebRequestPump.Poll();

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after a generous bound of real time.</summary>
    public static void FramesUntil(Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the request did not end");
            Thread.Sleep(1);
            Frame();
        }
    }

    /// <summary>Sends and runs frames until the request ends.</summary>
    public static WebRequest Run(WebRequest request)
    {
        request.Send();
        FramesUntil(() => request.isDone);
        return request;
    }

    public async ValueTask DisposeAsync()
    {
        ProcessState.Reset();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Web requests share the engine's one main thread: their tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkCollection
{
    public const string Name = "Engine networking";
}

/// <summary>A receive handler that records every call.</summary>
public sealed class RecordingHandler(int bufferSize, Func<RecordingHandler, bool>? answer = null) : DownloadHandlerScript(new byte[bufferSize])
{
    public readonly MemoryStream Received = new();
    public readonly List<int> Lengths = new();
    public WebRequest? Request;
    public string? ContentRangeAtFirstCall;
    public ulong AnnouncedLength;

    protected override void ReceiveContentLengthHeader(ulong contentLength) => AnnouncedLength = contentLength;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (Lengths.Count == 0) ContentRangeAtFirstCall = Request?.GetResponseHeader("content-range");
        Lengths.Add(dataLength);
        Received.Write(data, 0, dataLength);
        return answer?.Invoke(this) ?? true;
    }
}
