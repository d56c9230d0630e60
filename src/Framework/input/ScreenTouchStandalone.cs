/*
 * Feeds mouse state into the shared finger pool, so that the base one-finger classifier and a
 * wheel-driven pinch can work on it. UpdateTouchInfo follows one button per frame, the right one
 * taking precedence, and notes the choice in _isSimulationTwoFingger. UpdateGestureStatus picks
 * the classifier by that flag, so it has to run second, and both run after ResetStatue.
 */
using Engine;

namespace Tovrell;

/// <summary>
/// A mouse recognizer: the left button is finger 0; the right button is finger 1, whose pinch distance the
/// scroll wheel changes by <see cref="ScreenTouchBase.dSpeedStandalone"/> per notch. The service builds the
/// touch-screen recognizer on every platform; this one serves hosts that want the mouse read directly.
/// </summary>
public class ScreenTouchStandalone : ScreenTouchBase
{
    private const string ScrollAxis = "Mouse ScrollWheel";

    protected bool _isSimulationTwoFingger;
    /// <summary>
    /// Running distance before sensitivity is applied; it carries over from one pinch to the next.
    /// </summary>
    protected float _curDistanceStandalone = 500f;

    public override void UpdateTouchInfo()
    {
        _isSimulationTwoFingger = false;
        Vector2 p = Input.mousePosition;
        if (Input.GetMouseButton(1) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonUp(1))
        {
            _isSimulationTwoFingger = true;
            SimulateSecondFinger(p);
        }
        else
        {
            SimulateFirstFinger(p);
        }
    }

    public override void UpdateGestureStatus()
    {
        for (int i = 0; i < touchGestureList.Count; i++)
        {
            if (_isSimulationTwoFingger) ParseTwoFingerGestureStatus(touchGestureList[i]);
            else ParseOneFingerGestureStatus(touchGestureList[i]);
        }
    }

    public override void ParseOneFingerGestureStatus(TouchGesture gesture) => base.ParseOneFingerGestureStatus(gesture);

    public override void ParseTwoFingerGestureStatus(TouchGesture gesture)
    {
        BaseFinger? f = gesture.FindTouchFingerByFingerID(1);
        if (f is null) return;
        // Cleared first, so a frame without wheel movement reports no change in distance.
        gesture.deltaPinchDistance = 0f;
        if (f.phase == TouchPhase.Ended)
        {
            gesture.gestureType = TouchGestureType.On_PinchEnd;
            return;
        }
        gesture.gestureType = TouchGestureType.On_KeepLast;
        // Only the sign of the axis counts: the step is applied once per frame, however large the
        // value. Pinch then replaces the On_KeepLast set above.
        if (Input.GetAxis(ScrollAxis) < 0f) Pinch(gesture, -dSpeedStandalone);
        if (Input.GetAxis(ScrollAxis) > 0f) Pinch(gesture, dSpeedStandalone);
    }

    private void Pinch(TouchGesture gesture, float step)
    {
        // At sensitivity 2, a step of 0.5 from 500 stores a pinchDistance of 1001 and a delta of
        // 1.
        _curDistanceStandalone += step;
        gesture.pinchDistance = _curDistanceStandalone * sensitivity;
        gesture.deltaPinchDistance = step * sensitivity;
        gesture.gestureType = TouchGestureType.On_Pinch;
    }

    private void SimulateFirstFinger(Vector2 p)
    {
        BaseFinger? f = GetTouchFinggerByFingerID(0);
        if (Input.GetMouseButton(0) || Input.GetMouseButtonDown(0))
        {
            if (f is null)
            {
                AddNewFinger(0, p, Vector2.zero, 0f, 1);
                return;
            }
            // Needs the previous position, so Report may move the finger only afterwards.
            f.deltaPosition = p - f.position;
            if (f.deltaPosition.x == 0f && f.deltaPosition.y == 0f)
            {
                // Tests the old phase before replacing it, so the first resting frame adds
                // nothing. With 0.2 s frames after a press, deltaTime runs 0, 0.2, 0.4 and passes
                // a longTapTime of 0.3 on the third.
                if (f.phase == TouchPhase.Stationary) f.deltaTime += Time.deltaTime;
                f.phase = TouchPhase.Stationary;
            }
            else
            {
                f.phase = TouchPhase.Moved;
                f.deltaTime = Time.deltaTime;
            }
            Report(f, p);
        }
        else if (Input.GetMouseButtonUp(0) && f is not null)
        {
            f.deltaPosition = p - f.position;
            // A release from rest keeps the summed hold, so 0.2 plus a 0.2 s frame ends as a long
            // tap at the 0.3 threshold. After a press or a move only this frame's time counts. The
            // phase is read here before Ended overwrites it.
            f.deltaTime = f.phase == TouchPhase.Stationary ? f.deltaTime + Time.deltaTime : Time.deltaTime;
            f.phase = TouchPhase.Ended;
            Report(f, p);
        }
    }

    private void SimulateSecondFinger(Vector2 p)
    {
        BaseFinger? f = GetTouchFinggerByFingerID(1);
        if (Input.GetMouseButton(1) || Input.GetMouseButtonDown(1))
        {
            // The second finger's record is known by its object alone: the instance id stays 0.
            if (f is null && AddNewFinger(1, p, Vector2.zero, 0f, 1) && GetTouchFinggerByFingerID(1) is { isTouchUI: true } added)
            {
                // AddNewFinger gives gestureid, the record's pool index, only to UI fingers, hence
                // the isTouchUI test before indexing.
                added.instanceId = 0;
                touchGestureList[added.gestureid].instanceId = 0;
            }
        }
        else if (Input.GetMouseButtonUp(1) && f is not null)
        {
            f.phase = TouchPhase.Ended;
        }
    }

    private static void Report(BaseFinger f, Vector2 p)
    {
        f.position = p;
        f.tapCount = 1;
        // Without this mark the one-finger classifier would treat the finger as lifted, and the
        // next ResetStatue would drop it.
        f.isUpdate = true;
    }
}
