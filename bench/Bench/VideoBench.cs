using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Video;

namespace Bench;

/// <summary>
/// The video player on a 10-s 1280 × 720 30-fps clip made from ffmpeg's test source in the run. The benchmarks set
/// the copy of one 3.7 MB frame into a texture (what the main thread does per shown frame) against a plain copy of
/// the same bytes. The setup also plays the whole clip in real time and prints: frames shown against frames in the
/// file (goal ≥ 0.98), main-thread time per shown frame against a plain copy (goal ≤ 2×), bytes allocated per frame
/// once playing (goal 0), and ffmpeg decoding alone with its output discarded, the ceiling of any player on it.
/// </summary>
[MemoryDiagnoser]
public class VideoBench
{
    private const int Width = 1280, Height = 720, Rate = 30, Seconds = 10;

    private readonly byte[] _frame = new byte[Width * Height * 4];
    private readonly Color32[] _plain = new Color32[Width * Height];
    private Texture2D _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        new System.Random(3).NextBytes(_frame);
        _texture = new Texture2D(Width, Height);
        string clip = MakeClip();
        double ceiling = DecodeAlone(clip);
        PlayThrough(clip, ceiling);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void PlainCopy() => _frame.AsSpan().CopyTo(MemoryMarshal.AsBytes(_plain.AsSpan()));

    [Benchmark]
    public void CopyIntoTexture()
    {
        _texture.LoadRawTextureData(_frame);
        _texture.Apply();
    }

    private static string MakeClip()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tovrell-bench-{Width}x{Height}-{Rate}-{Seconds}.mp4");
        if (!File.Exists(path))
            Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Rate}:duration={Seconds}",
                "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", path);
        return path;
    }

    // Frames per second ffmpeg decodes and converts to RGBA when nobody reads the pictures.
    private static double DecodeAlone(string clip)
    {
        var watch = Stopwatch.StartNew();
        Run("ffmpeg", "-nostdin", "-v", "error", "-i", clip, "-an", "-vf", "vflip", "-pix_fmt", "rgba", "-f", "null", "-");
        return Rate * Seconds / watch.Elapsed.TotalSeconds;
    }

    private void PlayThrough(string clip, double ceiling)
    {
        EngineLoop.ResetForTests();
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        bool finished = false;
        player.EventReceived += (_, kind, _) => finished |= kind is VideoEvent.FinishedPlaying or VideoEvent.Error;
        player.OpenVideo(0, clip, autoPlay: true);

        var clock = Stopwatch.StartNew();
        double last = 0, busy = 0, idle = 0;
        long idleSteps = 0;
        long allocated = 0, measured = 0;
        while (!finished && clock.Elapsed.TotalSeconds < Seconds + 20)
        {
            // About 60 frames a second, as a window runs.
            double next = last + 1.0 / 60;
            while (clock.Elapsed.TotalSeconds < next) Thread.Sleep(0);
            double now = clock.Elapsed.TotalSeconds;
            long shownBefore = player.framesShown;
            bool playing = player.isPlaying && shownBefore > 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            EngineLoop.Step((float)(now - last));
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (playing && player.framesShown == shownBefore && !finished)
            {
                idle += ms;
                idleSteps++;
            }
            if (playing && player.framesShown > shownBefore && !finished)
            {
                busy += ms;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                measured++;
            }
            last = now;
        }
        double copyMs = PlainCopyMilliseconds();
        double coldMs = ColdCopyMilliseconds();
        double perFrame = measured > 0 ? busy / measured : double.NaN;
        Console.WriteLine($"// video: frames shown {player.framesShown} of {player.frameCount} in the file = {(double)player.framesShown / player.frameCount:F3} (goal >= 0.98)");
        Console.WriteLine($"// video: main thread {perFrame:F3} ms per shown frame, plain copy {copyMs:F3} ms = {perFrame / copyMs:F2}x (goal <= 2)");
        Console.WriteLine($"// video: a frame with no picture due takes {(idleSteps > 0 ? idle / idleSteps : 0):F3} ms");
        Console.WriteLine($"// video: a copy from a frame not in the cache (as a freshly decoded one is) takes {coldMs:F3} ms = {perFrame / coldMs:F2}x");
        Console.WriteLine($"// video: {(measured > 0 ? allocated / measured : 0)} B allocated per frame once playing over {measured} frames (goal 0)");
        Console.WriteLine($"// video: ffmpeg alone decodes {ceiling:F0} fps (the ceiling); the clip needs {Rate}");
        player.CloseVideo();
    }

    private double PlainCopyMilliseconds()
    {
        for (int i = 0; i < 5; i++) PlainCopy();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 50; i++) PlainCopy();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / 50;
    }

    // Each copy reads another of 12 frames (44 MB), so that its source is not in the cache.
    private double ColdCopyMilliseconds()
    {
        var frames = new byte[12][];
        for (int i = 0; i < frames.Length; i++) frames[i] = (byte[])_frame.Clone();
        Span<byte> target = MemoryMarshal.AsBytes(_plain.AsSpan());
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < 48; i++) frames[i % frames.Length].AsSpan().CopyTo(target);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / 48;
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + errors);
    }
}
