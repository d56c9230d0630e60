namespace Engine.Animation;

/// <summary>
/// The animation steps of the frame. <see cref="EvaluatePlayers"/> runs right after the per-frame steps (and the
/// navigation agents), so that late-frame steps and drawing see this frame's pose; <see cref="RunSpringBones"/>
/// runs after the components' late-frame steps, so that spring bones rest on the pose the animators wrote.
/// Components enter these lists while enabled.
/// </summary>
internal static class AnimationSystem
{
    private static readonly List<Animator> s_animators = new();
    private static readonly List<Animation> s_animations = new();
    private static readonly List<SpringBone> s_springBones = new();

    internal static void Add(Animator a) { if (!s_animators.Contains(a)) s_animators.Add(a); }
    internal static void Remove(Animator a) => s_animators.Remove(a);
    internal static void Add(Animation a) { if (!s_animations.Contains(a)) s_animations.Add(a); }
    internal static void Remove(Animation a) => s_animations.Remove(a);
    internal static void Add(SpringBone b) { if (!s_springBones.Contains(b)) s_springBones.Add(b); }
    internal static void Remove(SpringBone b) => s_springBones.Remove(b);

    /// <summary>Advances every enabled animator and legacy animation by the frame's scaled time and writes their poses.</summary>
    internal static void EvaluatePlayers()
    {
        float dt = Time.deltaTime;
        // Evaluating writes transforms only; no callback runs, so the lists cannot change under the loop.
        for (int i = 0; i < s_animators.Count; i++) GuardedCall.Run(static (a, t) => a.Evaluate(t), s_animators[i], dt, s_animators[i]);
        for (int i = 0; i < s_animations.Count; i++) GuardedCall.Run(static (a, t) => a.Evaluate(t), s_animations[i], dt, s_animations[i]);
    }

    /// <summary>Steps every enabled spring bone on the pose of this frame.</summary>
    internal static void RunSpringBones()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < s_springBones.Count; i++) GuardedCall.Run(static (b, t) => b.Step(t), s_springBones[i], dt, s_springBones[i]);
    }

    internal static void ResetState()
    {
        s_animators.Clear();
        s_animations.Clear();
        s_springBones.Clear();
    }
}
