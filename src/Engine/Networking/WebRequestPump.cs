namespace Engine.Networking;

/// <summary>
/// Advances every running web request once per frame, early in the frame on the main thread: hands over
/// received blocks, completes finished requests and applies time-outs on the engine clock.
/// </summary>
internal static class WebRequestPump
{
    private static readonly List<WebRequest> s_active = new();
    private static readonly Predicate<WebRequest> s_isDone = static r => r.isDone;
    /// <summary>Time-outs run on the engine's clock (<see cref="Time.SetClock"/>).</summary>
    internal static double Now => Time.clock.RealtimeSeconds;

    internal static int ActiveCount => s_active.Count;

    internal static void Add(WebRequest request) => s_active.Add(request);

    /// <summary>One frame: every request in the order sent; a request whose handler throws fails alone.</summary>
    internal static void Poll()
    {
        double now = Now;
        for (int i = 0; i < s_active.Count; i++) GuardedCall.Run(static (r, t) => r.Poll(t), s_active[i], now);
        s_active.RemoveAll(s_isDone);
    }

    /// <summary>A process-state reset aborts every running request.</summary>
    internal static void ResetState()
    {
        foreach (var request in s_active.ToArray()) request.Abort();
        s_active.Clear();
    }
}
