namespace Engine.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. Without a camera (screen-space canvases, laid
/// out in screen pixels) a screen point is a world point on the rectangle's plane; with one (world-space
/// canvases) the camera's ray through the point meets that plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The world point under <paramref name="screenPoint"/> on the plane of <paramref name="rect"/>.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (cam is null || !Object.IsAlive(cam))
        {
            worldPoint = new Vector3(screenPoint.x, screenPoint.y, rect.position.z);
            return true;
        }
        Ray ray = cam.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var plane = new Plane(rect.rotation * new Vector3(0f, 0f, -1f), rect.position);
        if (!plane.Raycast(ray, out float enter))
        {
            worldPoint = Vector3.zero;
            return false;
        }
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The point in <paramref name="rect"/>'s local space under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (cam is null || !Object.IsAlive(cam))
        {
            ArgumentNullException.ThrowIfNull(rect);
            // Screen space looks straight down the z axis: on the rectangle's plane (local z = 0) the world
            // x and y are an affine map of the local x and y, inverted here without a full matrix inverse.
            Matrix4x4 m = rect.localToWorldMatrix;
            float det = m.m00 * m.m11 - m.m01 * m.m10;
            if (MathF.Abs(det) < 1e-12f) return false;
            float dx = screenPoint.x - m.m03, dy = screenPoint.y - m.m13;
            localPoint = new Vector2((m.m11 * dx - m.m01 * dy) / det, (m.m00 * dy - m.m10 * dx) / det);
            return true;
        }
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 w)) return false;
        Vector3 l = rect.InverseTransformPoint(w);
        localPoint = new Vector2(l.x, l.y);
        return true;
    }

    /// <summary>True when <paramref name="screenPoint"/> falls inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        return rect.rect.Contains(local);
    }

    /// <summary>Screen position of a world point (the identity without a camera).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null || !Object.IsAlive(cam)) return new Vector2(worldPoint.x, worldPoint.y);
        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }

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
