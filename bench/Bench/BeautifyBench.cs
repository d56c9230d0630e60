using BenchmarkDotNet.Attributes;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// One run of the beauty filter (bilateral, Canny with sigma 2, combination, colour matrix, look-up table) over a
/// 720 × 1280 picture, against the baseline of one copy blit of that size through the built-in copy shader.
/// Goal: at most 40 times the copy (two copies' worth for each of about 20 passes), and at most 4 KiB allocated
/// per run after the first.
/// </summary>
[MemoryDiagnoser]
public class BeautifyBench
{
    private const int Width = 720, Height = 1280;

    private Texture2D _picture = null!;
    private RenderTexture _dest = null!;
    private Material _copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        Debug.WriteToStandardOutput = false;
        ImageFilterShaders.Register();
        ImageFilterShaders.RegisterMaterials();
        _picture = new Texture2D(Width, Height);
        var pixels = new Color32[Width * Height];
        var random = new System.Random(7);
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i % Width * 255 / Width), (byte)random.Next(100, 140), (byte)(i / Width * 255 / Height), 255);
        _picture.SetPixels32(pixels);
        _picture.Apply();
        _dest = new RenderTexture(Width, Height, 0);
        _dest.Create();
        _copy = new Material(Shader.Find(Engine.Rendering.ShaderLibrary.BlitCopy)!);
        var table = new Texture2D(256, 16);
        LutifyFilter.GetInstance().LookupTexture = table;
        BeautifyFilter.GetInstance().Brightness = 1.5f;
        BeautifyFilter.GetInstance().Saturation = 1.6f;
        BeautifyFilter.GetInstance().ProcessImage(_picture, _dest, false, true);
    }

    [Benchmark(Baseline = true)]
    public void CopyBlit() => Graphics.Blit(_picture, _dest, _copy, 0);

    [Benchmark]
    public void BeautyChain() => BeautifyFilter.GetInstance().ProcessImage(_picture, _dest, false, true);
}
