using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;

namespace Bench;

/// <summary>
/// Whole frames of <see cref="RenderScene"/> in a window (engine step, CPU skinning, 2,001 draws through the scene
/// drawer), against a frame of the same window with nothing in the scene. Needs a display: run it under
/// xvfb-run (Mesa's software renderer draws there, so the numbers measure the CPU side plus llvmpipe).
/// </summary>
public class RenderWindowBench
{
    private DesktopHost? _host;
    private SceneDrawer? _drawer;
    private SkinnedMeshRenderer? _skinned;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private int _frame;

    [GlobalSetup(Target = nameof(EmptyWindowFrame))]
    public void SetupEmpty() => Open(populate: false);

    [GlobalSetup(Target = nameof(SceneWindowFrame))]
    public void SetupScene() => Open(populate: true);

    private void Open(bool populate)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("RenderWindowBench needs a display: run it under xvfb-run.");
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        // No frame pacing: the loop runs as fast as it draws.
        Application.targetFrameRate = 100_000;
        _host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Resizable = false });
        _host.Open();
        _drawer = SceneDrawer.Install(_host);
        if (populate)
        {
            _skinned = RenderScene.Build();
            _bones = _skinned.bones;
        }
        for (int i = 0; i < 5; i++) _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _drawer?.Dispose();
        _host?.Dispose();
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public void EmptyWindowFrame() => _host!.RunFrame();

    [Benchmark]
    public void SceneWindowFrame()
    {
        RenderScene.Animate(_bones, ++_frame);
        _host!.RunFrame();
    }
}
