/*
 * Turns one touch gesture, or axis values written elsewhere, into a thumb offset. Start subscribes
 * the stick to the static gesture events; OnGestureStart claims a gesture by storing its id in
 * pointerId, OnGestureDrag turns that finger's travel into thumbPosition and axis values, and
 * OnGestureEnd frees the stick through ResetStatus. While pointerId is -1, UpdateControlState lets
 * Follow move the thumb from the registry's axis values instead. RegisterControlAxis must have
 * made the axes before WriteAxes has anything to write to, and OnDestroy takes the subscriptions
 * off the static events again.
 */
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// An on-screen thumb stick that writes its thumb offset, in pixels (not normalised), to its two axes
/// ("Horizontal" and "Vertical" by default). A static stick is taken by a UI touch on its own object; a dynamic
/// one appears under a touch in its start area. While free and visible, the thumb follows axis values that
/// others write (keys, scripts).
/// </summary>
public class Joystick : ControlBase
{
    public enum JoystickType { Static = 0, Dynamic = 1 }

    /// <summary>
    /// Where a dynamic stick may start; a static one does not look at it. Halves and quarters are
    /// split at the local origin of the root canvas, see InStartArea.
    /// </summary>
    public enum JoystickArea
    {
        UserDefined = 0, FullScreen = 1, Left = 2, Right = 3, Top = 4, Bottom = 5, TopLeft = 6, TopRight = 7,
        BottomLeft = 8, BottomRight = 9,
    }

    public enum RadiusBase { Width = 0, Height = 1, UserDefined = 2 }

    /// <summary>Callbacks run when use starts.</summary>
    public class OnTouchStartHandler : UIEvent { }

    /// <summary>Callbacks run when the thumb moves.</summary>
    public class OnTouchMoveHandler : UIEvent { }

    /// <summary>Callbacks run when use ends.</summary>
    public class OnTouchUpHandler : UIEvent { }

    public OnTouchStartHandler onTouchStart = new();
    public OnTouchMoveHandler onTouchMove = new();
    public OnTouchUpHandler onTouchUp = new();
    public AxisOption axesToUse;
    public JoystickType joystickType;
    public JoystickArea joystickArea = JoystickArea.FullScreen;
    public RectTransform? userArea;
    public RectTransform? thumb;
    public bool useTip;
    public Color colorDefault = new(0.5f, 0.5f, 0.5f, 1f);
    public Color colorHighLight = new(1f, 1f, 1f, 1f);
    public RectTransform? tipTop, tipBottom, tipLeft, tipRight;
    public RadiusBase radiusBase;
    /// <summary>
    /// The radius in use when radiusBase is UserDefined; otherwise GetRadius measures the stick's
    /// own rectangle.
    /// </summary>
    public float radiusBaseValue;
    public bool _useX = true;
    public bool _useY = true;
    /// <summary>
    /// The thumb's offset from rest, at most GetRadius() long while a touch drags it.
    /// </summary>
    public Vector2 thumbPosition;
    /// <summary>
    /// True while a touch holds the stick, and also while Follow shows a value that others wrote.
    /// </summary>
    public bool _isUseing;
    [NonSerialized] public Image? _imgT, _imgB, _imgL, _imgR;

    // The gesture subscriptions, made once so that the same delegates are removed again.
    private ScreenTouch.TouchStartHandler? _touchStart;
    private ScreenTouch.DragHandler? _drag;
    private ScreenTouch.LongTapHandler? _longTap;
    private ScreenTouch.DragEndHandler? _dragEnd;
    private ScreenTouch.LongTapEndHandler? _longTapEnd;
    private ScreenTouch.ClickHandler? _click;
    private ScreenTouch.DisableHandler? _disable;

    public Joystick()
    {
        _visible = true;
        _activated = true;
    }

    public bool IsInUse() => _isUseing;

    /// <summary>
    /// Half the chosen side of the stick's own rectangle, so a stick 160 wide has radius 80. It is
    /// worked out on each call and so follows a resized rectangle.
    /// </summary>
    public float GetRadius() => radiusBase switch
    {
        RadiusBase.Width => (cachedRectTransform ?? (RectTransform)transform).rect.width / 2f,
        RadiusBase.Height => (cachedRectTransform ?? (RectTransform)transform).rect.height / 2f,
        _ => radiusBaseValue,
    };

    /// <summary>
    /// The axis objects are made once and registered again on later calls, so WriteAxes keeps
    /// writing to the object that the registry was given.
    /// </summary>
    public override void RegisterControlAxis()
    {
        if (_useX) InputManager.RegisterVirtualAxis(horizomtalAxis ??= new VirtualAxis(horizontalAxisName));
        if (_useY) InputManager.RegisterVirtualAxis(verticalAxis ??= new VirtualAxis(verticalAxisName));
    }

    /// <summary>
    /// Takes the names out of the registry but keeps the axis objects, ready for the next
    /// RegisterControlAxis.
    /// </summary>
    public override void UnregisterControlAxis()
    {
        if (_useX) InputManager.UnRegisterVirtualAxis(horizontalAxisName);
        if (_useY) InputManager.UnRegisterVirtualAxis(verticalAxisName);
    }

    /// <summary>Shows or hides the stick's and the thumb's images by <see cref="ControlBase.visible"/>; the argument is not looked at.</summary>
    public override void SetVisible(bool forceUnvisible)
    {
        if (GetComponent<Image>() is { } own && own != null) own.enabled = _visible;
        if (thumb != null && thumb.GetComponent<Image>() is { } knob && knob != null) knob.enabled = _visible;
        BlockRaycasts();
    }

    public override void SetActivated()
    {
        BlockRaycasts();
        // A stick switched off in mid-drag must let go here, or its axes would keep the last
        // offset.
        if (!_activated) ResetStatus();
    }

    public override void DoActionBeforeEndOfFrame() { }

    public override void UpdateControlState()
    {
        // A hidden dynamic stick is reset instead of following, so values written to its axes by
        // others are put back to zero.
        if (_visible) Follow();
        else if (joystickType == JoystickType.Dynamic) ResetStatus();
    }

    protected override void Awake()
    {
        if (joystickType == JoystickType.Dynamic)
        {
            var rt = (RectTransform)transform;
            // OnGestureStart assigns a canvas point to anchoredPosition, which counts from the
            // anchors; centring them makes that offset count from the parent's middle.
            rt.anchorMin = new Vector2(0.5f, 0.5f);
            rt.anchorMax = new Vector2(0.5f, 0.5f);
            transform.SetAsLastSibling();
            if (_visible)
            {
                // A dynamic stick starts hidden and is shown by the first touch in its area.
                _visible = false;
                SetVisible(true);
            }
        }
        if (useTip)
        {
            // Tips work as a set of four: if one is missing, all are switched off and ColourTips
            // returns early.
            if (tipTop == null || tipBottom == null || tipLeft == null || tipRight == null) useTip = false;
            else
            {
                _imgT = tipTop.GetComponent<Image>();
                _imgB = tipBottom.GetComponent<Image>();
                _imgL = tipLeft.GetComponent<Image>();
                _imgR = tipRight.GetComponent<Image>();
            }
        }
        // The option switches axes on only: an axis the template switched off stays off unless asked for.
        if (axesToUse != AxisOption.OnlyVertical) _useX = true;
        // OnlyHorizontal leaves _useY as the template set it, OnlyVertical does the same for
        // _useX, and any other option forces both on. This has to be settled before Start
        // registers the axes.
        if (axesToUse != AxisOption.OnlyHorizontal) _useY = true;
        base.Awake();
    }

    protected override void Start()
    {
        // Long taps share the drag handler, so a finger that has become a long tap still moves the
        // thumb. A touch can finish as a click, a long-tap end or a drag end, and all of them lead
        // to OnGestureEnd; leaving one out would keep the stick held after such a touch.
        _touchStart ??= OnGestureStart;
        _drag ??= OnGestureDrag;
        _longTap ??= OnGestureDrag;
        _dragEnd ??= OnGestureEnd;
        _longTapEnd ??= OnGestureEnd;
        _click ??= OnGestureEnd;
        _disable ??= OnGestureEnd;
        // Scene and UI events are both taken, because a dynamic stick checks where the touch is
        // and not what lies under it. The handlers filter by object, area and gesture id.
        ScreenTouch.On_TouchStart += _touchStart;
        ScreenTouch.OnUI_TouchStart += _touchStart;
        ScreenTouch.On_Drag += _drag;
        ScreenTouch.OnUI_Drag += _drag;
        ScreenTouch.On_LongTap += _longTap;
        ScreenTouch.OnUI_LongTap += _longTap;
        ScreenTouch.On_DragEnd += _dragEnd;
        ScreenTouch.OnUI_DragEnd += _dragEnd;
        ScreenTouch.On_LongTapEnd += _longTapEnd;
        ScreenTouch.OnUI_LongTapEnd += _longTapEnd;
        ScreenTouch.On_Click += _click;
        ScreenTouch.OnUI_Click += _click;
        ScreenTouch.On_Disable += _disable;
        // A stick held by a scene finger ends too when the service is disabled, else it keeps its offset.
        ScreenTouch.OnUI_Disable += _disable;
        // Without registration here or elsewhere the axis fields stay null and WriteAxes skips
        // them.
        if (!isUnregisterAtDisable) RegisterControlAxis();
        // -1 marks a free stick; OnGestureStart refuses a new gesture while any other id is
        // stored.
        pointerId = -1;
        _isUseing = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Start makes all the delegates together, so one null test tells whether anything was
        // subscribed. A stick destroyed before its Start has nothing to remove.
        if (_touchStart is null) return;
        // Static events outlive the stick: a subscription left behind would keep it reachable and
        // call it after destruction.
        ScreenTouch.On_TouchStart -= _touchStart;
        ScreenTouch.OnUI_TouchStart -= _touchStart;
        ScreenTouch.On_Drag -= _drag;
        ScreenTouch.OnUI_Drag -= _drag;
        ScreenTouch.On_LongTap -= _longTap;
        ScreenTouch.OnUI_LongTap -= _longTap;
        ScreenTouch.On_DragEnd -= _dragEnd;
        ScreenTouch.OnUI_DragEnd -= _dragEnd;
        ScreenTouch.On_LongTapEnd -= _longTapEnd;
        ScreenTouch.OnUI_LongTapEnd -= _longTapEnd;
        ScreenTouch.On_Click -= _click;
        ScreenTouch.OnUI_Click -= _click;
        ScreenTouch.On_Disable -= _disable;
        ScreenTouch.OnUI_Disable -= _disable;
    }

    private void OnGestureStart(TouchGesture g)
    {
        if (pointerId != -1 || !_activated || g.GetTouchFingerByIndex(0) is not { } f) return;
        if (joystickType == JoystickType.Static)
        {
            // A static stick needs the touch to have begun on its own object; a touch on a child
            // object does not match.
            if (g.gameObject != gameObject) return;
        }
        else
        {
            if (!InStartArea(f.position, out Vector2 local)) return;
            ((RectTransform)transform).anchoredPosition = local;
            if (!_visible) visible = true;
        }
        // The claim is stored before the callbacks run, so they already see the stick in use.
        pointerId = g.gestureid;
        _isUseing = true;
        onTouchStart.Invoke();
    }

    private void OnGestureDrag(TouchGesture g)
    {
        // Matching the stored id lets several sticks be held at once, each by its own finger.
        if (g.gestureid != pointerId || g.GetTouchFingerByIndex(0) is not { } f) return;
        float r = GetRadius();
        Vector2 d = f.position - f.startPosition;
        // Floor rounds toward minus infinity: a travel of (3.7, -3.2) becomes (3, -4), with length
        // 5. With radius 4 the next step shortens it to (2.4, -3.2), so a clamped offset need not
        // be whole.
        thumbPosition = new Vector2(MathF.Floor(d.x), MathF.Floor(d.y));
        if (thumbPosition.magnitude > r) thumbPosition = thumbPosition.normalized * r;
        // Callbacks run before the axes and the thumb are updated: they find the new offset in
        // thumbPosition, while the axes still hold the previous one.
        onTouchMove.Invoke();
        WriteAxes(thumbPosition);
        if (thumb != null) thumb.anchoredPosition = thumbPosition;
    }

    private void OnGestureEnd(TouchGesture g)
    {
        if (g.gestureid == pointerId) ResetStatus();
    }

    /// <summary>Frees the stick: thumb and axes back to zero, a dynamic stick hidden, <see cref="onTouchUp"/> run.</summary>
    private void ResetStatus()
    {
        if (joystickType == JoystickType.Dynamic && _visible) visible = false;
        thumbPosition = Vector2.zero;
        if (thumb != null) thumb.anchoredPosition = Vector2.zero;
        // Here the axes are zeroed before the callbacks, so onTouchUp handlers read a stick at
        // rest.
        WriteAxes(Vector2.zero);
        onTouchUp.Invoke();
        // Freed last: while onTouchUp runs, the stick still counts as held and cannot be claimed
        // by another gesture.
        pointerId = -1;
        _isUseing = false;
    }

    // Shows values that others wrote to the axes while nobody holds the stick.
    private void Follow()
    {
        // A held stick is driven by its finger; following the axes then would read back the
        // stick's own output and scale it again.
        if (pointerId != -1 || !_activated || !_visible || !enableAxis) return;
        float h = InputManager.GetAxis(horizontalAxisName), v = InputManager.GetAxis(verticalAxisName);
        // Nothing written and the thumb at rest: leave without raising an event. A zero with the
        // thumb still displaced goes on, so that the thumb returns.
        if (h == 0f && v == 0f && IsZero(thumbPosition)) return;
        float r = GetRadius();
        // Written values count as fractions of the radius, unlike the pixel offsets of a drag.
        // With radius 80, 0.5 gives 40 and -0.33 gives -26.4, floored to -27.
        thumbPosition = new Vector2(MathF.Floor(h * r), MathF.Floor(v * r));
        // The thumb still stands where the last pass left it, so comparing old and new tells the
        // phase: leaving rest is a start, reaching rest is an end, anything between is a move.
        if (thumb == null || IsZero(thumb.anchoredPosition))
        {
            _isUseing = true;
            onTouchStart.Invoke();
        }
        else if (IsZero(thumbPosition))
        {
            _isUseing = false;
            onTouchUp.Invoke();
        }
        else
        {
            onTouchMove.Invoke();
        }
        // Must come after the comparison above, which needs the old position.
        if (thumb != null) thumb.anchoredPosition = thumbPosition;
        ColourTips(thumbPosition);
    }

    private void WriteAxes(Vector2 d)
    {
        ColourTips(d);
        if (_useX) horizomtalAxis?.Update(d.x);
        if (_useY) verticalAxis?.Update(d.y);
    }

    /// <summary>
    /// Strict signs leave both tips of a resting axis in the default colour: an offset of (12, 0)
    /// lights the right tip alone. An axis that is off or not yet made leaves its tips untouched.
    /// </summary>
    private void ColourTips(Vector2 d)
    {
        if (!useTip) return;
        if (_useX && horizomtalAxis is not null)
        {
            SetColour(_imgL, d.x < 0f ? colorHighLight : colorDefault);
            SetColour(_imgR, d.x > 0f ? colorHighLight : colorDefault);
        }
        if (_useY && verticalAxis is not null)
        {
            SetColour(_imgB, d.y < 0f ? colorHighLight : colorDefault);
            SetColour(_imgT, d.y > 0f ? colorHighLight : colorDefault);
        }
    }

    private static void SetColour(Image? image, Color c)
    {
        if (image != null) image.color = c;
    }

    // Whether a dynamic stick may start at screen point p, and p in the root canvas's space. Comparisons are strict.
    private bool InStartArea(Vector2 p, out Vector2 local)
    {
        local = default;
        if (cachedRootCanvas == null) return false;
        RectTransform canvasRect = cachedRootCanvas.rectTransform;
        // Screen-point conversion takes no camera for an overlay canvas; other canvases need the
        // one that renders them.
        Camera? cam = cachedRootCanvas.drawsAsOverlay ? null : cachedRootCanvas.renderCamera;
        if (joystickArea == JoystickArea.UserDefined)
        {
            // The user area decides whether the touch counts, but the point is still returned in
            // canvas space, since the stick is placed by it.
            if (userArea == null || !RectTransformUtility.RectangleContainsScreenPoint(userArea, p, cam)) return false;
            return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, p, cam, out local);
        }
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, p, cam, out local)) return false;
        float x = local.x, y = local.y;
        // The signs are taken from the canvas's local origin: (-30, 40) lies in Left, Top and
        // TopLeft, while a point with x exactly 0 is in neither Left nor Right. The last arm
        // serves BottomRight.
        return joystickArea switch
        {
            JoystickArea.FullScreen => true,
            JoystickArea.Left => x < 0f,
            JoystickArea.Right => x > 0f,
            JoystickArea.Top => y > 0f,
            JoystickArea.Bottom => y < 0f,
            JoystickArea.TopLeft => y > 0f && x < 0f,
            JoystickArea.TopRight => y > 0f && x > 0f,
            JoystickArea.BottomLeft => y < 0f && x < 0f,
            _ => y < 0f && x > 0f,
        };
    }

    /// <summary>
    /// Exact comparison is enough, because rest is written as an exact zero.
    /// </summary>
    private static bool IsZero(Vector2 v) => v.x == 0f && v.y == 0f;

    private void BlockRaycasts()
    {
        // A deactivated stick stops blocking raycasts, so touches reach what lies behind it;
        // without a CanvasGroup nothing changes.
        if (GetComponent<CanvasGroup>() is { } group && group != null) group.blocksRaycasts = _activated;
    }
}
