/*
 * Runs the life cycle that on-screen controls share, leaving the type-specific work to virtual
 * hooks that are empty here. Axes are registered either once in Start or at each enable, as
 * isUnregisterAtDisable decides, and the same flag decides whether disabling takes them out again.
 * Disabling saves the visible and activated states before forcing both to false, and enabling puts
 * the saved values back through the properties. While the control is enabled,
 * DoActionBeforeEndOfFrame runs from Update or FixedUpdate, and UpdateControlState follows in
 * LateUpdate. An override of a life-cycle method must call the base to keep this order.
 */
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// The base of on-screen controls: placement by anchor preset, visible and activated states with the values
/// restored on enable, and the virtual axes the control owns. Controls never move anything themselves: they
/// write their axes, and game code reads them through <see cref="InputManager"/>.
/// </summary>
public abstract class ControlBase : MonoBehaviour
{
    public enum ControlType { Joystick = 0, Button = 1, NumberSelector = 2 }

    public enum RectAnchor
    {
        UserDefined = 0, BottomLeft = 1, BottomCenter = 2, BottonRight = 3, CenterLeft = 4, Center = 5,
        CenterRight = 6, TopLeft = 7, TopCenter = 8, TopRight = 9,
    }

    public enum AxisOption { Both = 0, OnlyHorizontal = 1, OnlyVertical = 2 }

    public RectTransform? cachedRectTransform;
    public Canvas? cachedRootCanvas;
    /// <summary>
    /// The axes stay null until RegisterControlAxis runs, and it fills only those of the current
    /// control type; NumberSelector gets none from this class.
    /// </summary>
    [NonSerialized] public VirtualAxis? horizomtalAxis;
    [NonSerialized] public VirtualAxis? verticalAxis;
    [NonSerialized] public VirtualAxis? buttonAxis;
    public int pointerId = -1;
    public bool isUnregisterAtDisable;
    public bool visibleAtStart = true;
    public bool activatedAtStart = true;
    [SerializeField] protected RectAnchor _anchor;
    [SerializeField] protected Vector2 _anchorOffet;
    [SerializeField] protected bool _visible;
    [SerializeField] protected bool _activated;
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    public string buttonAxisName = "Button";
    public bool enableAxis = true;
    public bool useFixedUpdate;
    public ControlType controlType;

    public RectAnchor anchor
    {
        get => _anchor;
        set
        {
            // An unchanged value skips the placement, so after a change of the rect's size
            // SetAnchorPosition has to be called directly.
            if (_anchor == value) return;
            _anchor = value;
            SetAnchorPosition();
        }
    }

    public Vector2 anchorOffet
    {
        get => _anchorOffet;
        set
        {
            if (_anchorOffet.x == value.x && _anchorOffet.y == value.y) return;
            _anchorOffet = value;
            SetAnchorPosition();
        }
    }

    public bool visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            // The argument is true for showing and hiding alike; an override learns the new state
            // from _visible, which is already stored.
            SetVisible(true);
        }
    }

    public bool activated
    {
        get => _activated;
        set
        {
            if (_activated == value) return;
            _activated = value;
            SetActivated();
        }
    }

    /// <summary>Places the control by its anchor preset, offset inwards by <see cref="anchorOffet"/>.</summary>
    public void SetAnchorPosition()
    {
        cachedRectTransform ??= GetComponent<RectTransform>();
        // UserDefined leaves the rect where it is, so switching to it keeps the last placement.
        if (cachedRectTransform == null || _anchor == RectAnchor.UserDefined) return;
        Vector2 size = cachedRectTransform!.rect.size;
        // Half the size brings a rect with a centred pivot flush with the parent's edge before the
        // offset is added. A 200 by 100 rect with offset (10, 20) lands at (110, 70) for
        // BottomLeft and at (-110, 70) for BottonRight.
        float w = size.x / 2f, h = size.y / 2f, ox = _anchorOffet.x, oy = _anchorOffet.y;
        (Vector2 point, Vector2 position) = _anchor switch
        {
            RectAnchor.BottomLeft => (new Vector2(0f, 0f), new Vector2(w + ox, h + oy)),
            RectAnchor.BottomCenter => (new Vector2(0.5f, 0f), new Vector2(ox, h + oy)),
            RectAnchor.BottonRight => (new Vector2(1f, 0f), new Vector2(-w - ox, h + oy)),
            RectAnchor.CenterLeft => (new Vector2(0f, 0.5f), new Vector2(w + ox, oy)),
            RectAnchor.Center => (new Vector2(0.5f, 0.5f), new Vector2(ox, oy)),
            RectAnchor.CenterRight => (new Vector2(1f, 0.5f), new Vector2(-w - ox, oy)),
            RectAnchor.TopLeft => (new Vector2(0f, 1f), new Vector2(w + ox, -h - oy)),
            RectAnchor.TopCenter => (new Vector2(0.5f, 1f), new Vector2(ox, -h - oy)),
            _ => (new Vector2(1f, 1f), new Vector2(-w - ox, -h - oy)),
        };
        // Both anchors share one point, so anchoredPosition is measured from that point of the
        // parent.
        cachedRectTransform.anchorMin = point;
        cachedRectTransform.anchorMax = point;
        cachedRectTransform.anchoredPosition = position;
    }

    /// <summary>Makes and registers the axes the control type owns.</summary>
    public virtual void RegisterControlAxis()
    {
        switch (controlType)
        {
            case ControlType.Joystick:
                // Joystick axes are made once and reused by later registrations, keeping the names
                // they were built with.
                horizomtalAxis ??= new VirtualAxis(horizontalAxisName);
                verticalAxis ??= new VirtualAxis(verticalAxisName);
                InputManager.RegisterVirtualAxis(horizomtalAxis);
                InputManager.RegisterVirtualAxis(verticalAxis);
                break;
            case ControlType.Button:
                // A button gets a new axis at each registration, so a reference taken earlier no
                // longer points to the registered one.
                buttonAxis = new VirtualAxis(buttonAxisName);
                InputManager.RegisterVirtualAxis(buttonAxis);
                break;
        }
    }

    public virtual void UnregisterControlAxis()
    {
        // Removal goes by the current name fields, which must therefore still hold the names used
        // at registration.
        switch (controlType)
        {
            case ControlType.Button:
                InputManager.UnRegisterVirtualAxis(buttonAxisName);
                break;
            case ControlType.Joystick:
                InputManager.UnRegisterVirtualAxis(horizontalAxisName);
                InputManager.UnRegisterVirtualAxis(verticalAxisName);
                break;
        }
    }

    public virtual void UpdateControlState() { }

    public virtual void SetVisible(bool forceUnvisible) { }

    public virtual void SetActivated() { }

    public virtual void DoActionBeforeEndOfFrame() { }

    protected virtual void Awake()
    {
        cachedRectTransform = GetComponent<RectTransform>();
        // Only the direct parent is searched; a canvas higher up leaves this null.
        cachedRootCanvas = transform.parent != null ? transform.parent.GetComponent<Canvas>() : null;
        // The serialized states replace whatever the start fields held, so on the first enable the
        // setters find no change and call no hook.
        visibleAtStart = _visible;
        activatedAtStart = _activated;
    }

    protected virtual void Start()
    {
        if (!isUnregisterAtDisable) RegisterControlAxis();
    }

    protected virtual void OnEnable()
    {
        if (isUnregisterAtDisable) RegisterControlAxis();
        visible = visibleAtStart;
        activated = activatedAtStart;
    }

    // The axes are unregistered through the registry itself, which outlives the manager object: asking for
    // the manager here would make a new "InputManager" object while a scene unloads or the game quits.
    protected virtual void OnDisable()
    {
        if (isUnregisterAtDisable) UnregisterControlAxis();
        // Saving has to come before the clearing below, or the next enable would restore false.
        visibleAtStart = _visible;
        activatedAtStart = _activated;
        visible = false;
        activated = false;
    }

    /// <summary>
    /// Covers controls that stayed registered while disabled; with isUnregisterAtDisable set, this
    /// repeats the removal done in OnDisable.
    /// </summary>
    protected virtual void OnDestroy() => UnregisterControlAxis();

    protected virtual void Update()
    {
        if (!useFixedUpdate) DoActionBeforeEndOfFrame();
    }

    protected virtual void FixedUpdate()
    {
        // Fixed steps can run several times or not at all in a frame, and so does the action when
        // this loop is chosen.
        if (useFixedUpdate) DoActionBeforeEndOfFrame();
    }

    protected virtual void LateUpdate() => UpdateControlState();
}
