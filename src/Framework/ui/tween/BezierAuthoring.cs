using Engine;

namespace Tovrell;

/// <summary>
/// The authoring aids of the Bezier tweens: marker objects for the points and a line showing the path. They are
/// tagged "EditorOnly"; the running game never makes them and moves along the stored curve.
/// </summary>
internal static class BezierAuthoring
{
    internal const string EditorOnly = "EditorOnly";

    /// <summary>A new object with a line renderer under <paramref name="parent"/>.</summary>
    internal static Transform MakeLine(Transform parent)
    {
        var go = new GameObject { tag = EditorOnly };
        go.AddComponent<LineRenderer>();
        go.transform.SetParent(parent);
        return go.transform;
    }

    /// <summary>A marker named <paramref name="name"/> with its own material of <paramref name="color"/>, under <paramref name="parent"/>.</summary>
    internal static Transform MakePoint(Transform parent, string name, Color color)
    {
        var go = new GameObject(name) { tag = EditorOnly };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Standard") ?? Shader.Find("Unlit/Color")!) { color = color };
        go.transform.SetParent(parent);
        return go.transform;
    }

    /// <summary>A point object moved by <paramref name="offset"/> in world space from where it was made.</summary>
    internal static Transform MakePoint(Transform parent, string name, Color color, Vector3 offset)
    {
        Transform point = MakePoint(parent, name, color);
        point.position += offset;
        return point;
    }

    /// <summary>Makes the line (sized to <paramref name="pointAmount"/>) and the missing start and end points.</summary>
    internal static void MakeLineAndEnds(Transform parent, int pointAmount, ref LineRenderer? line, ref Transform? start, ref Transform? end)
    {
        line ??= MakeLine(parent).GetComponent<LineRenderer>();
        line!.positionCount = pointAmount;
        start ??= MakePoint(parent, "start", Color.red);
        end ??= MakePoint(parent, "End", Color.blue, new Vector3(15f, 0f, 0f));
    }

    /// <summary>The line's points at t = 1/n … 1 along <paramref name="path"/>.</summary>
    internal static void DrawLine(LineRenderer? line, int pointAmount, IBezierPath path)
    {
        if (line is null) return;
        line.positionCount = Math.Max(0, pointAmount);
        for (int i = 1; i <= pointAmount; i++)
            line.SetPosition(i - 1, path.GetPointAtTime((float)i / pointAmount));
    }
}
