using Engine;
using Engine.EventSystems;
using Engine.UI;

// Drag, wheel, inertia, edges, bounds and the item-based normalized position.
public abstract partial class LoopScrollRect
{
    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        Vector2 delta = ScrollMath.WheelDelta(data.scrollDelta, _horizontal, _vertical);
        Vector2 position = _content!.anchoredPosition + delta * _scrollSensitivity;
        if (_movementType == ScrollRect.MovementType.Clamped) position += CalculateOffset(position - _content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (ScrollDrag.IsPrimary(eventData)) _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!ScrollDrag.IsPrimary(eventData) || !IsActive()) return;
        UpdateBounds();
        _drag.Begin(eventData, viewRect, _content!.anchoredPosition);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _drag.End(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive() || !_drag.TryGetPointerDelta(eventData, viewRect, out Vector2 pointerDelta)) return;
        // The bounds update may add or remove cells and shift the drag's start with the content.
        UpdateBounds();
        Vector2 position = _drag.contentStart + pointerDelta;
        Vector2 offset = CalculateOffset(position - _content!.anchoredPosition);
        SetContentAnchoredPosition(ScrollDrag.Pull(position, offset, _movementType == ScrollRect.MovementType.Elastic, _viewBounds.size, rubberScale));
    }

    /// <summary>Moves the content on the axes that may scroll.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!_horizontal) position.x = _content!.anchoredPosition.x;
        if (!_vertical) position.y = _content!.anchoredPosition.y;
        if (position != _content!.anchoredPosition)
        {
            _content.anchoredPosition = position;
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
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!_drag.dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            Vector2 position = _content.anchoredPosition;
            position = ScrollMath.ReleasedMove(position, offset, ref _velocity, _movementType == ScrollRect.MovementType.Elastic, _elasticity,
                _inertia, _decelerationRate, dt);
            if (_velocity != Vector2.zero)
            {
                if (_movementType == ScrollRect.MovementType.Clamped)
                {
                    offset = CalculateOffset(position - _content.anchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
        }
        if (_drag.dragging && _inertia && dt > 0f)
        {
            Vector3 newVelocity = (_content.anchoredPosition - m_PrevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        // The scrollbar and the position count items, so a change of the live items is a change too, even where the
        // content's box stays the same (a first fill that exactly covers the view).
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || _content.anchoredPosition != m_PrevPosition
            || itemTypeStart != _prevItemStart || itemTypeEnd != _prevItemEnd)
        {
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }
        UpdateScrollbarVisibility();
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = _content is null ? Vector2.zero : _content.anchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _prevItemStart = itemTypeStart;
        _prevItemEnd = itemTypeEnd;
    }

    /// <summary>
    /// Re-reads the view and content boxes (in the view's space); with <paramref name="updateItems"/>, first
    /// adds and removes cells for them and lays the content out again when anything changed.
    /// </summary>
    protected void UpdateBounds(bool updateItems = true)
    {
        ScrollMath.ReadBounds(viewRect, _content, s_corners, out _viewBounds, out _contentBounds);
        if (_content is null) return;
        if (Application.isPlaying && updateItems && UpdateItems(_viewBounds, _contentBounds))
        {
            // Only the content's own layout places the cells: far cheaper than updating every canvas.
            LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
            _contentBounds = ScrollMath.ContentBounds(_content, viewRect, s_corners);
        }
        ScrollMath.GrowToView(_viewBounds, _content.pivot, ref _contentBounds);
    }

    /// <summary>Correction that would keep the content covering the view after a move of <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (_movementType == ScrollRect.MovementType.Unrestricted) return offset;
        if (_horizontal) offset.x = ScrollMath.EdgeOffset(_viewBounds.min.x, _viewBounds.max.x, _contentBounds.min.x, _contentBounds.max.x, delta.x);
        if (_vertical) offset.y = ScrollMath.EdgeOffset(_viewBounds.min.y, _viewBounds.max.y, _contentBounds.min.y, _contentBounds.max.y, delta.y);
        return offset;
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

    public void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    public void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    // The list as if every item were laid out: one item's length, all items' length, and where item 0 would
    // start (min x for a horizontal list, max y for a vertical one).
    private bool TryGetItemSpan(int axis, out float total, out float offset)
    {
        total = offset = 0;
        int live = itemTypeEnd - itemTypeStart;
        if (totalCount <= 0 || live <= 0) return false;
        float element = _contentBounds.size[axis] / live;
        total = element * totalCount;
        offset = axis == 0 ? _contentBounds.min.x - element * itemTypeStart : _contentBounds.max.y + element * itemTypeStart;
        return true;
    }

    /// <summary>0 at item 0, 1 at the last item (left to right, top to bottom); 0.5 while nothing is live.</summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        if (!TryGetItemSpan(axis, out float total, out float offset)) return 0.5f;
        float view = _viewBounds.size[axis];
        if (axis == 0)
            return total <= view ? (_viewBounds.min.x > offset ? 1 : 0) : (_viewBounds.min.x - offset) / (total - view);
        return total <= view ? (offset > _viewBounds.max.y ? 1 : 0) : (offset - _viewBounds.max.y) / (total - view);
    }

    /// <summary>Moves the content so that the view shows <paramref name="value"/> (0..1) of the items along <paramref name="axis"/>.</summary>
    public virtual void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        if (!TryGetItemSpan(axis, out float total, out float offset)) return;
        float hidden = total - _viewBounds.size[axis];
        Vector3 local = _content.localPosition;
        float target = axis == 0
            ? local.x + _viewBounds.min.x - value * hidden - offset
            : local.y - (offset - value * hidden - _viewBounds.max.y);
        if (MathF.Abs(local[axis] - target) > 0.01f)
        {
            local[axis] = target;
            _content.localPosition = local;
            _velocity[axis] = 0;
            UpdateBounds();
        }
    }
}
