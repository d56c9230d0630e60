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

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        // The end of the list is the bottom.
        if (viewBounds.min.y < contentBounds.min.y)
        {
            float size = NewItemAtEnd(), total = size;
            while (size > 0 && viewBounds.min.y < contentBounds.min.y - total) { size = NewItemAtEnd(); total += size; }
            changed |= total > 0;
        }
        else if (viewBounds.min.y > contentBounds.min.y + threshold)
        {
            float size = DeleteItemAtEnd(), total = size;
            while (size > 0 && viewBounds.min.y > contentBounds.min.y + threshold + total) { size = DeleteItemAtEnd(); total += size; }
            changed |= total > 0;
        }
        if (viewBounds.max.y > contentBounds.max.y)
        {
            float size = NewItemAtStart(), total = size;
            while (size > 0 && viewBounds.max.y > contentBounds.max.y + total) { size = NewItemAtStart(); total += size; }
            changed |= total > 0;
        }
        else if (viewBounds.max.y < contentBounds.max.y - threshold)
        {
            float size = DeleteItemAtStart(), total = size;
            while (size > 0 && viewBounds.max.y < contentBounds.max.y - threshold - total) { size = DeleteItemAtStart(); total += size; }
            changed |= total > 0;
        }
        return changed;
    }
}
