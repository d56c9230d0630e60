using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A recycling list: it shows <see cref="totalCount"/> items (endless in both directions when negative) but
/// keeps only the cells that cover the viewport plus <see cref="threshold"/> under its content. Cells scrolled
/// out go back to <see cref="spawnPool"/>; cells scrolled in come from it and are filled by
/// <see cref="spawnDelegate"/>. Scrolling works as the usual scroll view, refilling the content while it moves.
/// </summary>
/// <remarks>
/// Invariant: the content's children are the live cells of items <see cref="itemTypeStart"/> up to (not
/// including) <see cref="itemTypeEnd"/>, in child order. When cells are added or removed at the start the
/// content shifts by their size, so the visible cells stay where they were. The normalized position and the
/// scrollbar size come from item indices, since the content only ever holds the live cells.
/// </remarks>
[RequireComponent(typeof(RectTransform))]
public abstract partial class LoopScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler,
    IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public delegate void CellSpawnDelegate(GameObject go, int index, bool refresh);
    public delegate void CellDespawnDelegate(GameObject go, int index);
    public delegate string CellPrefabDelegate(int index);

    /// <summary>The event of a move, with the normalized position.</summary>
    public class ScrollRectEvent : UIEvent<Vector2> { }

    public CellSpawnDelegate? spawnDelegate;
    public CellDespawnDelegate? despawnDelegate;
    public CellPrefabDelegate? prefabDelegate;
    public ObjectPool? spawnPool;
    public string? prefabName;
    /// <summary>Number of items; negative for an endless list.</summary>
    public int totalCount;
    public bool initOnStart;
    /// <summary>Distance kept filled beyond the viewport before cells are removed; grows to 1.1 × any larger row.</summary>
    public float threshold = 100;
    public bool reverseDirection;
    public float rubberScale = 1;
    public int itemTypeStart;
    public int itemTypeEnd;
    protected int directionSign;

    protected float m_ContentSpacing = -1;
    protected GridLayoutGroup? m_GridLayout;
    protected int m_ContentConstraintCount;

    private RectTransform? _content, _viewport;
    private bool _horizontal = true, _vertical = true;
    private ScrollRect.MovementType _movementType = ScrollRect.MovementType.Elastic;
    private float _elasticity = 0.1f, _decelerationRate = 0.135f, _scrollSensitivity = 1f;
    private bool _inertia = true;
    private ScrollRectEvent _onValueChanged = new();

    protected Vector2 m_PrevPosition;
    private Vector2 _velocity;
    private ScrollDrag _drag;
    private Bounds _contentBounds, _viewBounds, _prevContentBounds, _prevViewBounds;
    private int _prevItemStart, _prevItemEnd;

    [ProcessCache] // scratch of one call at a time, filled before use
    private static readonly Vector3[] s_corners = new Vector3[4];

    [SerializeField]
    public RectTransform? content { get => _content; set => _content = value; }
    [SerializeField]
    public bool horizontal { get => _horizontal; set => _horizontal = value; }
    [SerializeField]
    public bool vertical { get => _vertical; set => _vertical = value; }
    [SerializeField]
    public ScrollRect.MovementType movementType { get => _movementType; set => _movementType = value; }
    /// <summary>Smoothing time (seconds) of the elastic return.</summary>
    [SerializeField]
    public float elasticity { get => _elasticity; set => _elasticity = value; }
    [SerializeField]
    public bool inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Share of the velocity left after one second.</summary>
    [SerializeField]
    public float decelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    [SerializeField]
    public float scrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public ScrollRectEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }
    /// <summary>Content speed in units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    [SerializeField]
    public RectTransform? viewport
    {
        get => _viewport;
        set { _viewport = value; SetDirtyCaching(); }
    }

    protected RectTransform viewRect => _viewport ?? (RectTransform)transform;
    private RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Size of one row (or column) of cells along the scroll axis, spacing included.</summary>
    protected abstract float GetSize(RectTransform item);
    /// <summary>The scroll axis' component of <paramref name="v"/>.</summary>
    protected abstract float GetDimension(Vector2 v);
    /// <summary>The content move that shows <paramref name="value"/> more at the start.</summary>
    protected abstract Vector2 GetVector(float value);
    /// <summary>Adds and removes cells so that they cover the view plus the threshold; true when anything changed.</summary>
    protected abstract bool UpdateItems(Bounds viewBounds, Bounds contentBounds);

    private enum EdgeStep { AddAtEnd, RemoveAtEnd, AddAtStart, RemoveAtStart }

    /// <summary>
    /// The work of <see cref="UpdateItems"/> for either axis. <paramref name="endGap"/> and <paramref name="startGap"/>
    /// are how far the view reaches past the content's end and start (negative: how far the content reaches past the
    /// view): a positive gap is filled with cells, a content reaching past the view by more than the threshold loses
    /// cells. The gaps are those of the boxes passed in; only the running total of each side changes.
    /// </summary>
    protected bool UpdateItemsByGaps(float endGap, float startGap)
    {
        bool changed = false;
        if (endGap > 0) changed |= Repeat(EdgeStep.AddAtEnd, endGap) > 0;
        else if (-endGap > threshold) changed |= Repeat(EdgeStep.RemoveAtEnd, -endGap - threshold) > 0;
        if (startGap > 0) changed |= Repeat(EdgeStep.AddAtStart, startGap) > 0;
        else if (-startGap > threshold) changed |= Repeat(EdgeStep.RemoveAtStart, -startGap - threshold) > 0;
        return changed;
    }

    /// <summary>Hidden rows one pass steps over at most; the next pass goes on, so that endless hidden cells cannot hold the frame.</summary>
    private const int MaxHiddenRowsPerPass = 100;

    // Repeats a step while the last one moved a row and the rows moved so far do not close the gap. A hidden row
    // takes no room in the layout: it is stepped over without counting toward the gap.
    private float Repeat(EdgeStep step, float gap)
    {
        float total = 0;
        for (int hidden = 0; hidden < MaxHiddenRowsPerPass;)
        {
            int start = itemTypeStart, end = itemTypeEnd;
            float size = step switch
            {
                EdgeStep.AddAtEnd => NewItemAtEnd(),
                EdgeStep.RemoveAtEnd => DeleteItemAtEnd(),
                EdgeStep.AddAtStart => NewItemAtStart(),
                _ => DeleteItemAtStart(),
            };
            if (start == itemTypeStart && end == itemTypeEnd) break; // at an end of the list, or no cell left
            total += size;
            if (size <= 0) hidden++;
            else if (gap <= total) break;
        }
        return total;
    }

    /// <summary>Spacing between cells along the scroll axis, measured once.</summary>
    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (_content is null) return 0;
            if (_content.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) m_ContentSpacing = group.spacing;
            m_GridLayout = _content.GetComponent<GridLayoutGroup>();
            if (m_GridLayout is not null) m_ContentSpacing = GetDimension(m_GridLayout.spacing);
            return m_ContentSpacing;
        }
    }

    /// <summary>Cells per row (vertical list) or column (horizontal list), measured once.</summary>
    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (_content?.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.constraint == GridLayoutGroup.Constraint.Flexible) Debug.LogWarning("[LoopScrollRect] Flexible not supported yet");
                m_ContentConstraintCount = grid.constraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    /// <summary>Logs an error when the content's grid is constrained on the other axis than <paramref name="accepted"/>.</summary>
    protected void CheckGridConstraint(GridLayoutGroup.Constraint accepted)
    {
        if (_content?.GetComponent<GridLayoutGroup>() is { } grid && grid.constraint != accepted)
            Debug.LogError("[LoopHorizontalScrollRect] unsupported GridLayoutGroup constraint", this);
    }

    protected override void Start()
    {
        if (initOnStart) RefillCells();
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds(false);
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            _hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }
    bool ICanvasElement.IsDestroyed() => IsDestroyed;

    protected override void OnEnable()
    {
        AddScrollbarListeners();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        RemoveScrollbarListeners();
        _drag.Stop();
        _hasRebuiltLayout = false;
        _velocity = Vector2.zero;
        if (IsAlive(transform)) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public override bool IsActive() => base.IsActive() && _content is not null;

    public virtual void StopMovement() => _velocity = Vector2.zero;

    protected void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected void SetDirtyCaching()
    {
        if (!IsActive()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnRectTransformDimensionsChange() => SetDirty();
}
