using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Cost of handing one frame of input to the engine (keys, mouse-as-touch, axis smoothing),
/// against the bare copy of the key table it cannot avoid. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InputFrameBench
{
    private readonly InputState _state = new();
    private readonly MouseTouchSimulator _simulator = new();
    private readonly bool[] _keysCopy = new bool[512];
    private readonly bool[] _keysSource = new bool[512];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _state.SetKey(KeyCode.W, true);
        _state.SetKey(KeyCode.D, true);
    }

    [Benchmark(Baseline = true)]
    public void CopyKeyTable() => Array.Copy(_keysSource, _keysCopy, _keysSource.Length);

    [Benchmark]
    public float FeedFrame()
    {
        _frame++;
        _state.BeginFrame();
        _simulator.Apply(_state, new Vector2(_frame % 800, 300), leftHeld: true, pinchHeld: (_frame & 64) != 0, 800, 600, 0.016f);
        Input.Feed(_state, 0.016f);
        return Input.GetAxis("Horizontal") + Input.GetAxis("Vertical");
    }
}
