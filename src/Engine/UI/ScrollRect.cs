/*
 * Moves a content rectangle inside a viewport and reports where the view lies within it. Wheel,
 * drag and released motion write the content's place through SetContentAnchoredPosition, while
 * scrollbars and the normalized-position setters go through SetNormalizedPosition. Both rest on
 * _viewBounds and _contentBounds, which describe the content only where it stood when last read,
 * so UpdateBounds has to run before an offset is worked out and again after a move. LateUpdate
 * closes the frame: it applies spring and inertia, compares the state with the _prev fields, then
 * syncs the scrollbars and raises onValueChanged. Layout rebuilds feed the same bounds, and
 * Rebuild caches the scrollbar data that SetLayoutHorizontal needs.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scroll view: its content moves inside the viewport by dragging, the wheel and scrollbars, with
/// elastic, clamped or unrestricted edges, inertia after release, and a value-changed event carrying the
/// normalized position (0 = left/bottom, 1 = right/top).
/// </summary>
/// <remarks>
/// Motion runs in the late-frame step on unscaled time, so a test driving the frame time by hand gets
/// the same path every run. Bounds are the viewport rectangle and the content's corners in the
/// viewport's space; content smaller than the view is treated as view-sized, anchored by its pivot.
/// </remarks>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler,
    IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1, AutoHideAndExpandViewport = 2 }

    /// <summary>The event of a scroll view's move, with the normalized position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2> { }

    private RectTransform? _content, _viewport;
    private bool _horizontal = true, _vertical = true;
    private MovementType _movementType = MovementType.Elastic;
    private float _elasticity = 0.1f, _decelerationRate = 0.135f, _scrollSensitivity = 1f;
    private bool _inertia = true;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private ScrollbarVisibility _hVisibility, _vVisibility;
    private float _hSpacing, _vSpacing;
    private ScrollRectEvent _onValueChanged = new();

    /// <summary>
    /// _prevPosition is the content's place at the last UpdatePrevData; LateUpdate derives the drag
    /// speed from it and uses it to detect a move.
    /// </summary>
    private Vector2 _prevPosition, _velocity;
    private ScrollDrag _drag;
    private Bounds _contentBounds, _viewBounds, _prevContentBounds, _prevViewBounds;
    /// <summary>
    /// _hasRebuiltLayout turns true after a PostLayout rebuild and false on disable; while it is
    /// false, scrolling first forces a canvas update. The expand flags and the bar sizes below are
    /// a cache filled in the Prelayout step.
    /// </summary>
    private bool _hasRebuiltLayout, _hSliderExpand, _vSliderExpand;
    private float _hSliderHeight, _vSliderWidth;
    /// <summary>
    /// Created once, so that adding and removing a listener pass the same delegate.
    /// </summary>
    private readonly Action<float> _setHorizontal, _setVertical;
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly Vector3[] s_corners = new Vector3[4];

    public ScrollRect()
    {
        _setHorizontal = SetHorizontalNormalizedPosition;
        _setVertical = SetVerticalNormalizedPosition;
    }

    /// <summary>
    /// Assigning content marks nothing dirty; the next LateUpdate reads the new boxes and reports
    /// the change if they differ from the previous ones.
    /// </summary>
    public RectTransform? content { get => _content; set => _content = value; }
    public bool horizontal { get => _horizontal; set => _horizontal = value; }
    public bool vertical { get => _vertical; set => _vertical = value; }
    public MovementType movementType { get => _movementType; set => _movementType = value; }
    /// <summary>Smoothing time (seconds) of the elastic return.</summary>
    public float elasticity { get => _elasticity; set => _elasticity = value; }
    public bool inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Share of the velocity left after one second.</summary>
    public float decelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float scrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    public RectTransform? viewport
    {
        get => _viewport;
        set { _viewport = value; SetDirtyCaching(); }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // The listener is attached here only while the view is active; a bar assigned earlier
            // gets it in OnEnable, so it is not attached twice.
            _horizontalScrollbar = ScrollMath.SwapScrollbar(_horizontalScrollbar, value, _setHorizontal, isActiveAndEnabled);
            SetDirtyCaching();
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = ScrollMath.SwapScrollbar(_verticalScrollbar, value, _setVertical, isActiveAndEnabled);
            SetDirtyCaching();
        }
    }

    /// <summary>
    /// Visibility decides the cached expand flags, so a change must register for a rebuild as well
    /// as mark the layout.
    /// </summary>
    public ScrollbarVisibility horizontalScrollbarVisibility { get => _hVisibility; set { _hVisibility = value; SetDirtyCaching(); } }
    public ScrollbarVisibility verticalScrollbarVisibility { get => _vVisibility; set { _vVisibility = value; SetDirtyCaching(); } }
    /// <summary>
    /// Spacing is read directly in SetLayoutHorizontal and is not cached, so marking the layout is
    /// enough.
    /// </summary>
    public float horizontalScrollbarSpacing { get => _hSpacing; set { _hSpacing = value; SetDirty(); } }
    public float verticalScrollbarSpacing { get => _vSpacing; set { _vSpacing = value; SetDirty(); } }

    /// <summary>
    /// Null becomes an empty event, so LateUpdate can invoke it without a check.
    /// </summary>
    public ScrollRectEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }

    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Without an assigned viewport the view's own rectangle serves as one.
    /// </summary>
    protected RectTransform viewRect => _viewport ?? (RectTransform)transform;

    private RectTransform rectTransform => (RectTransform)transform;

    /// <summary>
    /// The 0.01 margin keeps rounding from counting as overflow: content 200.005 wide in a view of
    /// 200 needs no scrolling.
    /// </summary>
    private bool hScrollingNeeded => _contentBounds.size.x > _viewBounds.size.x + 0.01f;
    private bool vScrollingNeeded => _contentBounds.size.y > _viewBounds.size.y + 0.01f;

    public virtual void Rebuild(CanvasUpdate executing)
    {
        // Must come before the layout pass, since SetLayoutHorizontal reads the flags and sizes
        // cached here.
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            // Storing the state now means that a change made by the layout itself does not raise
            // onValueChanged in the next LateUpdate.
            UpdatePrevData();
            _hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    bool ICanvasElement.IsDestroyed() => IsDestroyed;

    private void UpdateCachedData()
    {
        // Expanding requires the bar and the viewport both to be direct children of this object,
        // because the viewport is stretched by anchors relative to its parent and the bar takes
        // its room from that same area.
        _hSliderExpand = _hVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && _horizontalScrollbar is not null
            && ReferenceEquals(_horizontalScrollbar.transform.parent, transform) && ReferenceEquals(viewRect.parent, transform);
        _vSliderExpand = _vVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && _verticalScrollbar is not null
            && ReferenceEquals(_verticalScrollbar.transform.parent, transform) && ReferenceEquals(viewRect.parent, transform);
        _hSliderHeight = _horizontalScrollbar is not null ? ((RectTransform)_horizontalScrollbar.transform).rect.height : 0f;
        _vSliderWidth = _verticalScrollbar is not null ? ((RectTransform)_verticalScrollbar.transform).rect.width : 0f;
    }

    protected override void OnEnable()
    {
        _horizontalScrollbar?.onValueChanged.AddListener(_setHorizontal);
        _verticalScrollbar?.onValueChanged.AddListener(_setVertical);
        // Registers even when there is no content, whereas SetDirty below returns early in that
        // case.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        _horizontalScrollbar?.onValueChanged.RemoveListener(_setHorizontal);
        _verticalScrollbar?.onValueChanged.RemoveListener(_setVertical);
        _drag.Stop();
        // Makes the first scroll after the view is enabled again wait for a fresh layout and not
        // use boxes from before.
        _hasRebuiltLayout = false;
        _velocity = Vector2.zero;
        // Marks the layout directly and not through SetDirty, whose IsActive check would drop the
        // request for a view without content.
        if (Owner is not null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    /// <summary>
    /// Content is part of being active, which is why handlers that pass this check may use _content
    /// without a null test.
    /// </summary>
    public override bool IsActive() => base.IsActive() && _content is not null;

    private void EnsureLayoutHasRebuilt()
    {
        // During a running layout rebuild nothing is forced, as that would start a canvas update
        // from inside one.
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    public virtual void StopMovement() => _velocity = Vector2.zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        Vector2 delta = ScrollMath.WheelDelta(data.scrollDelta, _horizontal, _vertical);
        // Drops leftover inertia, so that coasting does not add to the wheel step.
        if (data.IsScrolling()) _velocity = Vector2.zero;
        // With a sensitivity of 10, a wheel turn of (0, 2) becomes a delta of (0, -2) and moves
        // the content by -20 on y.
        Vector2 position = _content!.anchoredPosition + delta * _scrollSensitivity;
        // Only Clamped trims the step here. An elastic view may pass its edge and is brought back
        // by LateUpdate.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // A press stops coasting content at once, before it is known whether a drag will follow.
        if (ScrollDrag.IsPrimary(eventData)) _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!ScrollDrag.IsPrimary(eventData) || !IsActive()) return;
        UpdateBounds();
        // The content's place is stored along with the pointer's, so OnDrag can work from the
        // start of the drag and need not add up small steps.
        _drag.Begin(eventData, viewRect, _content!.anchoredPosition);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _drag.End(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !_drag.TryGetPointerDelta(eventData, viewRect, out Vector2 pointerDelta)) return;
        UpdateBounds();
        Vector2 position = _drag.contentStart + pointerDelta;
        // The boxes describe the content where it is now, so the offset is asked for the move from
        // there to the target, not for the whole drag.
        Vector2 offset = CalculateOffset(position - _content!.anchoredPosition);
        // Clamped stops at the edge; Unrestricted has a zero offset and follows the pointer.
        // Elastic example: with a view 200 high and a target 100 past the edge, the offset is -100
        // and the pull about -43.1, so the content ends about 43.1 past the edge.
        SetContentAnchoredPosition(ScrollDrag.Pull(position, offset, _movementType == MovementType.Elastic, _viewBounds.size, 1f));
    }

    /// <summary>Moves the content on the axes that may scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        // An axis that may not scroll keeps its present coordinate whatever the caller asked for.
        if (!_horizontal) position.x = _content!.anchoredPosition.x;
        if (!_vertical) position.y = _content!.anchoredPosition.y;
        if (position != _content!.anchoredPosition)
        {
            _content.anchoredPosition = position;
            // Keeps the boxes in step with the new place for whatever the caller computes next.
            UpdateBounds();
        }
    }

    protected virtual void LateUpdate()
    {
        if (_content is null) return;
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        // A zero move asks how far the content is out of place right now, for instance after an
        // elastic drag was let go.
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!_drag.dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            Vector2 position = _content.anchoredPosition;
            // With zero or negative sensitivity the spring takes three times as long: an
            // elasticity of 0.1 gives 0.3 seconds.
            float smoothTime = _scrollSensitivity <= 0f ? _elasticity * 3f : _elasticity;
            // Inertia example with the default rate 0.135: a speed of 1000 over a frame of 0.02 s
            // falls to about 960.7, and the content moves about 19.2 units.
            position = ScrollMath.ReleasedMove(position, offset, ref _velocity, _movementType == MovementType.Elastic, smoothTime,
                _inertia, _decelerationRate, dt);
            if (_movementType == MovementType.Clamped)
            {
                // Coasting may have carried the content past its edge, so the step is trimmed
                // before it is written.
                offset = CalculateOffset(position - _content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        // While dragging, the speed is only measured, so the content can coast on after release. A
        // frame of zero length is skipped because the step is divided by dt.
        if (_drag.dragging && _inertia && dt > 0f)
        {
            Vector3 newVelocity = (_content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the latest speed and so smooths uneven pointer steps: at dt 0.02 the
            // new value counts for 20 percent.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        // Comparing the boxes as well as the position reports a resize of the view or content even
        // when nothing moved.
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(normalizedPosition);
            // Runs after the listeners, so a move they make is stored as already seen and does not
            // raise the event again next frame.
            UpdatePrevData();
        }
        // Checked a second time because the motion and the listeners above may have led to boxes
        // of another size.
        UpdateScrollbarVisibility();
    }

    protected void UpdatePrevData()
    {
        _prevPosition = _content is null ? Vector2.zero : _content.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null)
        {
            // An overshoot shrinks the handle: a view of 200 on content of 800 gives 0.25, but
            // with an offset of 50 it gives 150 / 800 = 0.1875.
            _horizontalScrollbar.size = ScrollMath.ScrollbarSize(_viewBounds.size.x, offset.x, _contentBounds.size.x);
            // Set without notifying, as the bar's listener would otherwise call
            // SetNormalizedPosition, which can move the content and clear its velocity.
            _horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.size = ScrollMath.ScrollbarSize(_viewBounds.size.y, offset.y, _contentBounds.size.y);
            _verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Where the view lies within the content along an axis (0 x, 1 y): 0 at the start, 1 at the end.</summary>
    private float GetNormalizedPosition(int axis)
    {
        // Reading the position refreshes the boxes first, so the result includes moves made since
        // the last frame step.
        UpdateBounds();
        float content = _contentBounds.size[axis], view = _viewBounds.size[axis];
        // Content that fits has no hidden length to divide by, so the answer is just 0 or 1.
        if (content <= view || Mathf.Approximately(content, view))
            return _viewBounds.min[axis] > _contentBounds.min[axis] ? 1 : 0;
        // Example: a view from -100 to 100 over content from -300 to 300 gives 200 / 400 = 0.5.
        // The result is not clamped, so an overshoot reads below 0 or above 1.
        return (_viewBounds.min[axis] - _contentBounds.min[axis]) / (content - view);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>Moves the content so that the view shows <paramref name="value"/> (0..1) of the way along <paramref name="axis"/>.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        float hiddenLength = _contentBounds.size[axis] - _viewBounds.size[axis];
        // Where the content's low edge must lie in the view's space. With a view minimum of -100,
        // a hidden length of 400 and a value of 0.25 it is -200; content now at -300 therefore
        // moves by +100.
        float contentBoundsMinPosition = _viewBounds.min[axis] - value * hiddenLength;
        float newLocalPosition = _content.localPosition[axis] + contentBoundsMinPosition - _contentBounds.min[axis];
        Vector3 localPosition = _content.localPosition;
        // Moves of 0.01 or less are ignored, and then the velocity is left alone too.
        if (MathF.Abs(localPosition[axis] - newLocalPosition) > 0.01f)
        {
            localPosition[axis] = newLocalPosition;
            _content.localPosition = localPosition;
            // Stops inertia on this axis only, so it does not carry the content away from the
            // requested place.
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }

    private void UpdateScrollbarVisibility()
    {
        // Only Permanent follows the axis switch; both hiding modes follow the need. Giving the
        // freed room to the viewport is left to SetLayoutHorizontal.
        UpdateOneScrollbarVisibility(vScrollingNeeded, _vertical, _vVisibility, _verticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, _horizontal, _hVisibility, _horizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? scrollbar) =>
        ScrollMath.UpdateScrollbarVisibility(scrollbar, needed, axisEnabled, visibility);

    /// <summary>Re-reads the view and content boxes (in the view's space).</summary>
    protected void UpdateBounds()
    {
        ScrollMath.ReadBounds(viewRect, _content, s_corners, out _viewBounds, out _contentBounds);
        if (_content is null) return;
        Vector3 contentSize = _contentBounds.size;
        Vector3 contentPos = _contentBounds.center;
        Vector2 contentPivot = _content.pivot;
        // Grows small content on the copies, which are then written back. Example: content 120
        // high in a view of 200 with pivot y 1 has an excess of 80, so the centre drops by 40 and
        // the top edge stays where it was.
        AdjustBounds(ref _viewBounds, ref contentPivot, ref contentSize, ref contentPos);
        _contentBounds.size = contentSize;
        _contentBounds.center = contentPos;

        if (_movementType == MovementType.Clamped)
        {
            // Keep the content inside after a size change too.
            Vector2 delta = Vector2.zero;
            if (_viewBounds.max.x > _contentBounds.max.x) delta.x = MathF.Min(_viewBounds.min.x - _contentBounds.min.x, _viewBounds.max.x - _contentBounds.max.x);
            else if (_viewBounds.min.x < _contentBounds.min.x) delta.x = MathF.Max(_viewBounds.min.x - _contentBounds.min.x, _viewBounds.max.x - _contentBounds.max.x);
            if (_viewBounds.min.y < _contentBounds.min.y) delta.y = MathF.Max(_viewBounds.min.y - _contentBounds.min.y, _viewBounds.max.y - _contentBounds.max.y);
            else if (_viewBounds.max.y > _contentBounds.max.y) delta.y = MathF.Min(_viewBounds.min.y - _contentBounds.min.y, _viewBounds.max.y - _contentBounds.max.y);
            if (delta.sqrMagnitude > float.Epsilon)
            {
                contentPos = _content.anchoredPosition + delta;
                if (!_horizontal) contentPos.x = _content.anchoredPosition.x;
                if (!_vertical) contentPos.y = _content.anchoredPosition.y;
                AdjustBounds(ref _viewBounds, ref contentPivot, ref contentSize, ref contentPos);
            }
        }
    }

    private static void AdjustBounds(ref Bounds viewBounds, ref Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos) =>
        ScrollMath.GrowToView(viewBounds, contentPivot, ref contentSize, ref contentPos);

    /// <summary>
    /// The content's box as it is, without the growth to view size that UpdateBounds applies.
    /// </summary>
    private Bounds GetBounds() => _content is null ? default : ScrollMath.ContentBounds(_content, viewRect, s_corners);

    /// <summary>Correction that would keep the content covering the view after a move of <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        // Uses the stored boxes, so UpdateBounds must have run since the last move. Example: with
        // a view from -100 to 100 and content from -90 to 310, a zero delta gives -10. An axis
        // that may not scroll stays 0.
        Vector2 offset = Vector2.zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        if (_horizontal) offset.x = ScrollMath.EdgeOffset(_viewBounds.min.x, _viewBounds.max.x, _contentBounds.min.x, _contentBounds.max.x, delta.x);
        if (_vertical) offset.y = ScrollMath.EdgeOffset(_viewBounds.min.y, _viewBounds.max.y, _contentBounds.min.y, _contentBounds.max.y, delta.y);
        return offset;
    }

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        // Adds to SetDirty the registration that leads to Rebuild, where the cached scrollbar data
        // is renewed.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => -1;
    public virtual float preferredHeight => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => -1;

    public virtual void SetLayoutHorizontal()
    {
        if (_hSliderExpand || _vSliderExpand)
        {
            // Stretch the viewport over the view, then make room for the scrollbars that are needed.
            viewRect.anchorMin = Vector2.zero;
            viewRect.anchorMax = Vector2.one;
            viewRect.sizeDelta = Vector2.zero;
            viewRect.anchoredPosition = Vector2.zero;
            // The content is laid out again at the full viewport size first, so the tests below
            // measure the need for bars against the largest view.
            LayoutRebuilder.ForceRebuildLayoutImmediate(_content!);
            Rect vr = viewRect.rect;
            _viewBounds = new Bounds(vr.center, vr.size);
            _contentBounds = GetBounds();
        }
        if (_vSliderExpand && vScrollingNeeded)
        {
            // With stretched anchors a negative sizeDelta is an inset: a bar 20 wide with spacing
            // 5 makes the viewport 25 narrower.
            viewRect.sizeDelta = new Vector2(-(_vSliderWidth + _vSpacing), viewRect.sizeDelta.y);
            // A narrower viewport can change the content's own layout, so it is rebuilt before the
            // boxes are read again.
            LayoutRebuilder.ForceRebuildLayoutImmediate(_content!);
            Rect vr = viewRect.rect;
            _viewBounds = new Bounds(vr.center, vr.size);
            _contentBounds = GetBounds();
        }
        // Tested after the vertical bar took its room, as that can create the need: content 190
        // wide fits a view of 200 but not one of 175.
        if (_hSliderExpand && hScrollingNeeded)
        {
            viewRect.sizeDelta = new Vector2(viewRect.sizeDelta.x, -(_hSliderHeight + _hSpacing));
            Rect vr = viewRect.rect;
            _viewBounds = new Bounds(vr.center, vr.size);
            _contentBounds = GetBounds();
        }
    }

    public virtual void SetLayoutVertical()
    {
        // Reads the boxes again, since sizes may have changed after the horizontal step; the
        // PostLayout rebuild later replaces them with grown ones.
        Rect vr = viewRect.rect;
        _viewBounds = new Bounds(vr.center, vr.size);
        _contentBounds = GetBounds();
    }
}
