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

    protected override bool UpdateItems(Bounds viewBounds, Bounds contentBounds)
    {
        bool changed = false;
        // The end of the list is the right side.
        if (viewBounds.max.x > contentBounds.max.x)
        {
            float size = NewItemAtEnd(), total = size;
            while (size > 0 && viewBounds.max.x > contentBounds.max.x + total) { size = NewItemAtEnd(); total += size; }
            changed |= total > 0;
        }
        else if (viewBounds.max.x < contentBounds.max.x - threshold)
        {
            float size = DeleteItemAtEnd(), total = size;
            while (size > 0 && viewBounds.max.x < contentBounds.max.x - threshold - total) { size = DeleteItemAtEnd(); total += size; }
            changed |= total > 0;
        }
        if (viewBounds.min.x < contentBounds.min.x)
        {
            float size = NewItemAtStart(), total = size;
            while (size > 0 && viewBounds.min.x < contentBounds.min.x - total) { size = NewItemAtStart(); total += size; }
            changed |= total > 0;
        }
        else if (viewBounds.min.x > contentBounds.min.x + threshold)
        {
            float size = DeleteItemAtStart(), total = size;
            while (size > 0 && viewBounds.min.x > contentBounds.min.x + threshold + total) { size = DeleteItemAtStart(); total += size; }
            changed |= total > 0;
        }
        return changed;
    }
}
