using Engine;

namespace Tovrell;

/// <summary>
/// One gesture as every gesture handler receives it: the fingers taking part, oldest first, and the kind of
/// the current frame. Records are pooled by the recognizer: a handler that keeps a record sees later gestures
/// of the same pool slot in later frames.
/// </summary>
/// <remarks>Invariant: the finger list holds exactly <see cref="validTouchCount"/> entries.</remarks>
public class TouchGesture
{
    public int validTouchCount;
    public TouchGestureType gestureType;
    public float deltaPinchDistance;
    public float pinchDistance;
    public GameObject? gameObject;
    public int instanceId;
    public TouchGestureType gestureTypeLast;
    public bool isUIGesture;
    public int gestureid;

    private readonly List<BaseFinger> _fingers = new();

    /// <summary>Empties the record for reuse; its pool slot, family and object id stay.</summary>
    public void Initialize()
    {
        validTouchCount = 0;
        gestureType = TouchGestureType.None;
        deltaPinchDistance = 0f;
        pinchDistance = 0f;
        gameObject = null;
        gestureTypeLast = TouchGestureType.None;
        _fingers.Clear();
    }

    /// <inheritdoc cref="Initialize"/>
    public void Deinitialize() => Initialize();

    /// <summary>The first of the gesture's fingers with that platform id, or null.</summary>
    public BaseFinger? FindTouchFingerByFingerID(int fingerID)
    {
        for (int i = 0; i < validTouchCount; i++)
            if (_fingers[i].fingerId == fingerID) return _fingers[i];
        return null;
    }

    public void AddTouchFinger(BaseFinger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        _fingers.Add(finger);
        validTouchCount++;
    }

    private void RemoveTouchFinger(int index)
    {
        if (validTouchCount <= 0) return;
        _fingers.RemoveAt(index);
        validTouchCount = Math.Max(0, validTouchCount - 1);
    }

    /// <summary>The finger at <paramref name="index"/> (0 is the first finger), or null past the last one.</summary>
    public BaseFinger? GetTouchFingerByIndex(int index) =>
        index < 0 || index + 1 > validTouchCount ? null : _fingers[index];

    /// <summary>
    /// Opens a frame: keeps the fingers that were reported in the frame just ended and are still down (their
    /// reported mark cleared), drops the others, and remembers the last kind worth remembering. Resting frames
    /// never overwrite it, so a drag that pauses and goes on is still a drag.
    /// </summary>
    public void ResetStatue()
    {
        for (int i = validTouchCount - 1; i >= 0; i--)
        {
            BaseFinger f = _fingers[i];
            if (f.isUpdate && f.phase != TouchPhase.Ended && f.phase != TouchPhase.Canceled)
                f.isUpdate = false;
            else
                RemoveTouchFinger(i);
        }
        if (gestureType != TouchGestureType.None && gestureType != TouchGestureType.On_KeepLast)
            gestureTypeLast = gestureType;
        gestureType = TouchGestureType.None;
    }
}
