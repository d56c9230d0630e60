using Engine;
using Engine.UI;

/// <summary>A recycling list that scrolls from left (item 0) to right; a grid content must fix its row count.</summary>
public class LoopHorizontalScrollRect : LoopScrollRect
{
    protected override float GetSize(RectTransform item) =>
        contentSpacing + (m_GridLayout is not null ? m_GridLayout.cellSize.x : LayoutUtility.GetPreferredWidth(item));

    protected override float GetDimension(Vector2 v) => v.x;

    protected override Vector2 GetVector(float value) => new(-value, 0);

    protected override void Awake()
    {
        directionSign = 1;
        CheckGridConstraint(GridLayoutGroup.Constraint.FixedRowCount);
    }

    // The end of the list is the right side, its start the left.
    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds) =>
        UpdateItemsByGaps(viewBounds.max.x - contentBounds.max.x, contentBounds.min.x - viewBounds.min.x);
}
