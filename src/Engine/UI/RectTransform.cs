using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// The transform of UI objects: a rectangle placed by anchors in its parent rectangle, a pivot, an
/// anchored position and a size delta.
/// </summary>
/// <remarks>
/// Invariants: the anchored position is the stored position; the local position is kept equal to the
/// anchor reference point in the parent's current rectangle plus the anchored position. So the anchored
/// position survives a parent's resize and a change of parent (unless the world position is asked to
/// stay), as UI built from templates expects; a script that writes the local position directly moves the
/// anchored position with it. <see cref="rect"/> is computed from the parent chain on demand. Every
/// change that alters the rectangle raises the dimension-changed callback on this object's components
/// and carries on to the children.
/// </remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private bool _synced, _writing;
    private Rect _lastRect;
    private bool _hasLastRect;
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly List<Component> s_components = new();

    /// <summary>Raised when any rectangle is about to be rebuilt by a canvas (drivers update their rectangles here).</summary>
    public static event Action<RectTransform>? reapplyDrivenProperties;

    internal static void ResetState() => reapplyDrivenProperties = null;

    public Vector2 anchorMin { get => _anchorMin; set => SetKeepingPosition(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => SetKeepingPosition(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => SetKeepingPosition(ref _pivot, value); }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            Sync();
            _sizeDelta = value;
            PlaceInParent();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return _anchoredPosition;
        }
        set
        {
            Sync();
            _anchoredPosition = value;
            ApplyPosition();
        }
    }

    /// <summary>Takes the stored position from the local position the first time (a replaced transform brings one).</summary>
    private void Sync()
    {
        if (_synced) return;
        _synced = true;
        ReadAnchoredFromLocal();
    }

    private void ReadAnchoredFromLocal()
    {
        Vector3 lp = localPosition;
        Vector2 r = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(lp.x - r.x, lp.y - r.y);
    }

    /// <summary>Writes the local position for the stored anchored position in the parent's current rectangle.</summary>
    private void ApplyPosition() => ApplyPosition(ParentRect());

    private void ApplyPosition(Rect parentRect)
    {
        Vector2 r = AnchorReference(parentRect);
        Vector3 lp = localPosition;
        var next = new Vector3(r.x + _anchoredPosition.x, r.y + _anchoredPosition.y, lp.z);
        if (next == lp) return;
        _writing = true;
        try { localPosition = next; }
        finally { _writing = false; }
    }

    /// <summary>A script wrote the local position (or the world position stayed across a new parent).</summary>
    protected override void OnLocalTransformChanged()
    {
        if (_writing) return;
        _synced = true;
        ReadAnchoredFromLocal();
    }

    /// <summary>A new parent (of this or above): the anchored position stays, the local position follows.</summary>
    protected override void OnParentChanged()
    {
        Sync();
        PlaceInParent();
    }

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _hasLastRect = false;
        if (_synced) ApplyPosition();
    }

    public Vector3 anchoredPosition3D
    {
        get { Vector2 a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); Vector3 lp = localPosition; localPosition = new Vector3(lp.x, lp.y, value.z); }
    }

    public Vector2 offsetMin
    {
        get => RectMath.OffsetMin(anchoredPosition, _sizeDelta, _pivot);
        set
        {
            RectMath.FromOffsets(value, offsetMax, _pivot, out Vector2 ap, out Vector2 sd);
            SetPlacement(ap, sd);
        }
    }

    public Vector2 offsetMax
    {
        get => RectMath.OffsetMax(anchoredPosition, _sizeDelta, _pivot);
        set
        {
            RectMath.FromOffsets(offsetMin, value, _pivot, out Vector2 ap, out Vector2 sd);
            SetPlacement(ap, sd);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect => RectIn(ParentRect());

    private Rect RectIn(Rect parentRect) => RectMath.LocalRect(parentRect.size, _anchorMin, _anchorMax, _sizeDelta, _pivot);

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
            throw new ArgumentException("Corners need an array of at least four entries.", nameof(fourCornersArray));
        Rect r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        GetLocalCorners(fourCornersArray);
        Matrix4x4 toWorld = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCornersArray[i] = toWorld.MultiplyPoint3x4(fourCornersArray[i]);
    }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Sets the size on one axis, keeping the anchors as they are.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 sd = _sizeDelta;
        sd[i] = size - ParentRect().size[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Pins one edge to the same edge of the parent at <paramref name="inset"/>, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Vector2 amin = _anchorMin, amax = _anchorMax;
        amin[axis] = anchor; amax[axis] = anchor;
        anchorMin = amin; anchorMax = amax;
        Vector2 sd = _sizeDelta; sd[axis] = size; sizeDelta = sd;
        Vector2 ap = anchoredPosition;
        ap[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        anchoredPosition = ap;
    }

    /// <summary>Sets anchored position and size delta together with one change notification.</summary>
    internal void SetPlacement(Vector2 anchoredPos, Vector2 size)
    {
        Sync();
        _sizeDelta = size;
        _anchoredPosition = anchoredPos;
        PlaceInParent();
    }

    /// <summary>Sets one axis of anchored position and size delta with one change notification.</summary>
    internal void SetPlacementAxis(int axis, float anchoredPos, float size) => PlaceAxis(axis, anchoredPos, size, ParentRect());

    /// <summary>As the other overload, with the parent's rectangle already known (a group placing its children).</summary>
    internal void SetPlacementAxis(int axis, float anchoredPos, float size, Rect parentRect)
    {
        System.Diagnostics.Debug.Assert(parent is RectTransform p && p.rect == parentRect, "the parent's rectangle handed in is its current one");
        PlaceAxis(axis, anchoredPos, size, parentRect);
    }

    private void PlaceAxis(int axis, float anchoredPos, float size, Rect parentRect)
    {
        Vector2 ap = anchoredPosition; // brings the stored position up to date first
        ap[axis] = anchoredPos;
        _sizeDelta[axis] = size;
        _anchoredPosition = ap;
        PlaceInParent(parentRect);
    }

    /// <summary>Writes the root canvas placement: anchors at the parent's origin, the given size, position and scale.</summary>
    internal void SetRootPlacement(Vector2 size, Vector3 position, Quaternion rotation, float scale)
    {
        _anchorMin = Vector2.zero;
        _anchorMax = Vector2.zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        if (localPosition != position) localPosition = position;
        _synced = true;
        ReadAnchoredFromLocal();
        if (localRotation != rotation) localRotation = rotation;
        var s = new Vector3(scale, scale, scale);
        if (localScale != s) localScale = s;
        DimensionsMayHaveChanged();
    }

    /// <summary>Re-checks the rectangle (after a parent change, for instance) and notifies when it changed.</summary>
    public void ForceUpdateRectTransforms() => DimensionsMayHaveChanged();

    private void SetKeepingPosition(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        Sync();
        field = value;
        PlaceInParent();
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference(Rect parentRect) => RectMath.AnchorReference(parentRect, _anchorMin, _anchorMax, _pivot);

    // Moving this rectangle changes no rectangle above it, so the parent's is read once for both steps: layout
    // places every child this way, and each read walks the whole chain of parents.
    private void PlaceInParent() => PlaceInParent(ParentRect());

    private void PlaceInParent(Rect parentRect)
    {
        ApplyPosition(parentRect);
        DimensionsMayHaveChanged(parentRect);
    }

    internal void DimensionsMayHaveChanged() => DimensionsMayHaveChanged(ParentRect());

    private void DimensionsMayHaveChanged(Rect parentRect)
    {
        Rect now = RectIn(parentRect);
        if (_hasLastRect && now == _lastRect) return;
        _lastRect = now;
        _hasLastRect = true;
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child) child.ParentRectChanged();
        }
        NotifyDimensionsChanged();
    }

    private void ParentRectChanged()
    {
        Sync();
        PlaceInParent();
    }

    private void NotifyDimensionsChanged()
    {
        if (Owner is null) return;
        s_components.Clear();
        gameObject.GetComponents(s_components);
        // Copy out: a callback may add components or change other rectangles.
        int count = s_components.Count;
        Component[] list = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        s_components.CopyTo(list);
        s_components.Clear();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = list[i];
                if (c is not Behaviour b || !b.isActiveAndEnabled || c.TypeInfo.OnRectTransformDimensionsChange is not { } fn) continue;
                GuardedCall.Run(fn, c, c);
            }
        }
        finally
        {
            Array.Clear(list, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(list);
        }
    }

    internal static void RaiseReapplyDrivenProperties(RectTransform rt) => reapplyDrivenProperties?.Invoke(rt);
}
