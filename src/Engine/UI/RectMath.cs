namespace Engine.UI;

/// <summary>
/// The anchor and pivot arithmetic of rectangles, apart from any scene object so that layout code and
/// tests share one definition.
/// </summary>
public static class RectMath
{
    /// <summary>
    /// Local rectangle (relative to the pivot) of a child whose anchors span a part of a parent of
    /// <paramref name="parentSize"/>, grown by <paramref name="sizeDelta"/>.
    /// </summary>
    public static Rect LocalRect(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot)
    {
        float w = parentSize.x * (anchorMax.x - anchorMin.x) + sizeDelta.x;
        float h = parentSize.y * (anchorMax.y - anchorMin.y) + sizeDelta.y;
        return new Rect(-pivot.x * w, -pivot.y * h, w, h);
    }

    /// <summary>
    /// Point in the parent's local space that the anchored position is measured from: the pivot's share of
    /// the way between the two anchor points.
    /// </summary>
    public static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        float ax = anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x;
        float ay = anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y;
        return new Vector2(parentRect.xMin + parentRect.width * ax, parentRect.yMin + parentRect.height * ay);
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public static Vector2 OffsetMin(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        new(anchoredPosition.x - sizeDelta.x * pivot.x, anchoredPosition.y - sizeDelta.y * pivot.y);

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public static Vector2 OffsetMax(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot) =>
        new(anchoredPosition.x + sizeDelta.x * (1f - pivot.x), anchoredPosition.y + sizeDelta.y * (1f - pivot.y));

    /// <summary>Size delta and anchored position that give the two offsets.</summary>
    public static void FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot, out Vector2 anchoredPosition, out Vector2 sizeDelta)
    {
        sizeDelta = offsetMax - offsetMin;
        anchoredPosition = new Vector2(offsetMin.x + sizeDelta.x * pivot.x, offsetMin.y + sizeDelta.y * pivot.y);
    }
}
