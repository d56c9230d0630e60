/*
 * Stores a rectangle as one corner plus a size and derives the edges, corners and centre from
 * those four floats on demand. A size may be negative: the edge getters sort the two ends, and
 * Contains and Overlaps build on those getters, so they still see an ordered area. The setters
 * write straight to the stored fields. Equality and hashing compare the stored fields, so two
 * rectangles covering the same area with opposite size signs are not equal.
 */
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and size (+Y up).</summary>
public struct Rect : IEquatable<Rect>
{
    private float _x, _y, _width, _height;

    public Rect(float x, float y, float width, float height) { _x = x; _y = y; _width = width; _height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Turns edges into corner plus size: edges 1, 2, 4, 6 give x 1, y 2, width 3, height 4.
    /// Swapped edges are not reordered; they give a negative size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float x { readonly get => _x; set => _x = value; }
    public float y { readonly get => _y; set => _y = value; }
    public float width { readonly get => _width; set => _width = value; }
    public float height { readonly get => _height; set => _height = value; }

    public Vector2 position { readonly get => new(_x, _y); set { _x = value.x; _y = value.y; } }
    public Vector2 size { readonly get => new(_width, _height); set { _width = value.x; _height = value.y; } }
    public Vector2 center
    {
        // Half the signed size from the stored corner is the midpoint for a negative size too.
        readonly get => new(_x + _width / 2f, _y + _height / 2f);
        set { _x = value.x - _width / 2f; _y = value.y - _height / 2f; }
    }

    /// <summary>Setting a minimum keeps the maximum in place.</summary>
    public float xMin { readonly get => MathF.Min(_x, _x + _width); set { float xmax = xMax; _x = value; _width = xmax - _x; } }
    /// <summary>
    /// The old maximum must be read before _y changes, because its getter depends on _y. With y 2
    /// and height 3, setting 4 gives height 1.
    /// </summary>
    public float yMin { readonly get => MathF.Min(_y, _y + _height); set { float ymax = yMax; _y = value; _height = ymax - _y; } }
    /// <summary>
    /// The width is measured from the stored _x, which stays put: x 2 and a new maximum of 10 give
    /// width 8.
    /// </summary>
    public float xMax { readonly get => MathF.Max(_x, _x + _width); set => _width = value - _x; }
    public float yMax { readonly get => MathF.Max(_y, _y + _height); set => _height = value - _y; }
    public Vector2 min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2 max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }

    public void Set(float x, float y, float width, float height) { _x = x; _y = y; _width = width; _height = height; }

    /// <summary>True when the point is inside; the minimum edges are inside, the maximum edges are not.</summary>
    public readonly bool Contains(Vector2 point) => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;
    public readonly bool Contains(Vector3 point) => Contains((Vector2)point);

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// spanning 0 to 2 and one spanning 2 to 4 give false.
    /// </summary>
    public readonly bool Overlaps(Rect other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>
    /// With x 10 and width 20, a normalized x of 0.25 gives 15.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rect, Vector2 normalized)
        => new(Mathf.LerpUnclamped(rect.x, rect.xMax, normalized.x), Mathf.LerpUnclamped(rect.y, rect.yMax, normalized.y));

    public static Vector2 PointToNormalized(Rect rect, Vector2 point)
        => new(Mathf.InverseLerp(rect.x, rect.xMax, point.x), Mathf.InverseLerp(rect.y, rect.yMax, point.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison without the tolerance of the vector operators, in keeping with GetHashCode.
    /// </summary>
    public readonly bool Equals(Rect other) => _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);
    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", _x, _y, _width, _height);
}
