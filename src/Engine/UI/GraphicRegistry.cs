namespace Engine.UI;

/// <summary>The graphics of each canvas (for raycasts and drawing) and the graphics whose colour is fading.</summary>
public static class GraphicRegistry
{
    private static readonly Dictionary<Canvas, List<Graphic>> s_byCanvas = new();
    private static readonly List<Graphic> s_fading = new();

    public static void RegisterGraphicForCanvas(Canvas? c, Graphic graphic)
    {
        if (c is null) return;
        if (!s_byCanvas.TryGetValue(c, out List<Graphic>? list)) s_byCanvas[c] = list = new List<Graphic>();
        if (!list.Contains(graphic)) list.Add(graphic);
    }

    public static void UnregisterGraphicForCanvas(Canvas? c, Graphic graphic)
    {
        if (c is null) return;
        if (s_byCanvas.TryGetValue(c, out List<Graphic>? list)) list.Remove(graphic);
    }

    /// <summary>Forgets a canvas that is gone.</summary>
    internal static void RemoveCanvas(Canvas c) => s_byCanvas.Remove(c);

    /// <summary>The graphics registered with <paramref name="canvas"/> (read-only; not in draw order).</summary>
    public static IList<Graphic> GetGraphicsForCanvas(Canvas canvas) =>
        s_byCanvas.TryGetValue(canvas, out List<Graphic>? list) ? list : Array.Empty<Graphic>();

    internal static void StartFade(Graphic g)
    {
        if (!s_fading.Contains(g)) s_fading.Add(g);
    }

    internal static void StopFade(Graphic g) => s_fading.Remove(g);

    private static int s_lastFadeFrame = -1;

    /// <summary>Advances colour fades by this frame's time (once per frame, however often the canvases update).</summary>
    internal static void StepFades()
    {
        if (Time.frameCount == s_lastFadeFrame) return;
        s_lastFadeFrame = Time.frameCount;
        for (int i = s_fading.Count - 1; i >= 0; i--)
        {
            Graphic g = s_fading[i];
            if (!Object.IsAlive(g) || !g.StepFade()) s_fading.RemoveAt(i);
        }
    }

    internal static void ResetState()
    {
        s_byCanvas.Clear();
        s_fading.Clear();
        s_lastFadeFrame = -1;
    }
}
