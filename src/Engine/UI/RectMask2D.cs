using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rectangle (intersected with the rectangle masks above it)
/// and culls those wholly outside; raycasts outside the rectangle miss them.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class RectMask2D : UIBehaviour, IClipper, ICanvasRaycastFilter
{
    // A dense list walked every frame, with each member's slot for O(1) removal (the last member moves into the
    // gap). A hash set would do for membership, but walking one costs its largest size ever: after a recycling
    // list once passed thousands of cells through here, every frame would step over thousands of empty slots.
    private readonly List<IClippable> _clippables = new();
    private readonly Dictionary<IClippable, int> _slots = new(ReferenceEqualityComparer.Instance);
    private Rect _lastRect;
    private bool _lastValid, _forceClip;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The rectangle clipped to, as of the last update: world x and y on overlay canvases, else in the root canvas' plane.</summary>
    public Rect canvasRect => _lastRect;

    protected override void OnEnable()
    {
        ClipperRegistry.Register(this);
        _forceClip = true;
        foreach (MaskableGraphic g in GetComponentsInChildren<MaskableGraphic>()) g.RecalculateClipping();
    }

    protected override void OnDisable()
    {
        ClipperRegistry.Unregister(this);
        var list = new List<IClippable>(_clippables);
        _clippables.Clear();
        _slots.Clear();
        foreach (IClippable c in list)
        {
            c.SetClipRect(default, false);
            c.Cull(default, false);
            c.RecalculateClipping();
        }
    }

    public void AddClippable(IClippable clippable)
    {
        if (!_slots.TryAdd(clippable, _clippables.Count)) return;
        _clippables.Add(clippable);
        _forceClip = true;
    }

    public void RemoveClippable(IClippable clippable)
    {
        if (!_slots.Remove(clippable, out int slot)) return;
        int last = _clippables.Count - 1;
        if (slot != last)
        {
            IClippable moved = _clippables[last];
            _clippables[slot] = moved;
            _slots[moved] = slot;
        }
        _clippables.RemoveAt(last);
        clippable.SetClipRect(default, false);
        clippable.Cull(default, false);
    }

    /// <summary>World rectangle of this mask intersected with the masks above it; false when empty.</summary>
    internal bool ComputeClipRect(out Rect clip)
    {
        clip = WorldRect(rectTransform);
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            RectMask2D? m = t.GetComponent<RectMask2D>();
            if (m is null || !m.isActiveAndEnabled) continue;
            Rect r = WorldRect(m.rectTransform);
            float xMin = MathF.Max(clip.xMin, r.xMin), yMin = MathF.Max(clip.yMin, r.yMin);
            float xMax = MathF.Min(clip.xMax, r.xMax), yMax = MathF.Min(clip.yMax, r.yMax);
            clip = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
        }
        return clip.width > 0f && clip.height > 0f;
    }

    private static Rect WorldRect(RectTransform rt) => CanvasPlane.Bounds(rt);

    public virtual void PerformClipping()
    {
        bool valid = ComputeClipRect(out Rect clip);
        bool changed = _forceClip || valid != _lastValid || clip != _lastRect;
        _lastRect = clip;
        _lastValid = valid;
        _forceClip = false;
        // Indexed: a cull callback that adds or removes a clippable must not break the walk.
        for (int i = 0; i < _clippables.Count; i++)
        {
            IClippable c = _clippables[i];
            if (changed) c.SetClipRect(clip, true);
            // An empty mask culls everything below it.
            c.Cull(clip, true);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }
}
