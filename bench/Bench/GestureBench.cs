using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Tovrell;

namespace Bench;

/// <summary>
/// One steady frame of a two-finger pinch on the scene through the gesture service (records reset, touches read,
/// classified, On_Pinch dispatched; a native handler on each of the 28 events), stepped as a whole engine frame
/// over the demo's HUD (stick, thumb, two buttons, 800×600), against the baseline of one UI raycast on that HUD.
/// Goal: at most 1× the raycast, and 0 bytes allocated per steady frame. The third case is the same frame with
/// the service switched off, so the gesture step's own share is the difference of the two frames.
/// </summary>
[MemoryDiagnoser]
public class GestureBench
{
    private const float Frame = 1f / 60f;

    private readonly InputState _state = new();
    private readonly List<RaycastResult> _hits = new();
    private PointerEventData _pointer = null!;
    private EventSystem _system = null!;
    private int _frame;
    private int _raised;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        DemoHud.Build();
        _system = new GameObject("EventSystem").AddComponent<EventSystem>();
        _pointer = new PointerEventData(_system) { position = new Vector2(100, 100) };

        _ = ScreenTouch.instance;
        var handler = typeof(GestureBench).GetMethod(nameof(OnGesture), BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (EventInfo e in typeof(ScreenTouch).GetEvents(BindingFlags.Public | BindingFlags.Static))
            e.AddEventHandler(null, Delegate.CreateDelegate(e.EventHandlerType!, this, handler));

        // Two scene fingers down, then moving every frame: the steady state is On_Pinch.
        Step(TouchPhase.Began);
        for (int i = 0; i < 10; i++) PinchFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkState.Reset();

    [Benchmark(Baseline = true)]
    public int UiRaycast()
    {
        _system.RaycastAll(_pointer, _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int PinchFrame()
    {
        Step(TouchPhase.Moved);
        return _raised;
    }

    /// <summary>The same engine frame with the service switched off: what the frame costs around the gesture step.</summary>
    [Benchmark]
    public int EngineFrameWithoutGestures()
    {
        ScreenTouch.instance.enable = false;
        Step(TouchPhase.Moved);
        return _raised;
    }

    private void Step(TouchPhase phase)
    {
        _frame++;
        float spread = 100 + (_frame & 15);
        _state.BeginFrame();
        _state.AddTouch(new Touch { fingerId = 0, phase = phase, position = new Vector2(400 - spread, 300), deltaTime = Frame, tapCount = 1 });
        _state.AddTouch(new Touch { fingerId = 1, phase = phase, position = new Vector2(400 + spread, 300), deltaTime = Frame, tapCount = 1 });
        Input.Feed(_state, Frame);
        EngineLoop.Step(Frame);
    }

    private void OnGesture(TouchGesture g) => _raised++;
}
