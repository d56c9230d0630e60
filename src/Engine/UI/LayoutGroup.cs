using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of components that place their children: padding, child alignment, the list of children that
/// take part (active, not ignoring layout, in child order) and the sizes the group reports.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private List<RectTransform> _rectChildren = new();
    private Vector2 _totalMin = Vector2.zero, _totalPreferred = Vector2.zero, _totalFlexible = Vector2.zero;

    public RectOffset padding { get => _padding; set { _padding = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => _childAlignment; set { if (_childAlignment != value) { _childAlignment = value; SetDirty(); } } }

    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children that take part in the layout, in child order.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        for (int i = 0; i < rectTransform.childCount; i++)
        {
            if (rectTransform.GetChild(i) is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            if (IgnoresLayout(rt)) continue;
            _rectChildren.Add(rt);
        }
    }

    // Walks the child's component list in place: asking whether it ignores layout changes no list.
    private static bool IgnoresLayout(RectTransform rt)
    {
        List<Component> components = rt.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (LayoutRoles.IsLive(c, LayoutRole.Ignorer) && LayoutRoles.As<ILayoutIgnorer>(c).ignoreLayout) return true;
        }
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.x;
    public virtual float preferredWidth => _totalPreferred.x;
    public virtual float flexibleWidth => _totalFlexible.x;
    public virtual float minHeight => _totalMin.y;
    public virtual float preferredHeight => _totalPreferred.y;
    public virtual float flexibleHeight => _totalFlexible.y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>Share of the free space placed before the content on an axis (0 start, 0.5 middle, 1 end).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;

    /// <summary>Offset of content of <paramref name="requiredSpaceWithoutPadding"/> along an axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding) =>
        GetStartOffset(axis, requiredSpaceWithoutPadding, rectTransform.rect.size[axis]);

    /// <summary>As the other overload, with the group's size on the axis already known (a placing loop reads it once).</summary>
    private protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding, float available)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the top-left on an axis, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect is null) return;
        SetChildAlongAxisWithScale(rect, axis, pos, 1f);
    }

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        AnchorTopLeft(rect, axis);
        Vector2 ap = rect.anchoredPosition;
        ap[axis] = axis == 0
            ? pos + rect.sizeDelta[axis] * rect.pivot[axis] * scaleFactor
            : -pos - rect.sizeDelta[axis] * (1f - rect.pivot[axis]) * scaleFactor;
        rect.anchoredPosition = ap;
    }

    /// <summary>Places and sizes a child on an axis, measured from the top-left.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect is null) return;
        AnchorTopLeft(rect, axis);
        rect.SetPlacementAxis(axis, AnchoredAlongAxis(rect, axis, pos, size), size);
    }

    /// <summary>
    /// As <see cref="SetChildAlongAxis(RectTransform, int, float, float)"/>, with this group's rectangle already
    /// read: a placing loop hands it to every child instead of each child walking up the parents for it.
    /// </summary>
    private protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size, Rect groupRect)
    {
        if (rect is null) return;
        if (!ReferenceEquals(rect.parent, transform))
        {
            SetChildAlongAxis(rect, axis, pos, size);
            return;
        }
        AnchorTopLeft(rect, axis);
        rect.SetPlacementAxis(axis, AnchoredAlongAxis(rect, axis, pos, size), size, groupRect);
    }

    private static float AnchoredAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        axis == 0 ? pos + size * rect.pivot[axis] : -pos - size * (1f - rect.pivot[axis]);

    private static void AnchorTopLeft(RectTransform rect, int axis)
    {
        Vector2 amin = rect.anchorMin, amax = rect.anchorMax;
        float a = axis == 0 ? 0f : 1f;
        if (amin[axis] == a && amax[axis] == a) return;
        amin[axis] = a; amax[axis] = a;
        rect.anchorMin = amin;
        rect.anchorMax = amax;
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnRectTransformDimensionsChange()
    {
        if (!CanvasUpdateRegistry.IsRebuildingLayout()) SetDirty();
    }

    protected virtual void OnTransformChildrenChanged() => SetDirty();

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _padding = new RectOffset(_padding.left, _padding.right, _padding.top, _padding.bottom);
        _rectChildren = new List<RectTransform>();
    }
}
