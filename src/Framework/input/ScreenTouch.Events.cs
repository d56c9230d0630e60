/*
 * Holds the touch service's static events and turns a recognised gesture into the right one.
 * SceneDispatch and UIDispatch both switch on gestureType, the first raising the On_ events and
 * the second mainly their OnUI_ twins. Subscribers are shared by the whole process, so they can be
 * removed in bulk in two ways: DropAllHandlers puts a do-nothing handler in each event,
 * ClearAllHandlers sets them to null. An event added here needs a line in both, and a case in the
 * dispatcher that should raise it.
 */
namespace Tovrell;

// The handler types and the 28 static events. Field-like events add and remove by a compare-and-swap loop, so
// a handler may subscribe or unsubscribe while an event is raised; the change applies to later raises.
public partial class ScreenTouch
{
    /// <summary>
    /// The signatures are alike but the types are distinct, so a delegate made for one kind of
    /// event cannot be added to another. A listener that handles drags and long taps with one
    /// method, as Joystick does, needs a delegate object for each type.
    /// </summary>
    public delegate void TouchOnScreenHandler(TouchGesture gesture);
    public delegate void TouchStartHandler(TouchGesture gesture);
    public delegate void ClickInsideHandler(TouchGesture gesture);
    public delegate void ClickHandler(TouchGesture gesture);
    public delegate void LongTapStartHandler(TouchGesture gesture);
    public delegate void LongTapHandler(TouchGesture gesture);
    public delegate void LongTapEndHandler(TouchGesture gesture);
    public delegate void DragStartHandler(TouchGesture gesture);
    public delegate void DragHandler(TouchGesture gesture);
    public delegate void DragEndHandler(TouchGesture gesture);
    public delegate void PinchInHandler(TouchGesture gesture);
    public delegate void PinchHandler(TouchGesture gesture);
    public delegate void PinchOutHandler(TouchGesture gesture);
    public delegate void PinchEndHandler(TouchGesture gesture);
    public delegate void KeepLastHandler(TouchGesture geture);
    public delegate void DisableHandler(TouchGesture gesture);

    /// <summary>
    /// Has no OnUI_ twin: UIDispatch raises it, and SceneDispatch has no case for its kind.
    /// </summary>
    public static event TouchOnScreenHandler? On_TouchScreen;
    public static event TouchStartHandler? On_TouchStart;
    public static event ClickHandler? On_Click;
    public static event LongTapStartHandler? On_LongTapStart;
    public static event LongTapHandler? On_LongTap;
    public static event LongTapEndHandler? On_LongTapEnd;
    public static event DragStartHandler? On_DragStart;
    public static event DragHandler? On_Drag;
    public static event DragEndHandler? On_DragEnd;
    public static event PinchInHandler? On_PinchIn;
    public static event PinchHandler? On_Pinch;
    public static event PinchEndHandler? On_PinchEnd;
    public static event KeepLastHandler? On_KeepLast;
    /// <summary>Raised when the service is disabled, once for each UI gesture that holds fingers.</summary>
    public static event DisableHandler? On_Disable;
    public static event TouchStartHandler? OnUI_TouchStart;
    public static event ClickHandler? OnUI_Click;
    /// <summary>Raised before a UI click or long-tap end, and before a UI drag end that finishes on its object.</summary>
    public static event ClickInsideHandler? OnUI_ClickInside;
    public static event LongTapStartHandler? OnUI_LongTapStart;
    public static event LongTapHandler? OnUI_LongTap;
    public static event LongTapEndHandler? OnUI_LongTapEnd;
    public static event DragStartHandler? OnUI_DragStart;
    public static event DragHandler? OnUI_Drag;
    public static event DragEndHandler? OnUI_DragEnd;
    public static event PinchInHandler? OnUI_PinchIn;
    public static event PinchHandler? OnUI_Pinch;
    public static event PinchEndHandler? OnUI_PinchEnd;
    public static event KeepLastHandler? OnUI_KeepLast;
    /// <summary>Raised when the service is disabled, once for each scene gesture that holds fingers.</summary>
    public static event DisableHandler? OnUI_Disable;

    // What every event holds after any service is destroyed: one do-nothing handler per type, made once.
    private static readonly TouchOnScreenHandler s_noTouchOnScreen = static _ => { };
    /// <summary>
    /// Scene and UI events of the same type share one instance, so 15 handlers fill 28 events: 13
    /// types serve two events each, while the touch-screen and click-inside types serve one each.
    /// </summary>
    private static readonly TouchStartHandler s_noTouchStart = static _ => { };
    private static readonly ClickInsideHandler s_noClickInside = static _ => { };
    private static readonly ClickHandler s_noClick = static _ => { };
    private static readonly LongTapStartHandler s_noLongTapStart = static _ => { };
    private static readonly LongTapHandler s_noLongTap = static _ => { };
    private static readonly LongTapEndHandler s_noLongTapEnd = static _ => { };
    private static readonly DragStartHandler s_noDragStart = static _ => { };
    private static readonly DragHandler s_noDrag = static _ => { };
    private static readonly DragEndHandler s_noDragEnd = static _ => { };
    private static readonly PinchInHandler s_noPinchIn = static _ => { };
    private static readonly PinchHandler s_noPinch = static _ => { };
    private static readonly PinchEndHandler s_noPinchEnd = static _ => { };
    private static readonly KeepLastHandler s_noKeepLast = static _ => { };
    private static readonly DisableHandler s_noDisable = static _ => { };

    /// <summary>Ends every native and Lua subscription of all 28 events.</summary>
    private static void DropAllHandlers()
    {
        // Assigning replaces the whole subscriber list. A listener that unsubscribes afterwards,
        // such as a Joystick destroyed later, removes a delegate that is no longer there, which
        // does nothing; one that subscribes afterwards is added behind the do-nothing handler.
        On_TouchScreen = s_noTouchOnScreen;
        On_TouchStart = s_noTouchStart;
        On_Click = s_noClick;
        On_LongTapStart = s_noLongTapStart;
        On_LongTap = s_noLongTap;
        On_LongTapEnd = s_noLongTapEnd;
        On_DragStart = s_noDragStart;
        On_Drag = s_noDrag;
        On_DragEnd = s_noDragEnd;
        On_PinchIn = s_noPinchIn;
        On_Pinch = s_noPinch;
        On_PinchEnd = s_noPinchEnd;
        On_KeepLast = s_noKeepLast;
        On_Disable = s_noDisable;
        // The UI events get the same instances as their scene twins above.
        OnUI_TouchStart = s_noTouchStart;
        OnUI_Click = s_noClick;
        OnUI_ClickInside = s_noClickInside;
        OnUI_LongTapStart = s_noLongTapStart;
        OnUI_LongTap = s_noLongTap;
        OnUI_LongTapEnd = s_noLongTapEnd;
        OnUI_DragStart = s_noDragStart;
        OnUI_Drag = s_noDrag;
        OnUI_DragEnd = s_noDragEnd;
        OnUI_PinchIn = s_noPinchIn;
        OnUI_Pinch = s_noPinch;
        OnUI_PinchEnd = s_noPinchEnd;
        OnUI_KeepLast = s_noKeepLast;
        OnUI_Disable = s_noDisable;
    }

    /// <summary>
    /// Leaves the events null, as they are before the first subscription; the dispatchers test for
    /// null before they call.
    /// </summary>
    private static void ClearAllHandlers()
    {
        On_TouchScreen = null; On_TouchStart = null; On_Click = null; On_LongTapStart = null; On_LongTap = null;
        On_LongTapEnd = null; On_DragStart = null; On_Drag = null; On_DragEnd = null; On_PinchIn = null; On_Pinch = null;
        On_PinchEnd = null; On_KeepLast = null; On_Disable = null; OnUI_TouchStart = null; OnUI_Click = null;
        OnUI_ClickInside = null; OnUI_LongTapStart = null; OnUI_LongTap = null; OnUI_LongTapEnd = null; OnUI_DragStart = null;
        OnUI_Drag = null; OnUI_DragEnd = null; OnUI_PinchIn = null; OnUI_Pinch = null; OnUI_PinchEnd = null;
        OnUI_KeepLast = null; OnUI_Disable = null;
    }

    /// <summary>Raises the scene event of the gesture's kind; kinds without one raise nothing.</summary>
    private static void SceneDispatch(TouchGesture g)
    {
        // Without a default case, a kind not listed, such as On_TouchScreen, passes through
        // silently. Handlers run one after another in the order they subscribed, and an exception
        // from one keeps the later ones from running.
        switch (g.gestureType)
        {
            case TouchGestureType.On_TouchStart: On_TouchStart?.Invoke(g); break;
            case TouchGestureType.On_Click: On_Click?.Invoke(g); break;
            case TouchGestureType.On_LongTapStart: On_LongTapStart?.Invoke(g); break;
            case TouchGestureType.On_LongTap: On_LongTap?.Invoke(g); break;
            case TouchGestureType.On_LongTapEnd: On_LongTapEnd?.Invoke(g); break;
            case TouchGestureType.On_DragStart: On_DragStart?.Invoke(g); break;
            case TouchGestureType.On_Drag: On_Drag?.Invoke(g); break;
            case TouchGestureType.On_DragEnd: On_DragEnd?.Invoke(g); break;
            case TouchGestureType.On_PinchIn: On_PinchIn?.Invoke(g); break;
            case TouchGestureType.On_Pinch: On_Pinch?.Invoke(g); break;
            case TouchGestureType.On_PinchEnd: On_PinchEnd?.Invoke(g); break;
            case TouchGestureType.On_KeepLast: On_KeepLast?.Invoke(g); break;
        }
    }

    /// <summary>Raises the UI events of the gesture's kind; ends of a touch are announced inside first.</summary>
    private void UIDispatch(TouchGesture g)
    {
        switch (g.gestureType)
        {
            // The one case here that raises an On_ event; the others raise OnUI_ events.
            case TouchGestureType.On_TouchScreen: On_TouchScreen?.Invoke(g); break;
            case TouchGestureType.On_TouchStart: OnUI_TouchStart?.Invoke(g); break;
            case TouchGestureType.On_LongTapStart: OnUI_LongTapStart?.Invoke(g); break;
            case TouchGestureType.On_LongTap: OnUI_LongTap?.Invoke(g); break;
            case TouchGestureType.On_DragStart: OnUI_DragStart?.Invoke(g); break;
            case TouchGestureType.On_Drag: OnUI_Drag?.Invoke(g); break;
            case TouchGestureType.On_PinchIn: OnUI_PinchIn?.Invoke(g); break;
            case TouchGestureType.On_Pinch: OnUI_Pinch?.Invoke(g); break;
            case TouchGestureType.On_PinchEnd: OnUI_PinchEnd?.Invoke(g); break;
            case TouchGestureType.On_KeepLast: OnUI_KeepLast?.Invoke(g); break;
            case TouchGestureType.On_Click:
                // A click counts as inside without a hit test. The second event is read after the
                // first has run, so a click-inside handler that subscribes to or leaves OnUI_Click
                // changes this same click.
                OnUI_ClickInside?.Invoke(g);
                OnUI_Click?.Invoke(g);
                break;
            case TouchGestureType.On_LongTapEnd:
                // As for a click, the inside event goes first and no hit test is made.
                OnUI_ClickInside?.Invoke(g);
                OnUI_LongTapEnd?.Invoke(g);
                break;
            // The conditions run from cheap to dear: a subscriber, then a first finger, then the
            // raycast at the finger's position. The recogniser must exist by the time the third is
            // reached. After DropAllHandlers the do-nothing handler counts as a subscriber, so the
            // raycast is made then too.
            case TouchGestureType.On_DragEnd:
                // Only a drag that ends on its own object counts as inside: the hit test costs a UI raycast.
                if (OnUI_ClickInside is { } inside && g.GetTouchFingerByIndex(0) is { } f
                    && _recognizer!.IsTouchUIGameObject(f.position, g.gameObject))
                    inside(g);
                // Raised wherever the drag ends. A drag that starts on a button and is let go
                // beside it raises this event alone; let go on the button, it raises the inside
                // event first and then this one.
                OnUI_DragEnd?.Invoke(g);
                break;
        }
    }
}
