/*
 * Keeps pending calls in static lists and fires the due ones whenever Run is called. Cancel only
 * marks entries and Run sweeps them out at its end, so a callback can cancel without shifting the
 * list being walked. Calls scheduled during a run wait in s_joining and are first looked at in the
 * next one.
 */
namespace Engine;

/// <summary>Timed and repeated calls by method name, on scaled time, run in the routine phase.</summary>
internal static class InvokeScheduler
{
    private sealed class Entry
    {
        public required MonoBehaviour Owner;
        public required string Method;
        public required Action<Component> Callback;
        /// <summary>
        /// An absolute time on the EngineLoop.TimeDouble scale, not a remaining delay.
        /// </summary>
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the call happens once.
        /// </summary>
        public double Repeat;
        public bool Cancelled;
    }

    private static readonly List<Entry> s_entries = new();
    private static readonly List<Entry> s_joining = new();
    private static bool s_running;

    internal static void ResetState()
    {
        s_entries.Clear();
        s_joining.Clear();
        s_running = false;
    }

    public static void Schedule(MonoBehaviour owner, string method, float delay, float repeatRate)
    {
        var fn = ComponentTypeInfo.FindNamed(owner.GetType(), method);
        if (fn is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.", owner);
            return;
        }
        // A negative delay counts as zero, but the call still waits for Run.
        var e = new Entry { Owner = owner, Method = method, Callback = fn, Due = EngineLoop.TimeDouble + MathF.Max(0f, delay), Repeat = repeatRate };
        (s_running ? s_joining : s_entries).Add(e);
    }

    public static void Cancel(MonoBehaviour owner, string? method)
    {
        // Both lists are marked, so a callback can also cancel what was scheduled earlier in the
        // same run.
        foreach (var e in s_entries) if (Matches(e, owner, method)) e.Cancelled = true;
        foreach (var e in s_joining) if (Matches(e, owner, method)) e.Cancelled = true;
    }

    public static bool IsInvoking(MonoBehaviour owner, string? method)
        => s_entries.Exists(e => Matches(e, owner, method)) || s_joining.Exists(e => Matches(e, owner, method));

    /// <summary>
    /// A null method matches every live entry of the owner.
    /// </summary>
    private static bool Matches(Entry e, MonoBehaviour owner, string? method)
        => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (method is null || e.Method == method);

    public static void Run()
    {
        if (s_entries.Count == 0 && s_joining.Count == 0) return;
        s_running = true;
        try
        {
            double now = EngineLoop.TimeDouble;
            int n = s_entries.Count;
            for (int i = 0; i < n; i++)
            {
                Entry e = s_entries[i];
                if (e.Cancelled) continue;
                if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
                if (now < e.Due) continue;
                // Settled before the callback, so IsInvoking no longer reports a one-shot call
                // from inside it. Due grows from its old value, not from now, which avoids drift;
                // a late entry catches up one call per run. With Due 1.0, Repeat 0.5 and now 2.2
                // it fires once and Due becomes 1.5.
                if (e.Repeat > 0) e.Due += e.Repeat;
                else e.Cancelled = true;
                GuardedCall.Run(e.Callback, e.Owner, e.Owner);
            }
        }
        finally
        {
            // In a finally block so that s_running cannot stay set, which would send later calls
            // to s_joining.
            s_running = false;
            s_entries.RemoveAll(static e => e.Cancelled);
            if (s_joining.Count > 0)
            {
                s_entries.AddRange(s_joining);
                s_joining.Clear();
            }
        }
    }
}
