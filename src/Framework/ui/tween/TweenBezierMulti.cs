using Engine;

namespace Tovrell;

/// <summary>
/// Moves <see cref="targetObj"/> along a many-point polynomial path on the tween clock, placed every frame also
/// while paused. The point objects and the line are authoring aids (see <see cref="TweenBezier"/>).
/// </summary>
public class TweenBezierMulti : TweenBase
{
    public int pointAmount = 100;
    public Transform? targetObj;
    public BezierMulti? bezier;
    public LineRenderer? lineRenderer;
    public Transform? pointStart;
    public List<Transform> pointCs = new();
    public Transform? pointEnd;

    protected override void Update()
    {
        base.Update();
        targetObj!.position = bezier!.GetPointAtTime(CalcProcess());
    }

    /// <summary>Makes the line, the missing end points and a first control when there is none.</summary>
    public void RebuildObjects()
    {
        Transform own = transform;
        BezierAuthoring.MakeLineAndEnds(own, pointAmount, ref lineRenderer, ref pointStart, ref pointEnd);
        if (pointCs.Count == 0) pointCs.Add(BezierAuthoring.MakePoint(own, "controls", Color.green, new Vector3(5f, 0f, 3f)));
    }

    /// <summary>Makes the path afresh from the point objects and draws it into the line.</summary>
    public void ReBuildBezier()
    {
        bezier = new BezierMulti(pointStart!.position, pointEnd!.position, pointCs);
        BezierAuthoring.DrawLine(lineRenderer, pointAmount, bezier);
    }

    /// <summary>Appends a control: at the world origin for the first, else one unit past the last on each axis.</summary>
    public void AddControl()
    {
        Vector3 at = pointCs.Count == 0 ? Vector3.zero : pointCs[^1].position + Vector3.one;
        Transform control = BezierAuthoring.MakePoint(transform, "control" + pointCs.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.green);
        control.position = at;
        pointCs.Add(control);
    }

    /// <summary>Destroys the last control at once.</summary>
    /// <exception cref="InvalidOperationException">There is no control.</exception>
    public void RemoveControl()
    {
        if (pointCs.Count == 0) throw new InvalidOperationException($"TweenBezierMulti \"{name}\" has no control to remove");
        DestroyImmediate(pointCs[^1].gameObject);
        pointCs.RemoveAt(pointCs.Count - 1);
    }
}
