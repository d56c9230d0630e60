using Engine;

namespace Tovrell;

/// <summary>
/// Moves <see cref="targetObj"/> along a cubic Bezier curve on the tween clock. The target is placed every
/// frame, also while paused. The point objects and the line are authoring aids: <see cref="RebuildObjects"/>
/// and <see cref="ReBuildBezier"/> serve authoring tools; the game moves along the stored <see cref="bezier"/>.
/// </summary>
public class TweenBezier : TweenBase
{
    public int pointAmount = 100;
    public Transform? targetObj;
    public LineRenderer? lineRenderer;
    public Transform? pointStart, pointC1, pointC2, pointEnd;
    public Bezier? bezier;

    protected override void Update()
    {
        base.Update();
        targetObj!.position = bezier!.GetPointAtTime(CalcProcess());
    }

    /// <summary>Makes the line and every missing point object.</summary>
    public void RebuildObjects()
    {
        Transform own = transform;
        BezierAuthoring.MakeLineAndEnds(own, pointAmount, ref lineRenderer, ref pointStart, ref pointEnd);
        pointC1 ??= BezierAuthoring.MakePoint(own, "c1", Color.green, new Vector3(5f, 0f, 3f));
        pointC2 ??= BezierAuthoring.MakePoint(own, "c2", Color.green, new Vector3(11f, 0f, -8f));
    }

    /// <summary>Makes the curve afresh from the point objects and draws it into the line.</summary>
    public void ReBuildBezier()
    {
        bezier = new Bezier(pointStart!.position, pointC1!.position, pointC2!.position, pointEnd!.position);
        BezierAuthoring.DrawLine(lineRenderer, pointAmount, bezier);
    }
}
