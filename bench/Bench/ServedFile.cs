using System.Diagnostics;
using ContentServer;
using Engine.Networking;

namespace Bench;

/// <summary>
/// One big file of seeded random bytes served by the content server on 127.0.0.1, and the frame loop the
/// download benchmarks run a request through.
/// </summary>
internal sealed class ServedFile : IDisposable
{
    public string Root { get; }
    public string Url { get; }
    private readonly ContentServerHost _server;

    public ServedFile(string prefix, long size)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        WriteRandomFile(Path.Combine(Root, "big.pkg"), size);
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = Root, WriteBlockSize = 1024 * 1024 }).GetAwaiter().GetResult();
        Url = _server.BaseUrl + "/big.pkg?v=1";
    }

    /// <summary>Writes <paramref name="size"/> bytes (a whole number of MiB) of one seeded random MiB repeated.</summary>
    public static void WriteRandomFile(string path, long size)
    {
        using var file = File.Create(path);
        var block = new byte[1024 * 1024];
        new Random(1).NextBytes(block);
        for (long written = 0; written < size; written += block.Length) file.Write(block);
    }

    /// <summary>Sends <paramref name="request"/> and polls it once a frame until done, timing each poll.</summary>
    public static void RunAtFrameRate(WebRequest request, double frameSeconds, List<double> frameMs)
    {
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
            nextFrame += frameSeconds;
            var wait = nextFrame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public void Dispose()
    {
        _server.Stop();
        Directory.Delete(Root, recursive: true);
    }
}
