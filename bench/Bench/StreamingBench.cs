using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One scene-streaming check over 3 groups of 5,000 entries while the player moves each frame and nothing crosses a
/// border, against a plain loop over the same ground distances. Goal: at most 1.5 times the loop, 0 B a call.
/// </summary>
[MemoryDiagnoser]
public class StreamingBench
{
    private const int PerGroup = 5000;
    private SceneLoadManager _manager = null!;
    private Vector2[] _points = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Tovrell.FrameworkState.Reset();
        Engine.Debug.logEnabled = false;
        var rng = new System.Random(3);
        var root = new GameObject("root");
        var manager = new GameObject("streaming").AddComponent<SceneLoadManager>();
        var points = new List<Vector2>();
        for (int g = 0; g < 3; g++)
        {
            var data = new SceneArticlesData();
            for (int i = 0; i < PerGroup; i++)
            {
                // Between 100 and 1,000 away: never near enough to load while the player stays near the origin.
                double angle = rng.NextDouble() * Math.Tau, radius = 100 + rng.NextDouble() * 900;
                var pos = new Vector3((float)(Math.Cos(angle) * radius), 0, (float)(Math.Sin(angle) * radius));
                data.DataList.Add(new SceneArticlesInfo("t/x", pos, Vector3.one, Vector3.zero) { _name = "x" + i });
                points.Add(new Vector2(pos.x, pos.z));
            }
            string path = "bench/articles" + g;
            Engine.Resources.Register<SceneArticlesData>(path, () => data);
            manager.listTypeItems.Add(new SceneLoadManager.BaseItems { type = SceneLoadManager.ItemsType.articles, assetPath = path, rootObj = root });
        }
        EngineLoop.Step(1f / 30f); // the manager starts and reads its groups
        _manager = manager;
        _points = points.ToArray();
    }

    private Vector3 NextPosition() => new((_frame++ % 100) * 0.01f, 0, 0);

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        Vector3 p = NextPosition();
        var ground = new Vector2(p.x, p.z);
        int near = 0;
        foreach (Vector2 point in _points)
        {
            float d = HolletMath.DistancePointToPoint(ground, point);
            if (d < 22f) near++;
            else if (d > 28f) near--;
        }
        return near;
    }

    [Benchmark]
    public bool CheckDynamicInfo() => _manager.CheckDynamicInfo(NextPosition());
}
