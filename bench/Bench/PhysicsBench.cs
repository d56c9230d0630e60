using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// 1,000 random rays against one mesh collider of 100,352 triangles (a bumpy height field), through
/// <see cref="Physics.RaycastNonAlloc(Ray, RaycastHit[], float, int, QueryTriggerInteraction)"/>, against testing every
/// triangle for every ray in a plain loop. Goal: at least 50 times faster than the loop, 0 bytes per query.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Rays = 1000, Cells = 224; // 224 x 224 squares of two triangles each
    private readonly RaycastHit[] _hits = new RaycastHit[10];
    private Ray[] _rays = Array.Empty<Ray>();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        var random = new System.Random(7);
        _vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
                _vertices[z * (Cells + 1) + x] = new Vector3(x * 0.5f, (float)random.NextDouble() * 2f, z * 0.5f);
        _triangles = new int[Cells * Cells * 6];
        int t = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                // Faces up: the front of a triangle is where its corners run clockwise as seen.
                _triangles[t++] = a; _triangles[t++] = c; _triangles[t++] = b;
                _triangles[t++] = b; _triangles[t++] = c; _triangles[t++] = d;
            }
        var mesh = new Mesh { vertices = _vertices };
        mesh.triangles = _triangles;
        new GameObject("terrain").AddComponent<MeshCollider>().sharedMesh = mesh;

        float size = Cells * 0.5f;
        _rays = new Ray[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3((float)random.NextDouble() * size, 20f, (float)random.NextDouble() * size);
            var direction = new Vector3((float)random.NextDouble() - 0.5f, -1f, (float)random.NextDouble() - 0.5f);
            _rays[i] = new Ray(origin, direction);
        }
        Physics.RaycastNonAlloc(_rays[0], _hits); // builds the mesh's hierarchy once
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public float EveryTriangleInAPlainLoop()
    {
        float sum = 0f;
        foreach (Ray ray in _rays)
        {
            float best = float.PositiveInfinity;
            for (int i = 0; i < _triangles.Length; i += 3)
                if (Geometry.RayTriangle(ray.origin, ray.direction, _vertices[_triangles[i]], _vertices[_triangles[i + 1]], _vertices[_triangles[i + 2]], best, out float d, out _, out _))
                    best = d;
            sum += best;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public float RaycastNonAllocThroughTheTrees()
    {
        float sum = 0f;
        foreach (Ray ray in _rays)
            if (Physics.RaycastNonAlloc(ray, _hits) > 0) sum += _hits[0].distance;
        return sum;
    }
}

/// <summary>
/// 3,000 sphere overlaps among 2,000 boxes on a grid through <see cref="Physics.OverlapSphereNonAlloc"/>, against
/// testing every box for every sphere in a plain loop. Goal: faster than the loop, 0 bytes per query.
/// </summary>
[MemoryDiagnoser]
public class PhysicsOverlapBench
{
    private const int Boxes = 2000, Queries = 3000;
    private readonly Collider[] _found = new Collider[10];
    private BoxCollider[] _boxes = Array.Empty<BoxCollider>();
    private Vector3[] _centers = Array.Empty<Vector3>();

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        var random = new System.Random(11);
        _boxes = new BoxCollider[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("box" + i);
            go.transform.position = new Vector3(i % 50 * 2f, 0f, i / 50 * 2f);
            _boxes[i] = go.AddComponent<BoxCollider>();
        }
        _centers = new Vector3[Queries];
        for (int i = 0; i < Queries; i++) _centers[i] = new Vector3((float)random.NextDouble() * 100f, 0.5f, (float)random.NextDouble() * 80f);
        Physics.OverlapSphereNonAlloc(_centers[0], 1.5f, _found);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int EveryBoxInAPlainLoop()
    {
        int count = 0;
        foreach (Vector3 c in _centers)
            foreach (BoxCollider box in _boxes)
                if (box.SegmentDistanceSq(c, c, 1.5f, out _, out _) <= 1.5f * 1.5f) count++;
        return count;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapSphereNonAllocThroughTheTree()
    {
        int count = 0;
        foreach (Vector3 c in _centers) count += Physics.OverlapSphereNonAlloc(c, 1.5f, _found);
        return count;
    }
}
