using Engine.Animation;

namespace Engine.Tests.Animation;

/// <summary>Small clips and controllers whose poses are easy to read: constant or linear position.x of a child.</summary>
internal static class AnimationFixture
{
    /// <summary>A clip that holds the child "upper" at x = <paramref name="x"/> (and rotates it about z when given).</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true, float? zDegrees = null)
    {
        var clip = new AnimationClip { name = name, length = length, loop = loop };
        clip.SetCurve("upper", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, length, x));
        if (zDegrees is { } z)
        {
            var q = Quaternion.Euler(0, 0, z);
            clip.SetCurve("upper", typeof(Transform), "localRotation.z", AnimationCurve.Constant(0, length, q.z));
            clip.SetCurve("upper", typeof(Transform), "localRotation.w", AnimationCurve.Constant(0, length, q.w));
        }
        return clip;
    }

    /// <summary>A clip that moves "upper" from x = 0 to x = <paramref name="length"/> (x equals the clip time).</summary>
    public static AnimationClip Ramp(string name, float length, bool loop = false)
    {
        var clip = new AnimationClip { name = name, length = length, loop = loop };
        clip.SetCurve("upper", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, length));
        return clip;
    }

    public static AnimatorState State(string name, AnimationClip? clip) => new() { name = name, clip = clip, motion = clip?.name ?? "" };

    /// <summary>idle (x 0) and wave (x 1), switched by the bool "wave" without fade.</summary>
    public static AnimatorController IdleWave(float duration = 0f)
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.name = "arm";
        c.parameters.Add(new AnimatorControllerParameter { name = "wave", type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = "steps", type = AnimatorControllerParameterType.Int });
        c.parameters.Add(new AnimatorControllerParameter { name = "hit", type = AnimatorControllerParameterType.Trigger });
        c.states.Add(State("idle", Hold("idle", 0f)));
        c.states.Add(State("wave", Hold("wave", 1f)));
        c.states.Add(State("hit", Hold("hit", 5f)));
        c.transitions.Add(Transition("idle", "wave", duration, ("If", "wave", 0)));
        c.transitions.Add(Transition("wave", "idle", duration, ("IfNot", "wave", 0)));
        c.transitions.Add(Transition("", "hit", 0f, ("If", "hit", 0)));
        c.defaultState = "idle";
        return c;
    }

    public static AnimatorTransition Transition(string from, string to, float duration, params (string Mode, string Parameter, float Threshold)[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, duration = duration };
        foreach (var (mode, p, threshold) in conditions) t.conditions.Add(new AnimatorCondition { mode = mode, parameter = p, threshold = threshold });
        return t;
    }

    /// <summary>An object "arm" with a child "upper" (and its child "lower") carrying an animator.</summary>
    public static (Animator Animator, Transform Upper) Arm(RuntimeAnimatorController? controller)
    {
        var root = new GameObject("arm");
        var upper = new GameObject("upper").transform;
        upper.SetParent(root.transform, false);
        new GameObject("lower").transform.SetParent(upper, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, upper);
    }
}
