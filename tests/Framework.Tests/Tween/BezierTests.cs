/*
 * Checks the curve maths of Bezier and BezierMulti, and the tweens that move a target along them.
 * The curve tests compute points directly from given control points. The tween tests either step
 * time and read the target's position, or call the authoring methods, which create point objects,
 * build the curve from them and draw it as a line.
 */
using Engine;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class BezierTests : TweenTest
{
    /// <summary>
    /// Compares squared lengths, so 1e-8 allows the points to be 0.0001 apart.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) => Assert.True((want - got).sqrMagnitude < 1e-8f, $"{want} vs {got}");

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 0f)]
    public void A_cubic_curve_runs_from_its_start_to_its_end(float t, float x, float y)
    {
        // At t = 0.5 the four points weigh 1/8, 3/8, 3/8 and 1/8. That gives x = 3/8 + 1/8 = 0.5
        // and y = 3/8 + 3/8 = 0.75.
        var bezier = new Bezier(Vector3.zero, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f));
        Near(new Vector3(x, y, 0f), bezier.GetPointAtTime(t));
    }

    [Fact]
    public void A_cubic_curve_recomputes_when_a_point_moved_and_a_multi_point_path_keeps_its_first_coefficients()
    {
        var bezier = new Bezier(Vector3.zero, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f));
        Vector3 first = bezier.GetPointAtTime(0.5f);
        // Moves the midpoint's x from 0.5 to 1.25, so the cubic curve must notice the changed
        // point without being told.
        bezier.p2 = new Vector3(3f, 1f, 0f);
        Assert.NotEqual(first, bezier.GetPointAtTime(0.5f));

        var control = new GameObject("c").transform;
        control.position = new Vector3(0f, 4f, 0f);
        var multi = new BezierMulti(Vector3.zero, new Vector3(4f, 0f, 0f), [control]);
        Vector3 before = multi.GetPointAtTime(0.5f);
        // The multi-point path does not notice such a change: it goes on using the coefficients of
        // its first evaluation until SetConstant runs again.
        multi.pControls[0] = new Vector3(0f, -4f, 0f);
        Near(before, multi.GetPointAtTime(0.5f));
    }

    [Fact]
    public void A_path_with_one_control_is_the_quadratic_through_it_and_without_controls_stays_at_the_start()
    {
        var ps = new Vector3(1f, 0f, 0f);
        var pe = new Vector3(5f, 2f, 0f);
        var control = new GameObject("c").transform;
        control.position = new Vector3(2f, 6f, 1f);
        var multi = new BezierMulti(ps, pe, [control]);
        // At t = 0.5 the start counts half and the control and the end a quarter each, which gives
        // (2.25, 2, 0.25).
        Near(0.5f * ps + 0.25f * control.position + 0.25f * pe, multi.GetPointAtTime(0.5f));
        Near(pe, multi.GetPointAtTime(1f));

        // Without controls the path does not even reach its end at t = 1; callers get the start
        // point for each t.
        var empty = new BezierMulti(ps, pe, []);
        foreach (float t in new[] { 0f, 0.5f, 1f }) Near(ps, empty.GetPointAtTime(t));
    }

    [Fact]
    public void Recomputing_a_path_replaces_its_coefficients()
    {
        var multi = new BezierMulti { ps = Vector3.zero, pe = new Vector3(3f, 0f, 0f), pControls = [new Vector3(1f, 2f, 0f), new Vector3(2f, 2f, 0f)] };
        // The second call has to replace the results of the first. Two controls give three middle
        // points; appending would leave six.
        multi.SetConstant();
        multi.SetConstant();
        Assert.Equal(3, multi.MiddlePoint.Count);
        Near(multi.pe, multi.GetPointAtTime(1f));
    }

    [Fact]
    public void The_tween_places_its_target_along_the_stored_curve_every_frame_also_while_paused()
    {
        var target = new GameObject("marker").transform;
        TweenBezier tween = Make<TweenBezier>(b =>
        {
            b.targetObj = target;
            b.bezier = new Bezier(Vector3.zero, new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 0f, 0f));
            // A straight curve makes progress equal to elapsed time, so two steps of 0.25 reach t
            // = 0.5 and the point (0.5, 0.75, 0). Looping keeps the tween from finishing.
            b._aniCurve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
            b._style = PlayTypes.Loop;
        });
        Step(0.25f, 2);
        Near(new Vector3(0.5f, 0.75f, 0f), target.position);
        Assert.Empty(tween.GetComponentsInChildren<LineRenderer>()); // no authoring aids in the game
        tween.Pause();
        // Pausing freezes the progress but not the placing: the target is pushed away and the next
        // frame puts it back at the same curve point.
        target.position = new Vector3(9f, 9f, 9f);
        Step(0.25f);
        Near(new Vector3(0.5f, 0.75f, 0f), target.position);
    }

    [Fact]
    public void Authoring_rebuilds_the_points_and_draws_the_line_from_one_step_to_the_end()
    {
        // Four samples fall at t = 0.25, 0.5, 0.75 and 1, so the line begins one step along the
        // curve and ends on the end point. RebuildObjects runs first, to make the points.
        TweenBezier tween = Make<TweenBezier>(b => { b.pointAmount = 4; b.targetObj = b.transform; });
        tween.RebuildObjects();
        Assert.Equal(["start", "End", "c1", "c2"], new[] { tween.pointStart!.name, tween.pointEnd!.name, tween.pointC1!.name, tween.pointC2!.name });
        Assert.Equal("EditorOnly", tween.pointC1.gameObject.tag);
        Near(new Vector3(11f, 0f, -8f), tween.pointC2.position);
        tween.ReBuildBezier();
        Assert.Equal(4, tween.lineRenderer!.positionCount);
        Near(tween.bezier!.GetPointAtTime(0.25f), tween.lineRenderer.GetPosition(0));
        Near(new Vector3(15f, 0f, 0f), tween.lineRenderer.GetPosition(3));

        // An amount of zero has to clear the line drawn before, not leave its four positions
        // standing.
        tween.pointAmount = 0;
        tween.ReBuildBezier();
        Assert.Equal(0, tween.lineRenderer.positionCount);
    }

    [Fact]
    public void Controls_are_added_one_unit_further_on_and_removed_from_the_end()
    {
        TweenBezierMulti tween = Make<TweenBezierMulti>(b => b.targetObj = b.transform);
        // The first control goes to the origin, and each further one is placed one unit beyond the
        // previous on all axes.
        tween.AddControl();
        tween.AddControl();
        Assert.Equal("control0", tween.pointCs[0].name);
        Near(Vector3.zero, tween.pointCs[0].position);
        Assert.Equal("control1", tween.pointCs[1].name);
        Near(Vector3.one, tween.pointCs[1].position);

        // Kept because the list drops its entry on removal; the check after it shows that the
        // object itself is destroyed at once.
        GameObject last = tween.pointCs[1].gameObject;
        tween.RemoveControl();
        Assert.False(last);
        tween.RemoveControl();
        // The list is empty after two removals, so a third one throws.
        Assert.Throws<InvalidOperationException>(tween.RemoveControl);
    }
}
