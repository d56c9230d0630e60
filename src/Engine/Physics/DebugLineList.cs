namespace Engine.Physics;

/// <summary>
/// The lines scripts asked to see through <see cref="Debug.DrawLine(Vector3, Vector3, Color, float, bool)"/>,
/// kept until their time is up. The desktop host draws them when asked to show the physics debug view.
/// </summary>
public sealed class DebugLineList
{
    /// <summary>One line: its ends and colour, the scaled time until which it stays, and the last frame it is drawn in at least.</summary>
    public readonly record struct Line(Vector3 Start, Vector3 End, Color Color, double Until, int Frame, bool DepthTest);

    private readonly List<Line> _lines = new();

    internal DebugLineList() { }

    /// <summary>The lines of the current frame (those added during it and those whose time is not up).</summary>
    public IReadOnlyList<Line> Current => _lines;

    internal void Add(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        if (!Geometry.IsFinite(start) || !Geometry.IsFinite(end)) return;
        // A line added between frames belongs to the next one, so that it is drawn at least once.
        int frame = EngineLoop.CurrentPhase is null ? Time.frameCount + 1 : Time.frameCount;
        _lines.Add(new Line(start, end, color, Time.time + (double)MathF.Max(0f, duration), frame, depthTest));
    }

    /// <summary>
    /// Drops the lines whose time is up. The engine calls it as each frame begins, so a line of no duration is there
    /// for the drawing of the frame it was added in (or of the next, when added between frames) and gone after.
    /// </summary>
    internal void DropExpired()
    {
        double now = Time.time;
        int frame = Time.frameCount, kept = 0;
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Until > now || _lines[i].Frame >= frame) _lines[kept++] = _lines[i];
        _lines.RemoveRange(kept, _lines.Count - kept);
    }

    internal void Clear() => _lines.Clear();
}
