using BenchmarkDotNet.Attributes;
using Engine;
using Object = Engine.Object;

namespace Bench;

/// <summary>
/// One frame of 10,000 running float tweens (quadratic out, each writing its own float through its setter)
/// against the baseline of a plain loop easing 10,000 floats the same way.
/// Goal: at most 3 times the plain loop, and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    private readonly float[] _values = new float[Count];
    private readonly float[] _starts = new float[Count];
    private readonly float[] _ends = new float[Count];
    private readonly float[] _elapsed = new float[Count];
    private readonly float[] _durations = new float[Count];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        EngineLoop.Step(Frame); // the frame time the tweens move by from now on
        for (int i = 0; i < Count; i++)
        {
            int slot = i;
            _starts[i] = i;
            _ends[i] = -i;
            // Long enough that no tween ends while the benchmark runs.
            _durations[i] = 1e6f + i;
            Tweens.Float(() => _values[slot], v => _values[slot] = v, -i, _durations[i]);
        }
        Tweens.Step(); // every tween takes its start
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public float PlainEasingLoop()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < Count; i++)
        {
            float elapsed = _elapsed[i] += dt;
            float t = Math.Min(1f, elapsed / _durations[i]);
            _values[i] = _starts[i] + (_ends[i] - _starts[i]) * (t * (2f - t));
        }
        return _values[Count - 1];
    }

    [Benchmark]
    public float RunningTweens()
    {
        Tweens.Step();
        return _values[Count - 1];
    }
}

/// <summary>
/// Spawning 1,000 cells from an object pool and giving them back, against the baseline of instantiating
/// 1,000 copies of the same template and destroying them. Goal: pooled at least 20 times faster (ratio ≤ 0.05).
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    private const int Cells = 1_000;

    private GameObject _template = null!;
    private ObjectPool _pool = null!;
    private Transform _content = null!;
    private readonly GameObject[] _spawned = new GameObject[Cells];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        _template = GameObject.CreateTemplate("Cell", go =>
        {
            var label = new GameObject("Label");
            label.transform.SetParent(go.transform, false);
            var icon = new GameObject("Icon");
            icon.transform.SetParent(go.transform, false);
        });
        var host = new GameObject("Pool");
        host.SetActive(false);
        _pool = host.AddComponent<ObjectPool>();
        _pool.entries.Add(new ObjectPoolEntry { name = "Cell", template = _template, preload = Cells });
        host.SetActive(true);
        _content = new GameObject("Content").transform;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public int InstantiateAndDestroy()
    {
        for (int i = 0; i < Cells; i++) _spawned[i] = (GameObject)Object.Instantiate(_template, _content, false);
        for (int i = 0; i < Cells; i++) Object.DestroyImmediate(_spawned[i]);
        return _content.childCount;
    }

    [Benchmark]
    public int SpawnAndDespawn()
    {
        for (int i = 0; i < Cells; i++) _spawned[i] = _pool.Spawn("Cell", _content)!;
        for (int i = 0; i < Cells; i++) _pool.Despawn(_spawned[i]);
        return _content.childCount;
    }
}
