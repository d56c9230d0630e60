using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One frame of 20 playing GIF images of 24 frames each, against the baseline of 20 raw images whose textures a plain
/// loop switches at the same delays; both step the engine's frame. Goal: at most 1.2 times the plain loop, and 0 bytes
/// allocated per frame once the frames are decoded.
/// </summary>
[MemoryDiagnoser]
public class GifBench
{
    private const int Images = 20;
    private const int Frames = 24;
    private const float Delay = 0.05f;
    private const float Frame = 1f / 60f;

    private readonly RawImage[] _plain = new RawImage[Images];
    private readonly Texture2D[][] _textures = new Texture2D[Images][];
    private readonly int[] _shown = new int[Images];
    private readonly float[] _due = new float[Images];

    private static Texture2D[] MakeFrames(int image)
    {
        var frames = new Texture2D[Frames];
        for (int f = 0; f < Frames; f++) frames[f] = new Texture2D(16, 16) { name = $"gif {image} frame {f}" };
        return frames;
    }

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        EngineLoop.ResetForTests();
        for (int i = 0; i < Images; i++)
        {
            _plain[i] = new GameObject("plain" + i, typeof(RectTransform)).AddComponent<RawImage>();
            _textures[i] = MakeFrames(i);
            _plain[i].texture = _textures[i][0];
            _due[i] = Delay;
        }
        EngineLoop.Step(Frame);
    }

    [GlobalSetup(Target = nameof(GifImages))]
    public void SetupGifs()
    {
        EngineLoop.ResetForTests();
        for (int i = 0; i < Images; i++)
        {
            RawImageGif gif = new GameObject("gif" + i, typeof(RectTransform)).AddComponent<RawImageGif>();
            foreach (Texture2D t in MakeFrames(i)) gif.gifTexList.Add(new GifFrame(t, Delay));
            gif.FinishedGetTextureList(0, autoPlay: true);
        }
        EngineLoop.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        float now = Time.time;
        for (int i = 0; i < Images; i++)
        {
            if (now < _due[i]) continue;
            _shown[i] = (_shown[i] + 1) % Frames;
            _plain[i].texture = _textures[i][_shown[i]];
            _due[i] = now + Delay;
        }
        EngineLoop.Step(Frame);
    }

    [Benchmark]
    public void GifImages() => EngineLoop.Step(Frame);
}
