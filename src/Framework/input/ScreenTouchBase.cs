using Engine;
using Engine.EventSystems;

namespace Tovrell;

/// <summary>
/// What every recognizer shares: the pool of gesture records, the screen gesture that reports touch-downs, the
/// UI hit tests and the one-finger classifier. A record's <see cref="TouchGesture.gestureid"/> is its index in
/// <see cref="touchGestureList"/>; all scene fingers share one record, and fingers on the same UI object share
/// that object's record.
/// </summary>
public class ScreenTouchBase
{
    // Kinds after which a release ends a drag: On_DragStart, On_Drag, On_KeepLast.
    private const int DragKinds = (1 << (int)TouchGestureType.On_DragStart) | (1 << (int)TouchGestureType.On_Drag) | (1 << (int)TouchGestureType.On_KeepLast);

    public int enableTouchCount = 5;
    public float longTapTime = 0.3f;
    public float dSpeedStandalone = 0.5f;
    public float clickDeviation = 1.5f;
    public float sensitivity = 1f;
    public List<TouchGesture> touchGestureList = new();
    public TouchGesture touchScreen = new();

    protected EventSystem? _uiEventSystem;
    protected PointerEventData? _uiPointerEventData;
    protected List<RaycastResult> _uiRaycastResultCache = new();

    // The screen gesture's one finger: only its position is ever read, and it is dropped at every reset.
    private readonly BaseFinger _screenFinger = new();

    /// <summary>Reads the platform's touches into finger records.</summary>
    public virtual void UpdateTouchInfo() { }

    /// <summary>Classifies every pooled record.</summary>
    public virtual void UpdateGestureStatus() { }

    public virtual void Initialize()
    {
        touchScreen.Initialize();
        touchScreen.gestureType = TouchGestureType.On_TouchScreen;
        foreach (TouchGesture g in touchGestureList) g.Initialize();
    }

    public virtual void Deinitialize()
    {
        touchScreen.Deinitialize();
        foreach (TouchGesture g in touchGestureList) g.Deinitialize();
    }

    /// <summary>Opens a frame on the screen gesture, then on every pooled record in pool order.</summary>
    public virtual void ResetStatue()
    {
        touchScreen.ResetStatue();
        for (int i = 0; i < touchGestureList.Count; i++) touchGestureList[i].ResetStatue();
    }

    /// <summary>The classifier of a record with one finger (only its first finger is looked at).</summary>
    public virtual void ParseOneFingerGestureStatus(TouchGesture gesture)
    {
        BaseFinger? f = gesture.GetTouchFingerByIndex(0);
        if (f is null) return;
        gesture.gameObject = f.gameObject;
        gesture.instanceId = f.instanceId;
        TouchGestureType last = gesture.gestureTypeLast;

        if (f.phase is TouchPhase.Ended or TouchPhase.Canceled || !f.isUpdate)
        {
            gesture.gestureType = ((DragKinds >> (int)last) & 1) != 0 ? TouchGestureType.On_DragEnd
                : f.deltaTime < longTapTime ? TouchGestureType.On_Click
                : TouchGestureType.On_LongTapEnd;
            return;
        }
        switch (f.phase)
        {
            case TouchPhase.Began:
                gesture.gestureType = TouchGestureType.On_TouchStart;
                break;
            case TouchPhase.Stationary:
                if (f.deltaTime < longTapTime) break;
                gesture.gestureType = last switch
                {
                    TouchGestureType.On_LongTapStart or TouchGestureType.On_LongTap => TouchGestureType.On_LongTap,
                    TouchGestureType.On_TouchStart => TouchGestureType.On_LongTapStart,
                    _ => TouchGestureType.On_KeepLast,
                };
                break;
            case TouchPhase.Moved:
                if (last != TouchGestureType.On_TouchStart)
                    gesture.gestureType = TouchGestureType.On_Drag;
                else if (Vector2.Distance(f.position, f.startPosition) > clickDeviation)
                    gesture.gestureType = TouchGestureType.On_DragStart;
                break;
        }
    }

    /// <summary>The classifier of a record with two or more fingers.</summary>
    public virtual void ParseTwoFingerGestureStatus(TouchGesture gesture) { }

    /// <summary>Reports a touch-down through the screen gesture.</summary>
    public void AddTouchScreenFinger(BaseFinger finger)
    {
        touchScreen.gameObject = finger.gameObject;
        BaseFinger? first = touchScreen.GetTouchFingerByIndex(0);
        if (first is null)
        {
            first = _screenFinger;
            first.isUpdate = false;
            touchScreen.AddTouchFinger(first);
        }
        first.position = finger.position;
        touchScreen.gestureType = TouchGestureType.On_TouchScreen;
    }

    /// <summary>The pool's scene record, made when missing and the pool has room; else null.</summary>
    public TouchGesture? GetSceneTouchGesture()
    {
        foreach (TouchGesture g in touchGestureList)
            if (!g.isUIGesture) return g;
        return NewGesture(isUIGesture: false);
    }

    /// <summary>The first record without fingers (or a new one while the pool has room), of the given family; else null.</summary>
    public TouchGesture? GetUnuseTouchGesture(bool isUIGesture)
    {
        foreach (TouchGesture g in touchGestureList)
        {
            if (g.validTouchCount != 0) continue;
            g.isUIGesture = isUIGesture;
            return g;
        }
        return NewGesture(isUIGesture);
    }

    /// <summary>The UI record that holds fingers on <paramref name="gameobject"/>, or null.</summary>
    public TouchGesture? GetUITouchGestureByGameobject(GameObject? gameobject)
    {
        foreach (TouchGesture g in touchGestureList)
            if (g.isUIGesture && g.validTouchCount > 0 && g.gameObject == gameobject) return g;
        return null;
    }

    /// <summary>The first finger with that platform id in the pooled records (the screen gesture is not searched).</summary>
    public BaseFinger? GetTouchFinggerByFingerID(int figgerID)
    {
        for (int i = 0; i < touchGestureList.Count; i++)
            if (touchGestureList[i].FindTouchFingerByFingerID(figgerID) is { } f) return f;
        return null;
    }

    /// <summary>Whether any UI element lies under the screen point; the hits stay in the result cache, topmost first.</summary>
    public bool IsTouchUI(Vector2 position) => RaycastUI(position) && _uiRaycastResultCache.Count > 0;

    /// <summary>Whether <paramref name="go"/> is among the UI elements under the screen point.</summary>
    public bool IsTouchUIGameObject(Vector2 position, GameObject? go)
    {
        if (!RaycastUI(position)) return false;
        foreach (RaycastResult r in _uiRaycastResultCache)
            if (r.gameObject == go) return true;
        return false;
    }

    /// <summary>Makes a new finger at a touch-down and places it in its record; false when no record can be had.</summary>
    protected bool AddNewFinger(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, int tapCount)
    {
        bool onUI = IsTouchUI(position);
        GameObject? hit = onUI ? _uiRaycastResultCache[0].gameObject : null;
        TouchGesture? gesture = onUI
            ? GetUITouchGestureByGameobject(hit) ?? GetUnuseTouchGesture(true)
            : GetSceneTouchGesture();
        // A full pool leaves the touch without a finger until a record frees; it then starts as a new touch.
        if (gesture is null) return false;

        var finger = new BaseFinger
        {
            phase = TouchPhase.Began,
            fingerId = fingerId,
            deltaTime = deltaTime,
            position = position,
            startPosition = position,
            deltaPosition = deltaPosition,
            tapCount = tapCount,
            isUpdate = true,
            isTouchUI = onUI,
        };
        if (onUI)
        {
            finger.SetTouchGameObject(hit);
            if (gesture.validTouchCount == 0) gesture.gameObject = hit;
            finger.gestureid = gesture.gestureid;
        }
        gesture.AddTouchFinger(finger);
        AddTouchScreenFinger(finger);
        return true;
    }

    private TouchGesture? NewGesture(bool isUIGesture)
    {
        if (touchGestureList.Count >= enableTouchCount) return null;
        var g = new TouchGesture { gestureid = touchGestureList.Count };
        g.Initialize();
        g.isUIGesture = isUIGesture;
        touchGestureList.Add(g);
        return g;
    }

    // The event system is taken anew at every test; the pointer record and the result list are reused.
    private bool RaycastUI(Vector2 position)
    {
        _uiRaycastResultCache.Clear();
        _uiEventSystem = EventSystem.current;
        if (_uiEventSystem == null) return false;
        _uiPointerEventData ??= new PointerEventData(_uiEventSystem);
        _uiPointerEventData.position = position;
        _uiEventSystem.RaycastAll(_uiPointerEventData, _uiRaycastResultCache);
        return true;
    }
}
