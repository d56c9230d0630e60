using BenchmarkDotNet.Attributes;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Tovrell;

namespace Bench;

/// <summary>
/// One frame of the framework's UI input module with the mouse moving over the demo's HUD (stick, thumb, two
/// buttons, 800×600: raycast, enter and exit as it crosses the buttons), against the engine's standalone module
/// on the same input in the same run. Goal: at most 1.1× the standalone module, and 0 bytes per steady frame.
/// </summary>
[MemoryDiagnoser]
public class InputModuleBench
{
    // A loop across the HUD that passes over both buttons and the stick.
    private static readonly Vector2[] s_path = MakePath();

    private readonly InputState _state = new();
    private StandaloneInputModule _standalone = null!;
    private CustomInputModule _custom = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        (Image a, Image b) = DemoHud.Build();
        a.gameObject.AddComponent<Button>();
        b.gameObject.AddComponent<Button>();
        _standalone = MakeModule<StandaloneInputModule>("Standalone");
        _custom = MakeModule<CustomInputModule>("Custom");
        _custom.onClick.AddListener(static _ => { });
        for (int i = 0; i < 2 * s_path.Length; i++)
        {
            Standalone();
            Custom();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkState.Reset();

    [Benchmark(Baseline = true)]
    public int Standalone() => Frame(_standalone);

    [Benchmark]
    public int Custom() => Frame(_custom);

    private int Frame(BaseInputModule module)
    {
        _state.BeginFrame();
        _state.mousePosition = s_path[_step++ % s_path.Length];
        Engine.Input.Feed(_state, 1f / 60f);
        module.UpdateModule();
        module.Process();
        return _step;
    }

    private static T MakeModule<T>(string name) where T : BaseInputModule
    {
        var go = new GameObject(name);
        go.AddComponent<EventSystem>();
        var module = go.AddComponent<T>();
        module.ActivateModule();
        return module;
    }

    private static Vector2[] MakePath()
    {
        var path = new Vector2[64];
        for (int i = 0; i < path.Length; i++)
        {
            float t = i / (float)path.Length * 2f * MathF.PI;
            path[i] = new Vector2(400 + 330 * MathF.Cos(t), 100 + 60 * MathF.Sin(t));
        }
        return path;
    }
}
