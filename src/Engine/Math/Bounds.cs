/*
 * Stores a box as centre and half-size and derives the size and both corners on demand. Changes to
 * a single corner and growth by a point go through SetMinMax, which rebuilds both fields. The
 * containment, overlap and ray tests count the faces as part of the box.
 */
namespace Engine;

/// <summary>An axis-aligned bounding box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center;
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size) { _center = center; _extents = size * 0.5f; }

    public Vector3 center { readonly get => _center; set => _center = value; }
    public Vector3 extents { readonly get => _extents; set => _extents = value; }
    /// <summary>
    /// Resizes around the fixed centre, so both sides move.
    /// </summary>
    public Vector3 size { readonly get => _extents * 2f; set => _extents = value * 0.5f; }
    /// <summary>
    /// Moves one corner and keeps the opposite one, so centre and size both change: on an axis from
    /// 0 to 4, setting min to 2 gives centre 3 and extent 1.
    /// </summary>
    public Vector3 min { readonly get => _center - _extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => _center + _extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The parameters hide the properties of the same names. The extents must come first, since
        // the centre is built from them: 2 and 6 give extent 2, then centre 4. The corners are not
        // sorted.
        _extents = (max - min) * 0.5f;
        _center = min + _extents;
    }

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Two opposite corners are enough, because the box is axis-aligned.
    /// </summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.center - bounds.extents);
        Encapsulate(bounds.center + bounds.extents);
    }

    /// <summary>Grows the size by <paramref name="amount"/> on every axis.</summary>
    public void Expand(float amount) => _extents += new Vector3(amount, amount, amount) * 0.5f;
    /// <summary>
    /// The amount is the total growth per axis; each side moves by half of it.
    /// </summary>
    public void Expand(Vector3 amount) => _extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    public readonly bool Intersects(Bounds b)
    {
        // Boxes that only touch count as intersecting, since the comparisons include equality.
        Vector3 lo = min, hi = max, blo = b.min, bhi = b.max;
        return lo.x <= bhi.x && hi.x >= blo.x && lo.y <= bhi.y && hi.y >= blo.y && lo.z <= bhi.z && hi.z >= blo.z;
    }

    /// <summary>
    /// Clamps each axis on its own, so a point inside comes back unchanged and SqrDistance gives 0
    /// for it.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; <paramref name="distance"/> is where the ray enters (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // The stretch of the ray inside all slabs so far, in multiples of its direction; it starts
        // as the whole line and each axis narrows it.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (int i = 0; i < 3; i++)
        {
            // Nearly parallel to this slab: dividing could give infinities or NaN. The ray misses
            // if it starts outside the slab; otherwise this axis sets no limit.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) { distance = 0f; return false; }
                continue;
            }
            float t1 = (lo[i] - o[i]) / d[i], t2 = (hi[i] - o[i]) / d[i];
            // A negative direction meets the high face first, so the two are put in order.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0f; return false; }
        }
        // The whole overlap lies behind the origin.
        if (tMax < 0f) { distance = 0f; return false; }
        // For a box from -1 to 1 and direction +x, an origin at x = -5 gives 4 and 6, so distance
        // 4; an origin at 0 gives -1 and 1, so distance 0.
        distance = MathF.Max(tMin, 0f);
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a._center == b._center && a._extents == b._extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds other) => _center.Equals(other._center) && _extents.Equals(other._extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);
    public override readonly string ToString() => $"Center: {_center}, Extents: {_extents}";
}
