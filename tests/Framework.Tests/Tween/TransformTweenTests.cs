/*
 * Checks the poses that transform tweens and billboards write to their objects as frames are
 * stepped. Make configures each component while its object is inactive, so the start pose is in
 * place before the component is enabled. Step then advances the clock, and the tests compare the
 * resulting transform. Most cases use the Loop style, which keeps the tween from finishing while
 * its pose is read.
 */
using Engine;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Tween;

public sealed class TransformTweenTests : TweenTest
{
    /// <summary>
    /// Both tangents are 1, so the curve's value equals the progress and expected poses can be
    /// worked out directly, such as 0.5 after two frames of 0.25.
    /// </summary>
    private static AnimationCurve Linear => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    [Fact]
    public void A_finished_transform_tween_played_again_moves_on_from_the_new_pose_and_stop_puts_the_start_back()
    {
        TweenTransform tween = Make<TweenTransform>(t =>
        {
            t.transform.localPosition = new Vector3(1f, 2f, 0f);
            t._usePos = true;
            // The end position acts as an offset from the start: x runs from 1 to 2 and y stays at
            // 2.
            t._posEnd = new Vector3(1f, 0f, 0f);
            t._aniCurve = Linear;
        });
        Step(0.25f, 2);
        Assert.Equal(1.5f, tween.transform.localPosition.x, 4);
        // Five frames bring the progress to 1.25. The Once style ends only past 1, and the pose
        // still lands exactly on the end.
        Step(0.25f, 3);
        Assert.True(tween._stopped);
        Assert.Equal(new Vector3(2f, 2f, 0f), tween.transform.localPosition);

        // Playing again captures the current pose as the new start, so the next full pass ends at
        // x = 3.
        tween.Play();
        Assert.Equal(new Vector3(2f, 2f, 0f), tween._posStart);
        tween.Stop();
        Assert.Equal(new Vector3(2f, 2f, 0f), tween.transform.localPosition);
        tween.Play();
        Step(0.25f, 5);
        Assert.Equal(new Vector3(3f, 2f, 0f), tween.transform.localPosition);
    }

    [Fact]
    public void Rotation_interpolates_the_angles_and_scale_reaches_the_absolute_end()
    {
        TweenTransform tween = Make<TweenTransform>(t =>
        {
            t._useRot = t._useScl = true;
            t._rotEnd = new Vector3(0f, 270f, 0f);
            t._sclEnd = new Vector3(3f, 3f, 3f);
            t._aniCurve = Linear;
            t._style = PlayTypes.Loop;
        });
        Step(0.25f, 2);
        // Half of 270° is 135°: the angles are interpolated, not the shortest rotation.
        Assert.Equal(135f, tween.transform.localEulerAngles.y, 2);
        // Scale goes from 1 to the absolute 3, giving 2 halfway; an offset of 3 would give 2.5.
        Assert.Equal(2f, tween.transform.localScale.x, 4);
    }

    [Fact]
    public void The_old_transform_tween_keeps_writing_its_last_pose_while_paused()
    {
        TweenTransformOld tween = Make<TweenTransformOld>(t =>
        {
            t._usePos = true;
            t._posStart = Vector3.zero;
            t._posEnd = new Vector3(8f, 0f, 0f);
            t._aniCurve = Linear;
            t._style = PlayTypes.Loop;
        });
        Step(0.25f);
        Assert.Equal(2f, tween.transform.position.x, 4);
        tween.Pause();
        // The object is moved away during the pause, so finding it back at 2 (a quarter of 8)
        // proves that the paused tween still writes.
        tween.transform.position = new Vector3(-5f, 0f, 0f);
        Step(0.25f);
        Assert.Equal(2f, tween.transform.position.x, 4);
    }

    private static Camera MainCamera(Vector3 at)
    {
        // The tag is what lets a billboard with no lookTarget find this camera.
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_billboard_without_target_looks_at_the_main_camera_and_resets_its_axis()
    {
        MainCamera(new Vector3(0f, 0f, -10f));
        TweenBillboard board = Make<TweenBillboard>(b => { b.baseAxis = TweenBillboard.BaseAxis.Z; b._style = PlayTypes.Loop; });
        Step(0.25f);
        Assert.True((board.transform.forward - new Vector3(0f, 0f, -1f)).sqrMagnitude < 1e-6f);
        Assert.Equal(TweenBillboard.BaseAxis.None, board.baseAxis);
    }

    [Fact]
    public void A_billboard_in_local_angle_mode_keeps_its_offset_in_the_target_frame()
    {
        var target = new GameObject("target").transform;
        TweenBillboard board = Make<TweenBillboard>(b =>
        {
            b.lookTarget = target;
            b.transform.position = new Vector3(0f, 0f, 2f);
            b.lookAtType = TweenBillboard.LookAtType.BaseLocalAngle;
            b._style = PlayTypes.Loop;
        });
        // The board's offset from the target is (0, 0, 2). A 90° turn about y makes it (2, 0, 0),
        // and adding the target's new position gives (3, 0, 0).
        target.rotation = Quaternion.Euler(0f, 90f, 0f);
        target.position = new Vector3(1f, 0f, 0f);
        Step(0.25f);
        Assert.True((board.transform.position - new Vector3(3f, 0f, 0f)).sqrMagnitude < 1e-6f);
        Assert.Equal(90f, board.transform.eulerAngles.y, 2);

        // The board is displaced first, so Stop must restore the pose it had when enabled.
        board.transform.position = new Vector3(9f, 9f, 9f);
        board.Stop();
        Assert.Equal(new Vector3(0f, 0f, 2f), board.transform.position);
    }

    [Theory]
    [InlineData(TweenBillboard.BaseAxis.Z)]
    [InlineData(TweenBillboard.BaseAxis.Y)]
    [InlineData(TweenBillboard.BaseAxis.X)]
    public void A_billboard_in_target_axis_mode_copies_one_axis(TweenBillboard.BaseAxis axis)
    {
        var target = new GameObject("target").transform;
        target.rotation = Quaternion.Euler(30f, 40f, 0f);
        TweenBillboard board = Make<TweenBillboard>(b =>
        {
            b.lookTarget = target;
            b.lookAtType = TweenBillboard.LookAtType.BaseTargetAxis;
            b.baseAxis = axis;
            b._style = PlayTypes.Loop;
        });
        Step(0.25f);
        // Z is the odd case: the board faces against the target's forward, while up and right are
        // copied unchanged.
        Transform own = board.transform;
        (Vector3 got, Vector3 want) = axis switch
        {
            TweenBillboard.BaseAxis.Z => (own.forward, -target.forward),
            TweenBillboard.BaseAxis.Y => (own.up, target.up),
            _ => (own.right, target.right),
        };
        Assert.True((got - want).sqrMagnitude < 1e-5f, $"{got} vs {want}");
        // Unlike the mode that looks at the camera, this one leaves the chosen axis set.
        Assert.Equal(axis, board.baseAxis);
    }
}
