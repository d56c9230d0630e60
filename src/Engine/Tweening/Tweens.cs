namespace Engine;

/// <summary>
/// Makes tweens and moves them: the frame calls <see cref="Step"/> once, right after the components'
/// per-frame steps, and every running tween advances by the frame's scaled time (or unscaled time) in the
/// order the tweens were made. A tween made during the step first moves in the next frame.
/// </summary>
public static class Tweens
{
    // Creation order; an array rather than a list, as the step walks it for every tween every frame.
    private static Tween[] s_running = new Tween[64];
    private static int s_count;

    /// <summary>Number of tweens the frame moves itself (tweens inside sequences are not counted).</summary>
    public static int runningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_count; i++) if (s_running[i].sequence is null && s_running[i].isActive) n++;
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
        int count = s_count;
        if (count == 0) return;
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        Tween[] running = s_running;
        int kept = 0, i = 0;
        // One guarded region for the whole pass rather than one per tween: a throw stops the tween that threw
        // and the pass goes on with the next.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    Tween tween = running[i];
                    if (tween.sequence is null && tween.MoveTo(tween.elapsed + (tween.ignoreTimeScale ? unscaled : scaled)))
                    {
                        if (kept != i) running[kept] = tween; // array stores of a class type are checked: skip the needless ones
                        kept++;
                    }
                }
            }
            catch (Exception ex)
            {
                Tween.Fail(running[i], ex);
                i++;
            }
        }
        // Tweens made by callbacks during the pass (the array may have grown) wait for the next frame, behind the older ones.
        running = s_running;
        for (int j = count; j < s_count; j++)
        {
            Tween tween = running[j];
            if (tween.sequence is null && tween.isActive) running[kept++] = tween;
        }
        Array.Clear(running, kept, s_count - kept);
        s_count = kept;
    }

    /// <summary>Drops every tween without callbacks.</summary>
    internal static void DropAll()
    {
        Array.Clear(s_running, 0, s_count);
        s_count = 0;
    }

    private static T Run<T>(T tween) where T : Tween
    {
        if (s_count == s_running.Length) Array.Resize(ref s_running, s_running.Length * 2);
        s_running[s_count++] = tween;
        return tween;
    }
}
