using BenchmarkDotNet.Attributes;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// Combining 8 skinned parts of 5,000 vertices each (4 bones each, two shared) onto one character, with the
/// combiner's own merge against the baseline of the engine's mesh combine on the same parts. Goals: the own
/// merge takes at most the baseline's time, and allocates at most 1.1 × the bytes of the output mesh's arrays
/// (positions, UVs, bone weights, indices: <see cref="OutputBytes"/>, printed once at set-up).
/// </summary>
[MemoryDiagnoser]
public class SkinnedCombineBench
{
    private const int Parts = 8, Vertices = 5000;
    private GameObject _target = null!;
    private SkinnedMeshData[] _parts = null!;

    /// <summary>Bytes of the arrays a single-renderer combine must leave: one per vertex stream and the indices.</summary>
    public static long OutputBytes
    {
        get
        {
            long vertices = (long)Parts * Vertices;
            long triangles = Parts * (Vertices - 2) * 3L;
            return vertices * (12 + 8 + 32) + triangles * 4;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        _target = new GameObject("Avatar");
        var hips = new GameObject("Hips");
        hips.transform.SetParent(_target.transform, false);
        var bones = new List<string> { "Hips" };
        for (int b = 0; b < Parts * 2; b++)
        {
            var bone = new GameObject("b" + b);
            bone.transform.SetParent(hips.transform, false);
            bones.Add("Hips/b" + b);
        }
        var material = new Material(Shader.Find("Unlit/Texture")!);
        _parts = new SkinnedMeshData[Parts];
        for (int p = 0; p < Parts; p++)
        {
            var mesh = new Mesh();
            var v = new Vector3[Vertices];
            var uv = new Vector2[Vertices];
            var w = new BoneWeight[Vertices];
            for (int i = 0; i < Vertices; i++)
            {
                v[i] = new Vector3(i * 0.001f, p, (i % 7) * 0.01f);
                uv[i] = new Vector2(i / (float)Vertices, p / (float)Parts);
                w[i] = new BoneWeight { boneIndex0 = i % 4, boneIndex1 = (i + 1) % 4, weight0 = 0.75f, weight1 = 0.25f };
            }
            var t = new int[(Vertices - 2) * 3];
            for (int i = 0; i < Vertices - 2; i++) { t[3 * i] = i; t[3 * i + 1] = i + 1; t[3 * i + 2] = i + 2; }
            mesh.vertices = v;
            mesh.uv = uv;
            mesh.boneWeights = w;
            mesh.bindposes = [Matrix4x4.identity, Matrix4x4.identity, Matrix4x4.identity, Matrix4x4.identity];
            mesh.triangles = t;
            var data = DataAsset.CreateInstance<SkinnedMeshData>();
            data.mesh = mesh;
            data.materials = [material];
            data.bonePaths = ["Hips", "Hips/b0", bones[1 + 2 * p], bones[2 + 2 * p]];
            _parts[p] = data;
        }
        Console.WriteLine($"// output mesh arrays: {OutputBytes} B; allocation goal: {OutputBytes * 11 / 10} B");
    }

    [GlobalCleanup]
    public void Cleanup() => FrameworkState.Reset();

    [Benchmark(Baseline = true)]
    public int EngineCombine() => Combine(SkinnedMeshCombineMode.SingleRendererEngineImpl);

    [Benchmark]
    public int OwnMerge() => Combine(SkinnedMeshCombineMode.SingleRenderer);

    private int Combine(SkinnedMeshCombineMode mode)
    {
        SkinnedMeshCombiner.Combine(_target, _parts, mode, out SkinnedMeshManifest? manifest);
        return manifest!.VertexCount;
    }
}
