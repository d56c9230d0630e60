/*
 * Shares one algorithm between rows and columns: isVertical names the group's direction, and
 * comparing it with the axis tells whether a call works along the children or across them.
 * CalcAlongAxis adds up the children's sizes and stores the totals for that axis;
 * SetChildrenAlongAxis later reads those totals back to divide the real size. The totals must
 * therefore be calculated before the children are set on the same axis. Both methods take child
 * sizes from GetChildSizes, so that measuring and placing agree.
 */
namespace Engine.UI;

/// <summary>
/// Places children in a row or a column: each gets its minimum size, then a share of the room up to its
/// preferred size, then a share of what is left by its flexible size; across the axis it fills the
/// group (when controlled) or keeps its size aligned by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// Force expand gives each child a flexible size of at least 1. If the group does not control
    /// the size, the child's slot grows while the child itself keeps its size.
    /// </summary>
    private bool _childForceExpandWidth = true, _childForceExpandHeight = true;
    private bool _childControlWidth = true, _childControlHeight = true;
    private bool _childScaleWidth, _childScaleHeight, _reverseArrangement;

    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public bool childForceExpandWidth { get => _childForceExpandWidth; set => SetProperty(ref _childForceExpandWidth, value); }
    public bool childForceExpandHeight { get => _childForceExpandHeight; set => SetProperty(ref _childForceExpandHeight, value); }
    public bool childControlWidth { get => _childControlWidth; set => SetProperty(ref _childControlWidth, value); }
    public bool childControlHeight { get => _childControlHeight; set => SetProperty(ref _childControlHeight, value); }
    public bool childScaleWidth { get => _childScaleWidth; set => SetProperty(ref _childScaleWidth, value); }
    public bool childScaleHeight { get => _childScaleHeight; set => SetProperty(ref _childScaleHeight, value); }
    /// <summary>Places the last child first.</summary>
    public bool reverseArrangement { get => _reverseArrangement; set => SetProperty(ref _reverseArrangement, value); }

    /// <summary>Adds up the children's sizes on <paramref name="axis"/>.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the group: axis 1 for a row, axis 0 for a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            RectTransform child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Scaled children count with the size they take up on screen. The flexible size is
                // scaled too, because SetChildrenAlongAxis multiplies each child's whole share by
                // its scale when it moves on.
                float s = child.localScale[axis];
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the group the children overlap in extent, so the largest one decides the
                // size.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, so the one after the last is removed.
        // Children with minimums of 50 and 30, spacing 10 and padding 20 give 20 + 60 + 40 - 10 =
        // 110. An empty group has none to remove.
        if (!alongOtherAxis && count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps the preferred total from falling below the minimum, so the difference that
        // SetChildrenAlongAxis divides by is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places and sizes the children on <paramref name="axis"/>.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        Rect groupRect = rectTransform.rect;
        float size = groupRect.size[axis];
        bool controlSize = axis == 0 ? _childControlWidth : _childControlHeight;
        bool useScale = axis == 0 ? _childScaleWidth : _childScaleHeight;
        bool forceExpand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int n = 0; n < count; n++)
            {
                RectTransform child = rectChildren[_reverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? child.localScale[axis] : 1f;
                // A child without flexible size stops at its preferred size, and one with it may
                // fill the padded width. With size 200 and padding 20, a child preferring 50 gets
                // 50, or 180 once it is flexible. A minimum above the inner size wins, and the
                // child then runs past the padding.
                float required = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale, size);
                if (controlSize) SetChildAlongAxis(child, axis, start, required, groupRect);
                else
                {
                    // The child keeps its size and is shifted inside its slot by the alignment
                    // fraction: a child of 50 in a slot of 180 at 0.5 moves by 65.
                    float offsetInCell = (required - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, start + offsetInCell, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0f;
        // Room left over once each child has its preferred size. When it is zero or negative,
        // placement starts at the leading padding and no flexible share is given out.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // Nobody can take the extra room, so the whole run of children is aligned as one
            // block. Padding is taken out of the total because the offset is asked for the content
            // alone.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical), size);
            else if (GetTotalFlexibleSize(axis) > 0f)
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far the children move from minimum towards preferred size, the same fraction for
        // each. Totals of 100 and 200 in a size of 150 give 0.5, and a size below 100 gives 0, so
        // the children overflow rather than shrink further. Equal totals skip the division by
        // zero.
        float minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));

        for (int n = 0; n < count; n++)
        {
            RectTransform child = rectChildren[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? child.localScale[axis] : 1f;
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, groupRect);
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scale);
            }
            // Advances by the size on screen: a child of 80 at scale 0.5 moves the next one by 40
            // plus the spacing. This matches the scaled totals, so the children end where the
            // totals say they do.
            pos += childSize * scale + _spacing;
        }
    }

    /// <summary>
    /// A child whose size is not controlled reports its current sizeDelta as both minimum and
    /// preferred, which makes it rigid. Otherwise the values come from its layout elements.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        // Raises the flexible size to at least 1 and keeps a larger one, so a child with 3 still
        // gets three times the share of a child with 1.
        if (childForceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
