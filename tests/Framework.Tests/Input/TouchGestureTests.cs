/*
 * Checks how TouchGesture stores its fingers and its gesture kind, and what BaseFinger answers
 * when it has no camera. Most tests fill a fresh gesture through AddTouchFinger with fingers from
 * the Finger helper, then read it back through validTouchCount and the lookups by index and id.
 * ResetStatue carries live fingers and the last real gesture kind over to the next round, while
 * Initialize empties the record for reuse.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class TouchGestureTests
{
    /// <summary>
    /// The two positions differ by (4, 6), the drag offset expected below. The reported flag
    /// becomes isUpdate, which decides whether a live finger survives a reset.
    /// </summary>
    private static BaseFinger Finger(int id, TouchPhase phase = TouchPhase.Moved, bool reported = true) =>
        new() { fingerId = id, phase = phase, isUpdate = reported, position = new Vector2(5, 7), startPosition = new Vector2(1, 1) };

    [Fact]
    public void Index_and_id_lookups_stay_inside_the_valid_fingers()
    {
        var g = new TouchGesture();
        Assert.Null(g.GetTouchFingerByIndex(0));
        g.AddTouchFinger(Finger(4));
        Assert.Equal(1, g.validTouchCount);
        // With one finger stored, index 1 is the first one past the end; it and -1 must give null
        // instead of throwing.
        Assert.Null(g.GetTouchFingerByIndex(1));
        Assert.Null(g.GetTouchFingerByIndex(-1));
        Assert.Equal(4, g.FindTouchFingerByFingerID(4)!.fingerId);
        Assert.Null(g.FindTouchFingerByFingerID(5));
    }

    [Fact]
    public void A_reset_keeps_reported_live_fingers_and_drops_ended_cancelled_and_unreported_ones()
    {
        var g = new TouchGesture();
        g.AddTouchFinger(Finger(0));
        g.AddTouchFinger(Finger(1, TouchPhase.Ended));
        g.AddTouchFinger(Finger(2, TouchPhase.Canceled));
        g.AddTouchFinger(Finger(3, reported: false));
        g.AddTouchFinger(Finger(4, TouchPhase.Stationary));

        // Fingers 1, 2 and 3 go, and 0 and 4 close up to indexes 0 and 1 in their old order. The
        // survivors' isUpdate is cleared, so they must be reported again before the next reset.
        g.ResetStatue();
        Assert.Equal(2, g.validTouchCount);
        Assert.Equal([0, 4], new[] { g.GetTouchFingerByIndex(0)!.fingerId, g.GetTouchFingerByIndex(1)!.fingerId });
        Assert.False(g.GetTouchFingerByIndex(0)!.isUpdate);

        g.ResetStatue(); // not reported since: a lost finger survives exactly one reset
        Assert.Equal(0, g.validTouchCount);
    }

    [Fact]
    public void Resting_frames_never_overwrite_the_remembered_kind()
    {
        var g = new TouchGesture { gestureType = TouchGestureType.On_Drag };
        // This reset moves On_Drag into gestureTypeLast. The later ones see On_KeepLast, which
        // must become None without replacing it.
        g.ResetStatue();
        for (int i = 0; i < 3; i++)
        {
            g.gestureType = TouchGestureType.On_KeepLast;
            g.ResetStatue();
        }
        Assert.Equal((TouchGestureType.None, TouchGestureType.On_Drag), (g.gestureType, g.gestureTypeLast));
    }

    [Fact]
    public void Initialize_empties_the_record_but_keeps_its_slot_family_and_object_id()
    {
        var g = new TouchGesture
        {
            gestureid = 3, instanceId = 9, isUIGesture = true, pinchDistance = 4, deltaPinchDistance = 2,
            gestureType = TouchGestureType.On_Pinch, gestureTypeLast = TouchGestureType.On_PinchIn, gameObject = new GameObject("x"),
        };
        g.AddTouchFinger(Finger(0));
        g.Initialize();
        Assert.Equal((0, TouchGestureType.None, TouchGestureType.None, 0f, 0f), (g.validTouchCount, g.gestureType, g.gestureTypeLast, g.pinchDistance, g.deltaPinchDistance));
        Assert.Null(g.gameObject);
        Assert.Null(g.GetTouchFingerByIndex(0));
        Assert.Equal((3, 9, true), (g.gestureid, g.instanceId, g.isUIGesture));
    }

    [Fact]
    public void A_finger_without_a_camera_answers_in_screen_pixels()
    {
        BaseFinger f = Finger(0);
        // A stored value unlike the screen position shows that GetViewPosition(null) neither
        // returns nor overwrites it.
        f.viewPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(5, 7, 0), f.GetWorldPosition(null));
        Assert.Equal(new Vector3(5, 7, 0), f.GetViewPosition(null));
        Assert.Equal(new Vector3(1, 2, 3), f.viewPosition);
        Assert.Equal(new Vector2(4, 6), f.GetDragOffset());
        Assert.Null(f.GetRaycastHit(null, 8));
        Assert.Equal(f.position, f.GetLocalPosition(null, null!));
        Assert.False(f.IsTouchPoint(null, null));
    }
}
