using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.AI;

namespace Bench;

/// <summary>
/// Navigation on a generated floor of about 50,000 unit quads with rectangular obstacles, each in its category:
/// "path": 100 long paths (start and end over 100 units apart) planned by A* with string pulling, as
/// <see cref="NavMeshAgent.SetDestination"/> plans them, against plain Dijkstra over the same polygon graph with
/// the same string pulling (goal ≥ 4× faster, 0 bytes allocated per path after warm-up); the agents' own
/// SetDestination is measured beside them.
/// "sample": 1,000 <see cref="NavMesh.SamplePosition"/> queries through the polygon grid against a linear scan of
/// every polygon for the same nearest point (goal ≥ 100×).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NavMeshBench
{
    private const int Side = 245, Paths = 100, Samples = 1000;

    private readonly PathBuffer _path = new();
    private readonly (int Poly, Vector3 Start, int EndPoly, Vector3 End)[] _trips = new (int, Vector3, int, Vector3)[Paths];
    private readonly NavMeshAgent[] _agents = new NavMeshAgent[Paths];
    private readonly Vector3[] _queries = new Vector3[Samples];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        NavMesh.AddNavMeshData(Floor());
        var random = new System.Random(11);
        var surface = new NavMeshWorld.SurfaceScore { AreaMask = NavMesh.AllAreas, Region = -1 };
        for (int i = 0; i < Paths; i++)
        {
            Vector3 a, b;
            int pa, pb;
            do
            {
                a = new Vector3(random.Next(Side) + 0.5f, 0, random.Next(Side) + 0.5f);
                b = new Vector3(random.Next(Side) + 0.5f, 0, random.Next(Side) + 0.5f);
                pa = NavMeshWorld.FindBest(a, 0.1f, ref surface, out a, out _);
                pb = NavMeshWorld.FindBest(b, 0.1f, ref surface, out b, out _);
            }
            while (pa < 0 || pb < 0 || NavMeshWorld.RegionOf(pa) != NavMeshWorld.RegionOf(pb) || Vector3.Distance(a, b) < 100);
            _trips[i] = (pa, a, pb, b);
            var go = new GameObject("agent" + i);
            go.transform.position = a;
            _agents[i] = go.AddComponent<NavMeshAgent>();
        }
        for (int i = 0; i < Samples; i++)
            _queries[i] = new Vector3((float)random.NextDouble() * Side, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * Side);
        Console.WriteLine($"// navigation floor: {NavMeshWorld.PolygonCount} polygons");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    // Unit cells, about one in six of them under rectangular obstacles of 2 to 12 cells a side.
    private static NavMeshData Floor()
    {
        var solid = new bool[Side, Side];
        var random = new System.Random(5);
        for (int k = 0; k < 220; k++)
        {
            int w = random.Next(2, 13), h = random.Next(2, 13), x0 = random.Next(Side - w), z0 = random.Next(Side - h);
            for (int x = x0; x < x0 + w; x++) for (int z = z0; z < z0 + h; z++) solid[x, z] = true;
        }
        var verts = new List<Vector3>((Side + 1) * (Side + 1));
        for (int z = 0; z <= Side; z++) for (int x = 0; x <= Side; x++) verts.Add(new Vector3(x, 0, z));
        var polys = new List<IReadOnlyList<int>>();
        for (int z = 0; z < Side; z++)
            for (int x = 0; x < Side; x++)
            {
                if (solid[x, z]) continue;
                int a = z * (Side + 1) + x;
                polys.Add(new[] { a, a + Side + 1, a + Side + 2, a + 1 });
            }
        return NavMeshData.Create("bench floor", verts, polys);
    }

    private float Plan(bool heuristic)
    {
        float corners = 0;
        foreach (var (poly, start, endPoly, end) in _trips)
        {
            var to = end;
            NavMeshWorld.FindPath(poly, start, endPoly, ref to, NavMesh.AllAreas, _path, heuristic);
            corners += _path.Count;
        }
        return corners;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("path")]
    public float Dijkstra() => Plan(heuristic: false);

    [Benchmark, BenchmarkCategory("path")]
    public float AStar() => Plan(heuristic: true);

    [Benchmark, BenchmarkCategory("path")]
    public float AgentsSetDestination()
    {
        float length = 0;
        for (int i = 0; i < Paths; i++)
        {
            _agents[i].SetDestination(_trips[i].End);
            length += _agents[i].remainingDistance;
        }
        return length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("sample")]
    public float LinearScan()
    {
        float sum = 0;
        int polygons = NavMeshWorld.PolygonCount;
        foreach (var q in _queries)
        {
            float best = float.PositiveInfinity;
            for (int p = 0; p < polygons; p++) best = MathF.Min(best, Vector3.Distance(NavMeshWorld.ClosestPoint(p, q), q));
            if (best <= 2f) sum += best;
        }
        return sum;
    }

    [Benchmark, BenchmarkCategory("sample")]
    public float SamplePosition()
    {
        float sum = 0;
        foreach (var q in _queries)
            if (NavMesh.SamplePosition(q, out var hit, 2f, NavMesh.AllAreas)) sum += hit.distance;
        return sum;
    }
}
