namespace Engine;

/// <summary>
/// Makes tweens and moves them: the frame calls <see cref="Step"/> once, right after the components'
/// per-frame steps, and every running tween advances by the frame's scaled time (or unscaled time) in the
/// order the tweens were made. A tween made during the step first moves in the next frame.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_running = new();

    /// <summary>Number of tweens the frame moves itself (tweens inside sequences are not counted).</summary>
    public static int runningCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in s_running) if (t.sequence is null && t.isActive) n++;
            return n;
        }
    }

    /// <summary>A tween of a float from the value <paramref name="getter"/> gives at the first update to <paramref name="endValue"/>.</summary>
    /// <exception cref="ArgumentNullException">The getter or setter is null.</exception>
    /// <exception cref="ArgumentException">The duration is negative or not a number, or the end value is not finite.</exception>
    public static FloatTween Float(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Run(new FloatTween(getter, setter, endValue, duration));

    /// <summary>
    /// A tween of <paramref name="target"/>'s world position along a Catmull-Rom curve through
    /// <paramref name="points"/>, starting where it is at the first update; stops with the target.
    /// </summary>
    /// <exception cref="ArgumentException">No points, or a bad duration.</exception>
    /// <exception cref="ArgumentOutOfRangeException">Fewer than 1 subdivision.</exception>
    public static PathTween Path(Transform target, Vector3[] points, float duration, int subdivisions = 10) =>
        Run(new PathTween(target, points, duration, subdivisions));

    /// <summary>A tween that turns <paramref name="target"/> to look at <paramref name="point"/> (world up as up); stops with the target.</summary>
    /// <exception cref="ArgumentException">A bad duration.</exception>
    public static LookAtTween LookAt(Transform target, Vector3 point, float duration) =>
        Run(new LookAtTween(target, point, duration));

    /// <summary>An empty sequence; tweens go into it with <see cref="TweenSequence.Insert"/>.</summary>
    public static TweenSequence Sequence() => Run(new TweenSequence());

    /// <summary>Moves every running tween by this frame's time. The frame calls it; tests may too.</summary>
    internal static void Step()
    {
        int count = s_running.Count;
        if (count == 0) return;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Tween tween = s_running[i];
            if (tween.sequence is null && Tween.Drive(tween, tween.elapsed + (tween.ignoreTimeScale ? unscaled : scaled)))
                s_running[kept++] = tween;
        }
        // Tweens made by callbacks during the pass wait for the next frame, behind the older ones.
        for (int i = count; i < s_running.Count; i++)
        {
            Tween tween = s_running[i];
            if (tween.sequence is null && tween.isActive) s_running[kept++] = tween;
        }
        s_running.RemoveRange(kept, s_running.Count - kept);
    }

    /// <summary>Drops every tween without callbacks.</summary>
    internal static void DropAll() => s_running.Clear();

    private static T Run<T>(T tween) where T : Tween
    {
        s_running.Add(tween);
        return tween;
    }
}
