using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// CPU side of drawing a frame of <see cref="RenderScene"/>: skinning 20,000 vertices on 60 bones, and walking
/// the 2,000 mesh renderers as the scene drawer does (list, layer test, world matrix, bounds). The baseline
/// moves the same 20,000 vertices through one matrix, so the skinning ratio reads as "times a rigid copy".
/// Goal: no allocation per frame for skinning and walking. Also one CPU image pass over a 640 × 360 picture.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    private readonly List<Renderer> _renderers = new();
    private SkinnedMeshRenderer _skinned = null!;
    private Vector3[] _source = Array.Empty<Vector3>();
    private Vector3[] _target = Array.Empty<Vector3>();
    private Transform?[] _bones = Array.Empty<Transform?>();
    private int _frame;
    private Texture2D _picture = null!;
    private RenderTexture _blitTarget = null!;
    private Material _tint = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        _skinned = RenderScene.Build();
        _bones = _skinned.bones;
        _source = _skinned.sharedMesh!.vertices;
        _target = new Vector3[_source.Length];
        _skinned.UpdateSkinning();
        Renderer.GetActiveRenderers(_renderers);
        _picture = new Texture2D(640, 360);
        _blitTarget = new RenderTexture(640, 360, 0);
        _tint = new Material(Shader.Find(Engine.Rendering.ShaderLibrary.BlitTint)!) { color = new Color(0.5f, 0.5f, 1f, 1f) };
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public Vector3 RigidTwentyThousandVertices()
    {
        Matrix4x4 m = _skinned.transform.localToWorldMatrix;
        for (int i = 0; i < _source.Length; i++) _target[i] = m.MultiplyPoint3x4(_source[i]);
        return _target[^1];
    }

    [Benchmark]
    public Vector3 SkinTwentyThousandVerticesSixtyBones()
    {
        RenderScene.Animate(_bones, ++_frame);
        _skinned.UpdateSkinning();
        return _skinned.skinnedVertices[^1];
    }

    [Benchmark]
    public float GatherTwoThousandRenderers()
    {
        Camera camera = Camera.main!;
        Renderer.GetActiveRenderers(_renderers);
        float sum = 0f;
        foreach (Renderer r in _renderers)
        {
            if (!camera.DrawsLayer(r.gameObject.layer)) continue;
            Matrix4x4 model = r.transform.localToWorldMatrix;
            sum += model.m03 + r.bounds.center.z;
        }
        return sum;
    }

    [Benchmark]
    public void TintPass640x360()
    {
        Graphics.Blit(_picture, _blitTarget, _tint, 0);
    }
}
