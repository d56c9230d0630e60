/*
 * Ties two optional scrollbars to the list, in both directions, and sizes the viewport around
 * them. Dragging a bar calls the normalized position setters through listeners held only while the
 * component is enabled; in return, LateUpdate and the PostLayout step of Rebuild push size and
 * value back to the bars. Setters only store a value and queue a rebuild. That rebuild first
 * caches the bars' sizes and expand flags in UpdateCachedData, then SetLayoutHorizontal uses them
 * to shrink the viewport and SetLayoutVertical reads the final boxes.
 */
using Engine;
using Engine.UI;

// Scrollbars, their visibility, and the viewport they may shrink.
public abstract partial class LoopScrollRect
{
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private ScrollRect.ScrollbarVisibility _hVisibility, _vVisibility;
    private float _hSpacing, _vSpacing;
    /// <summary>
    /// _hasRebuiltLayout turns true after PostLayout and false in OnDisable, so each enabling waits
    /// for a fresh layout. The expand flags are only as recent as the last Prelayout.
    /// </summary>
    private bool _hasRebuiltLayout, _hSliderExpand, _vSliderExpand;
    private float _hSliderHeight, _vSliderWidth;
    private Action<float>? _setHorizontal, _setVertical;
    private float _flexibleWidth = -1;

    /// <summary>
    /// Kept in a field because converting the method afresh on each access would allocate a new
    /// delegate.
    /// </summary>
    private Action<float> setHorizontal => _setHorizontal ??= SetHorizontalNormalizedPosition;
    private Action<float> setVertical => _setVertical ??= SetVerticalNormalizedPosition;

    [SerializeField]
    public Scrollbar? horizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // The active state is passed because a bar assigned while disabled gets its listener
            // later, in OnEnable.
            _horizontalScrollbar = ScrollMath.SwapScrollbar(_horizontalScrollbar, value, setHorizontal, isActiveAndEnabled);
            SetDirtyCaching();
        }
    }

    [SerializeField]
    public Scrollbar? verticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar = ScrollMath.SwapScrollbar(_verticalScrollbar, value, setVertical, isActiveAndEnabled);
            SetDirtyCaching();
        }
    }

    /// <summary>
    /// Visibility feeds the cached expand flags, so the setter must also register for a canvas
    /// rebuild, which reruns UpdateCachedData.
    /// </summary>
    [SerializeField]
    public ScrollRect.ScrollbarVisibility horizontalScrollbarVisibility { get => _hVisibility; set { _hVisibility = value; SetDirtyCaching(); } }
    [SerializeField]
    public ScrollRect.ScrollbarVisibility verticalScrollbarVisibility { get => _vVisibility; set { _vVisibility = value; SetDirtyCaching(); } }
    /// <summary>
    /// Spacing is read directly in SetLayoutHorizontal and cached nowhere, so marking the layout is
    /// enough.
    /// </summary>
    [SerializeField]
    public float horizontalScrollbarSpacing { get => _hSpacing; set { _hSpacing = value; SetDirty(); } }
    [SerializeField]
    public float verticalScrollbarSpacing { get => _vSpacing; set { _vSpacing = value; SetDirty(); } }

    /// <summary>
    /// The 0.01 margin absorbs rounding: in a view 300 wide, content of 300.005 needs no bar,
    /// 300.02 does.
    /// </summary>
    private bool hScrollingNeeded => _contentBounds.size.x > _viewBounds.size.x + 0.01f;
    private bool vScrollingNeeded => _contentBounds.size.y > _viewBounds.size.y + 0.01f;

    private void AddScrollbarListeners()
    {
        _horizontalScrollbar?.onValueChanged.AddListener(setHorizontal);
        _verticalScrollbar?.onValueChanged.AddListener(setVertical);
    }

    private void RemoveScrollbarListeners()
    {
        _horizontalScrollbar?.onValueChanged.RemoveListener(setHorizontal);
        _verticalScrollbar?.onValueChanged.RemoveListener(setVertical);
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Positions read before the first layout would be meaningless; the registry check keeps a
        // call made during layout from starting another.
        if (!_hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    private void UpdateCachedData()
    {
        // Expanding needs bar and viewport to be direct children of this object. With no viewport
        // set, viewRect is this transform itself, the parent test fails, and the list never
        // resizes its own rect.
        _hSliderExpand = _hVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport && _horizontalScrollbar is not null
            && ReferenceEquals(_horizontalScrollbar.transform.parent, transform) && ReferenceEquals(viewRect.parent, transform);
        _vSliderExpand = _vVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport && _verticalScrollbar is not null
            && ReferenceEquals(_verticalScrollbar.transform.parent, transform) && ReferenceEquals(viewRect.parent, transform);
        _hSliderHeight = _horizontalScrollbar is not null ? ((RectTransform)_horizontalScrollbar.transform).rect.height : 0f;
        _vSliderWidth = _verticalScrollbar is not null ? ((RectTransform)_verticalScrollbar.transform).rect.width : 0f;
    }

    // The bar's size is the share of all items that the view shows, not of the live content. The position is read
    // first: reading it updates the bounds, which may add or remove cells and so change the share.
    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null)
        {
            float value = horizontalNormalizedPosition;
            _horizontalScrollbar.size = ItemScrollbarSize(_viewBounds.size.x, offset.x, _contentBounds.size.x);
            // Notifying would run the listener, which would move the content again.
            _horizontalScrollbar.SetValueWithoutNotify(value);
        }
        if (_verticalScrollbar is not null)
        {
            float value = verticalNormalizedPosition;
            _verticalScrollbar.size = ItemScrollbarSize(_viewBounds.size.y, offset.y, _contentBounds.size.y);
            _verticalScrollbar.SetValueWithoutNotify(value);
        }
    }

    // With no item count (an empty or endless list) the bar is full.
    private float ItemScrollbarSize(float view, float offset, float content) =>
        totalCount < 1 ? 1f : ScrollMath.ScrollbarSize(view, offset, content, (itemTypeEnd - itemTypeStart) / (float)totalCount);

    private void UpdateScrollbarVisibility()
    {
        ScrollMath.UpdateScrollbarVisibility(_verticalScrollbar, vScrollingNeeded, _vertical, _vVisibility);
        ScrollMath.UpdateScrollbarVisibility(_horizontalScrollbar, hScrollingNeeded, _horizontal, _hVisibility);
    }

    /// <summary>
    /// Unlike UpdateBounds, this neither adds nor removes cells, so it can run in the middle of a
    /// layout pass.
    /// </summary>
    private void ReadLayoutBounds() => ScrollMath.ReadBounds(viewRect, _content, s_corners, out _viewBounds, out _contentBounds);

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => -1;
    public virtual float preferredWidth => -1;
    public virtual float flexibleWidth { get => _flexibleWidth; set => _flexibleWidth = value; }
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
            if (_content is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
            ReadLayoutBounds();
        }
        if (_vSliderExpand && vScrollingNeeded)
        {
            // With stretched anchors a negative sizeDelta is an inset: width 20 and spacing -3
            // leave the viewport 17 narrower than its parent.
            viewRect.sizeDelta = new Vector2(-(_vSliderWidth + _vSpacing), viewRect.sizeDelta.y);
            if (_content is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
            ReadLayoutBounds();
        }
        // Tested after the vertical bar took its width: content 290 wide fits a view of 300, but
        // not the 280 left beside a bar of 20.
        if (_hSliderExpand && hScrollingNeeded)
        {
            viewRect.sizeDelta = new Vector2(viewRect.sizeDelta.x, -(_hSliderHeight + _hSpacing));
            ReadLayoutBounds();
        }
    }

    public virtual void SetLayoutVertical() => ReadLayoutBounds();
}
