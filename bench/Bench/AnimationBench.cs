using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;

namespace Bench;

/// <summary>
/// One frame of 100 animators of 30 bones each, every one cross-fading between two states (both clips sampled,
/// poses blended, 60 transforms written), against evaluating the same curves with
/// <see cref="AnimationCurve.Evaluate"/> in a plain loop. Goal: at most 1.5 times the plain loop, 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const int Animators = 100, Bones = 30;
    private const float Delta = 1f / 60f;

    private AnimationCurve[][] _curves = Array.Empty<AnimationCurve[]>(); // per animator: both clips' curves
    private float _time;
    private float _sink;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        var walk = MakeClip("walk", 1.0f, 0f);
        var run = MakeClip("run", 0.8f, 1.3f);
        var controller = DataAsset.CreateInstance<AnimatorController>();
        controller.states.Add(new AnimatorState { name = "walk", clip = walk });
        controller.states.Add(new AnimatorState { name = "run", clip = run });
        _curves = new AnimationCurve[Animators][];
        for (int a = 0; a < Animators; a++)
        {
            var root = new GameObject("role");
            Transform parent = root.transform;
            for (int b = 0; b < Bones; b++)
            {
                var bone = new GameObject("b" + b).transform;
                bone.SetParent(parent, false);
                parent = bone;
            }
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            // A fade that never ends keeps both states sampled and blended every frame.
            animator.CrossFadeInFixedTime("run", 1e9f);
            _curves[a] = walk.curves.Concat(run.curves).Select(c => c.curve).ToArray();
        }
        for (int i = 0; i < 10; i++) EngineLoop.Step(Delta);
    }

    // Each bone's local position and rotation, five keys over the clip.
    private static AnimationClip MakeClip(string name, float length, float phase)
    {
        var clip = new AnimationClip { name = name, length = length, loop = true };
        string path = "";
        for (int b = 0; b < Bones; b++)
        {
            path = b == 0 ? "b0" : path + "/b" + b;
            foreach (var (property, scale) in new[] { ("localPosition.x", 0.1f), ("localPosition.y", 1f), ("localPosition.z", 0.1f),
                         ("localRotation.x", 0.2f), ("localRotation.y", 0.1f), ("localRotation.z", 0.3f), ("localRotation.w", 1f) })
            {
                var keys = new Keyframe[5];
                for (int k = 0; k < keys.Length; k++)
                {
                    float t = length * k / (keys.Length - 1);
                    keys[k] = new Keyframe(t, scale * (0.8f + 0.2f * MathF.Sin(phase + b + k)), 0.1f * k, -0.1f * k);
                }
                clip.SetCurve(path, typeof(Transform), property, new AnimationCurve(keys));
            }
        }
        return clip;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public float SameCurvesInAPlainLoop()
    {
        _time += Delta;
        float walkTime = Mathf.Repeat(_time, 1.0f), runTime = Mathf.Repeat(_time, 0.8f);
        float sum = 0f;
        foreach (var curves in _curves)
        {
            int half = curves.Length / 2;
            for (int i = 0; i < half; i++) sum += curves[i].Evaluate(walkTime);
            for (int i = half; i < curves.Length; i++) sum += curves[i].Evaluate(runTime);
        }
        _sink = sum;
        return sum;
    }

    [Benchmark]
    public void HundredCrossFadingAnimatorsFrame() => EngineLoop.Step(Delta);
}
