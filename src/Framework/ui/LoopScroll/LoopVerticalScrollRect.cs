using Engine;
using Engine.UI;

/// <summary>A recycling list that scrolls from top (item 0) to bottom; a grid content must fix its column count.</summary>
public class LoopVerticalScrollRect : LoopScrollRect
{
    protected override float GetSize(RectTransform item) =>
        contentSpacing + (m_GridLayout is not null ? m_GridLayout.cellSize.y : LayoutUtility.GetPreferredHeight(item));

    protected override float GetDimension(Vector2 v) => v.y;

    protected override Vector2 GetVector(float value) => new(0, value);

    protected override void Awake()
    {
        directionSign = -1;
        CheckGridConstraint(GridLayoutGroup.Constraint.FixedColumnCount);
    }

    // The end of the list is the bottom, its start the top.
    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds) =>
        UpdateItemsByGaps(contentBounds.min.y - viewBounds.min.y, viewBounds.max.y - contentBounds.max.y);
}
