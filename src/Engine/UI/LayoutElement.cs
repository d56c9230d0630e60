/*
 * Holds layout sizes set by hand and passes each real change, along with enabling, disabling and
 * reparenting, through SetDirty, which asks LayoutRebuilder for a new layout pass.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Overrides the sizes layout groups see for its object (values below 0 give no opinion).</summary>
[RequireComponent(typeof(RectTransform))]
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    /// <summary>
    /// Zero is a real size here, so the fields start at -1 to leave a new element without effect on
    /// sizes until one is set.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _layoutPriority = 1;

    public virtual bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public virtual float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public virtual float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public virtual float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public virtual float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public virtual float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public virtual float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public virtual int layoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    /// <summary>
    /// Nothing to compute in either pass, as the properties return stored values.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Compares before storing, so setting minWidth to 50 twice requests one rebuild at most.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnTransformParentChanged() => SetDirty();

    protected void SetDirty()
    {
        // While inactive, a new value is still stored but requests no rebuild.
        if (!IsActive()) return;
        // The cast relies on the RectTransform that RequireComponent demands.
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }
}
