namespace Engine.UI;

/// <summary>Parts of a rectangle that a component sets by itself (an editor hint; nothing is enforced).</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>
/// Records which rectangles a layout component drives. The player has no editor to lock the fields in,
/// so it only keeps the list (components call it as they would anywhere).
/// </summary>
public struct DrivenRectTransformTracker
{
    private List<(RectTransform rect, DrivenTransformProperties props)>? _tracked;

    public void Add(Object driver, RectTransform rectTransform, DrivenTransformProperties drivenProperties)
    {
        _ = driver;
        (_tracked ??= new()).Add((rectTransform, drivenProperties));
    }

    public void Clear() => _tracked?.Clear();

    /// <summary>Number of recorded entries.</summary>
    public readonly int count => _tracked?.Count ?? 0;
}
