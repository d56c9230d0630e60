using Engine;

/// <summary>Ground-plane distances of the scene streaming.</summary>
public static class HolletMath
{
    /// <summary>The length of <paramref name="point1"/> minus <paramref name="point2"/>.</summary>
    public static float DistancePointToPoint(Vector2 point1, Vector2 point2)
    {
        float dx = point1.x - point2.x, dy = point1.y - point2.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>0 inside the rectangle or on its border, else the distance to its nearest edge or corner.</summary>
    public static float DistancePointToRectangle(Vector2 point, Rect rect)
    {
        float xMin = rect.x, xMax = rect.x + rect.width, yMin = rect.y, yMax = rect.y + rect.height;
        float dx = point.x < xMin ? xMin - point.x : point.x > xMax ? point.x - xMax : 0f;
        float dy = point.y < yMin ? yMin - point.y : point.y > yMax ? point.y - yMax : 0f;
        if (dx == 0f) return dy;
        if (dy == 0f) return dx;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
