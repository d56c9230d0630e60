namespace Engine.Physics;

/// <summary>
/// The lines scripts asked to see through <see cref="Debug.DrawLine(Vector3, Vector3, Color, float, bool)"/>,
/// kept until their time is up. The desktop host draws them when asked to show the physics debug view.
/// </summary>
public sealed class DebugLineList
{
    /// <summary>One line: its ends and colour, and the scaled time until which it stays.</summary>
    public readonly record struct Line(Vector3 Start, Vector3 End, Color Color, double Until, bool DepthTest);

    private readonly List<Line> _lines = new();

    internal DebugLineList() { }

    /// <summary>The lines of the current frame (those added during it and those whose time is not up).</summary>
    public IReadOnlyList<Line> Current => _lines;

    internal void Add(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        if (!Geometry.IsFinite(start) || !Geometry.IsFinite(end)) return;
        _lines.Add(new Line(start, end, color, Time.time + (double)MathF.Max(0f, duration), depthTest));
    }

    /// <summary>Drops the lines whose time is up; the host calls it after drawing a frame, so a line drawn once is seen once.</summary>
    public void EndFrame()
    {
        double now = Time.time;
        int kept = 0;
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Until > now) _lines[kept++] = _lines[i];
        _lines.RemoveRange(kept, _lines.Count - kept);
    }

    internal void Clear() => _lines.Clear();
}
