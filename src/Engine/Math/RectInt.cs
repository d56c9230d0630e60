/*
 * Holds an integer rectangle as a corner and a size in public fields, with edges, corners and
 * centre computed from them. Negative sizes are accepted, since the edge getters sort the two ends
 * and the containment, overlap and clamping code reads those getters. Moving an edge rewrites the
 * fields, so the order of edge assignments can matter.
 */
namespace Engine;

/// <summary>An axis-aligned integer rectangle (pixel regions, atlas slots).</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public RectInt(Vector2Int position, Vector2Int size) : this(position.x, position.y, size.x, size.y) { }

    /// <summary>
    /// The maximum is saved first because its getter depends on x and width, both about to change.
    /// </summary>
    public int xMin { readonly get => System.Math.Min(x, x + width); set { int xmax = xMax; x = value; width = xmax - x; } }
    public int yMin { readonly get => System.Math.Min(y, y + height); set { int ymax = yMax; y = value; height = ymax - y; } }
    public int xMax { readonly get => System.Math.Max(x, x + width); set => width = value - x; }
    public int yMax { readonly get => System.Math.Max(y, y + height); set => height = value - y; }
    public Vector2Int position { readonly get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector2Int size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
    /// <summary>
    /// Divides by a float so odd sizes keep their half: x 0 and width 3 give 1.5.
    /// </summary>
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public Vector2Int min { readonly get => new(xMin, yMin); set { xMin = value.x; yMin = value.y; } }
    public Vector2Int max { readonly get => new(xMax, yMax); set { xMax = value.x; yMax = value.y; } }

    /// <summary>
    /// The minimum must go first: it fixes x and y, from which the maximum setter then measures the
    /// size. Starting at x 0 and width 2, a minimum of 5 gives width -3 for a moment, then a
    /// maximum of 8 gives 3.
    /// </summary>
    public void SetMinMax(Vector2Int minPosition, Vector2Int maxPosition) { min = minPosition; max = maxPosition; }

    /// <summary>True when the cell is inside; maximum edges are outside.</summary>
    public readonly bool Contains(Vector2Int p) => p.x >= xMin && p.y >= yMin && p.x < xMax && p.y < yMax;

    public readonly bool Overlaps(RectInt other) => other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

    public void ClampToBounds(RectInt bounds)
    {
        // All four edges are computed before any field is written, as the getters read those
        // fields. The sorted edges of bounds also meet Math.Clamp's demand that its minimum not
        // exceed its maximum.
        int nx = System.Math.Clamp(xMin, bounds.xMin, bounds.xMax), ny = System.Math.Clamp(yMin, bounds.yMin, bounds.yMax);
        int mx = System.Math.Clamp(xMax, bounds.xMin, bounds.xMax), my = System.Math.Clamp(yMax, bounds.yMin, bounds.yMax);
        // A rectangle outside the bounds collapses onto the nearest edge: x 10 and width 2 against
        // bounds from 0 to 8 give x 8 and width 0.
        x = nx; y = ny; width = mx - nx; height = my - ny;
    }

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
