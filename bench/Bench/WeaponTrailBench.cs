using BenchmarkDotNet.Attributes;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// One frame of 20 weapon trails (sub-stepped sampling and a rebuilt ribbon) on fixed circular paths, against the
/// baseline of 20 engine trail renderers on the same paths, each baked into its strip mesh as the drawer does.
/// Reported: time and bytes per frame of each.
/// </summary>
[MemoryDiagnoser]
public class WeaponTrailBench
{
    private const int Trails = 20;
    private const float Frame = 1f / 60f;

    private readonly Transform[] _weapons = new Transform[Trails];
    private readonly Transform[] _engine = new Transform[Trails];
    private readonly TrailRenderer[] _renderers = new TrailRenderer[Trails];
    private readonly Mesh[] _strips = new Mesh[Trails];
    private int _frame;

    // Each benchmark runs in a process of its own, so each builds only its own set of trails.
    [GlobalSetup(Target = nameof(WeaponTrails))]
    public void SetupWeapons()
    {
        EngineLoop.ResetForTests();
        var material = new Material(Shader.Find("Unlit/Transparent")!);
        for (int i = 0; i < Trails; i++)
        {
            var go = new GameObject("w" + i);
            go.SetActive(false);
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            go.AddComponent<TweenWeaponTrail>().height = 0.5f;
            TweenWeaponTrailController c = go.AddComponent<TweenWeaponTrailController>();
            c._style = PlayTypes.Loop;
            // Sections are timed on the controller's pass clock, which restarts after two passes; a long pass keeps
            // that clock running on for the whole measurement, as one long swing would.
            c._duration = 10_000f;
            c.desiredTime = 0.5f;
            go.SetActive(true);
            _weapons[i] = go.transform;
        }
        for (int f = 0; f < 60; f++) WeaponTrails();
    }

    [GlobalSetup(Target = nameof(EngineTrails))]
    public void SetupEngine()
    {
        EngineLoop.ResetForTests();
        var material = new Material(Shader.Find("Unlit/Transparent")!);
        for (int i = 0; i < Trails; i++)
        {
            var go = new GameObject("e" + i);
            TrailRenderer trail = go.AddComponent<TrailRenderer>();
            trail.sharedMaterial = material;
            trail.time = 0.5f;
            trail.minVertexDistance = 0f;
            trail.startWidth = 0.5f;
            _renderers[i] = trail;
            _strips[i] = new Mesh();
            _engine[i] = go.transform;
        }
        for (int f = 0; f < 60; f++) EngineTrails();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    // Every trail runs round its own circle of radius 1, a fiftieth of a turn a frame.
    private void Move(Transform[] set)
    {
        _frame++;
        for (int i = 0; i < Trails; i++)
        {
            float a = (_frame + i * 7) * (Mathf.PI * 2f / 50f);
            set[i].localPosition = new Vector3(i * 3f + Mathf.Cos(a), Mathf.Sin(a), 0f);
        }
    }

    [Benchmark(Baseline = true)]
    public void EngineTrails()
    {
        Move(_engine);
        EngineLoop.Step(Frame);
        for (int i = 0; i < Trails; i++) _renderers[i].BakeMesh(_strips[i], Vector3.back * 10f);
    }

    [Benchmark]
    public void WeaponTrails()
    {
        Move(_weapons);
        EngineLoop.Step(Frame);
    }
}
