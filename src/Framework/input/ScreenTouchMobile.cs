/*
 * Turns the platform's touches into finger records, then names each pooled record's gesture for
 * the frame. ResetStatue has to run first, to drop lifted fingers and clear the reported marks,
 * then UpdateTouchInfo, then UpdateGestureStatus. Records with two or more fingers go to the pinch
 * classifier, the rest to the base one.
 */
using Engine;

namespace Tovrell;

/// <summary>The touch-screen recognizer: reads the platform's touches and adds the two-finger (pinch) classifier.</summary>
public class ScreenTouchMobile : ScreenTouchBase
{
    // Kinds that continue a pinch: On_PinchIn, On_Pinch, On_KeepLast.
    private const int PinchKinds = (1 << (int)TouchGestureType.On_PinchIn) | (1 << (int)TouchGestureType.On_Pinch) | (1 << (int)TouchGestureType.On_KeepLast);

    public override void UpdateTouchInfo()
    {
        ReadOnlySpan<Touch> touches = Input.touches;
        int n = Math.Min(touches.Length, enableTouchCount);
        for (int i = 0; i < n; i++)
        {
            ref readonly Touch t = ref touches[i];
            BaseFinger? f = GetTouchFinggerByFingerID(t.fingerId);
            if (f is null)
            {
                AddNewFinger(t.fingerId, t.position, t.deltaPosition, t.deltaTime, t.tapCount);
                continue;
            }
            f.phase = t.phase;
            f.position = t.position;
            f.deltaPosition = t.deltaPosition;
            // A resting finger adds up frame times so that the classifier can hold the sum against
            // longTapTime: 0.2 plus two frames of 0.1 s gives 0.4, past 0.3. In other phases the
            // platform's value replaces the sum.
            f.deltaTime = t.phase == TouchPhase.Stationary ? f.deltaTime + Time.deltaTime : t.deltaTime;
            f.tapCount = t.tapCount;
            f.isUpdate = true;
        }
    }

    public override void UpdateGestureStatus()
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            TouchGesture g = touchGestureList[i];
            if (g.validTouchCount > 1) ParseTwoFingerGestureStatus(g);
            else ParseOneFingerGestureStatus(g);
        }
    }

    public override void ParseOneFingerGestureStatus(TouchGesture gesture) => base.ParseOneFingerGestureStatus(gesture);

    public override void ParseTwoFingerGestureStatus(TouchGesture gesture)
    {
        BaseFinger? f0 = gesture.GetTouchFingerByIndex(0), f1 = gesture.GetTouchFingerByIndex(1);
        if (f0 is null || f1 is null) return;
        if (gesture.isUIGesture)
        {
            // A UI pinch needs both fingers on one object; otherwise the first finger alone
            // decides the kind.
            if (f0.gameObject != f1.gameObject)
            {
                ParseOneFingerGestureStatus(gesture);
                return;
            }
            gesture.gameObject = f0.gameObject;
            gesture.instanceId = f0.instanceId;
        }
        if (f0.phase == TouchPhase.Began || f1.phase == TouchPhase.Began)
        {
            gesture.gestureType = TouchGestureType.On_PinchIn;
            return;
        }
        bool bothDown = IsDown(f0) && IsDown(f1);
        if (bothDown || ((PinchKinds >> (int)gesture.gestureTypeLast) & 1) == 0)
        {
            // ResetStatue does not remember On_KeepLast, so after a rest the last kind is still
            // On_Pinch and a lift can end the pinch.
            if (f0.phase == TouchPhase.Stationary && f1.phase == TouchPhase.Stationary)
            {
                gesture.gestureType = TouchGestureType.On_KeepLast;
                return;
            }
            float d = Vector2.Distance(f0.position, f1.position) * sensitivity;
            // Taken before pinchDistance is overwritten: a stored 100 and a new 110 give 10.
            gesture.deltaPinchDistance = d - gesture.pinchDistance;
            gesture.pinchDistance = d;
            gesture.gestureType = TouchGestureType.On_Pinch;
            return;
        }
        gesture.gestureType = TouchGestureType.On_PinchEnd;
    }

    /// <summary>
    /// ResetStatue clears isUpdate and UpdateTouchInfo sets it again, so a finger the platform
    /// stopped reporting counts as lifted whatever its phase says.
    /// </summary>
    private static bool IsDown(BaseFinger f) => f.isUpdate && f.phase != TouchPhase.Ended && f.phase != TouchPhase.Canceled;
}
