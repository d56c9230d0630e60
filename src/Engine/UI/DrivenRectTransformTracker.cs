namespace Engine.UI;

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
