/*
 * Resizes its own rectangle from the sizes LayoutUtility reports, separately for each axis.
 * Changing a fit mode, enabling the component or a change of the rectangle's dimensions goes
 * through SetDirty, which queues a layout rebuild; the sizes are written later, when
 * SetLayoutHorizontal and SetLayoutVertical are called.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of what is on it (a group or a text).</summary>
[RequireComponent(typeof(RectTransform))]
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit = FitMode.Unconstrained, _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    private RectTransform rectTransform => (RectTransform)transform;

    public virtual void SetLayoutHorizontal() => HandleSelfFittingAlongAxis(0);
    public virtual void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    private void HandleSelfFittingAlongAxis(int axis)
    {
        FitMode fit = axis == 0 ? _horizontalFit : _verticalFit;
        // An unconstrained axis keeps whatever size it has.
        if (fit == FitMode.Unconstrained) return;
        float size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);
        rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
    protected override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        // Writing the size during a layout pass can report a dimension change back here; without
        // this check the fitter would queue itself again for the next update.
        if (!IsActive() || CanvasUpdateRegistry.IsRebuildingLayout()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
