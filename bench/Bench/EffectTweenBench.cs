/*
 * Builds two equal sets of objects in one scene, tweened ones and plain ones, and times one
 * frame's writes to each. Setup resets the engine, creates both sets and steps once; PlainLoop
 * then writes straight to the plain objects without stepping the engine, while EffectTweens steps
 * the engine, which drives the tweens. The plain objects stay in the scene during both benchmarks.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// One frame of 1,000 looping transform tweens (position, rotation, scale) and 200 colour tweens writing through
/// property blocks, against the baseline of a plain loop writing the same values to the same transforms and blocks.
/// Goal: at most 2 times the plain loop, and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class EffectTweenBench
{
    private const int Transforms = 1_000;
    private const int Materials = 200;
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Looked up once, so the plain loop sets the colour by id with no name lookup per write.
    /// </summary>
    private static readonly int s_tint = Shader.PropertyToID("_TintColor");

    private readonly Transform[] _plainTransforms = new Transform[Transforms];
    private readonly MeshRenderer[] _plainRenderers = new MeshRenderer[Materials];
    private readonly MaterialPropertyBlock _block = new();
    /// <summary>
    /// Seconds within one loop, from 0 up to but not including 1, so it serves directly as the lerp
    /// factor.
    /// </summary>
    private float _clock;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        var material = new Material(Shader.Find("Standard")!) { enableInstancing = true };
        for (int i = 0; i < Transforms; i++)
        {
            var go = new GameObject("t" + i);
            // Inactive until the tween's fields are set, so activation finds them complete.
            go.SetActive(false);
            TweenTransform t = go.AddComponent<TweenTransform>();
            t._style = PlayTypes.Loop;
            t._usePos = t._useRot = t._useScl = true;
            t._posEnd = new Vector3(1f, 2f, 3f);
            t._rotEnd = new Vector3(0f, 90f, 0f);
            t._sclEnd = new Vector3(2f, 2f, 2f);
            go.SetActive(true);
            _plainTransforms[i] = new GameObject("p" + i).transform;
        }
        for (int i = 0; i < Materials; i++)
        {
            var go = new GameObject("m" + i);
            go.SetActive(false);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            TweenMaterial m = go.AddComponent<TweenMaterial>();
            m._style = PlayTypes.Loop;
            m.propertyName = "_TintColor";
            m.mPropertyType = TweenMaterial.PropertyTypes.Color;
            m.toColor = Color.red;
            go.SetActive(true);
            var plain = new GameObject("pm" + i).AddComponent<MeshRenderer>();
            plain.sharedMaterial = material;
            _plainRenderers[i] = plain;
        }
        // One step ahead of the measurement, to keep the new components' first frame out of it.
        EngineLoop.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // Wraps the way a looping tween restarts: 0.99 + 0.0167 gives 1.0067, which becomes
        // 0.0067.
        _clock = (_clock + Frame) % 1f;
        float p = _clock;
        for (int i = 0; i < Transforms; i++)
        {
            Transform t = _plainTransforms[i];
            t.localPosition = Vector3.Lerp(Vector3.zero, new Vector3(1f, 2f, 3f), p);
            t.localScale = Vector3.Lerp(Vector3.one, new Vector3(2f, 2f, 2f), p);
            t.localRotation = Quaternion.Euler(Vector3.Lerp(Vector3.zero, new Vector3(0f, 90f, 0f), p));
        }
        for (int i = 0; i < Materials; i++)
        {
            // One block is refilled for every renderer, so the loop creates none.
            _block.SetVector(s_tint, Color.Lerp(Color.white, Color.red, p));
            _plainRenderers[i].SetPropertyBlock(_block);
        }
    }

    [Benchmark]
    public void EffectTweens() => EngineLoop.Step(Frame);
}
