namespace Engine.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. Screen-space canvases are laid out in screen
/// pixels, so a screen point is a world point on the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point under <paramref name="screenPoint"/> on the plane of <paramref name="rect"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = new Vector3(screenPoint.x, screenPoint.y, rect.position.z);
        return true;
    }

    /// <summary>The point in <paramref name="rect"/>'s local space under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 w)) return false;
        Vector3 l = rect.InverseTransformPoint(w);
        localPoint = new Vector2(l.x, l.y);
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> falls inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>Screen position of a world point (the identity on screen-space canvases).</summary>
    public static Vector2 WorldToScreenPoint(object? cam, Vector3 worldPoint) => new(worldPoint.x, worldPoint.y);

    /// <summary>Flips the layout of <paramref name="rect"/> on one axis (pivot and anchors mirrored).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (recursive)
        {
            for (int i = 0; i < rect.childCount; i++)
                if (rect.GetChild(i) is RectTransform child) FlipLayoutOnAxis(child, axis, false, true);
        }
        Vector2 pivot = rect.pivot; pivot[axis] = 1f - pivot[axis]; rect.pivot = pivot;
        if (keepPositioning) return;
        Vector2 ap = rect.anchoredPosition; ap[axis] = -ap[axis]; rect.anchoredPosition = ap;
        Vector2 amin = rect.anchorMin, amax = rect.anchorMax;
        float t = amin[axis]; amin[axis] = 1f - amax[axis]; amax[axis] = 1f - t;
        rect.anchorMin = amin; rect.anchorMax = amax;
    }
}
