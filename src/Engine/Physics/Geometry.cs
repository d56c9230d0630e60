/*
 * Answers the questions behind physics queries with stateless functions: where a ray enters a
 * shape, how near two shapes come, and whether they overlap. Mesh rays go through RayAabb at the
 * tree nodes, fed by one Reciprocal per ray, then RayTriangle in the leaves; mesh overlaps filter
 * nodes with BoxesMeet before a visitor calls SegmentTriangleDistanceSq or BoxTriangleOverlap. The
 * segment distances look for a crossing first, then take the least of a fixed set of endpoint and
 * edge candidates. Box supplies the frame in which box tests become axis-aligned. Distances come
 * back squared, and out values mean nothing after a ray test returns false.
 */
namespace Engine.Physics;

/// <summary>
/// Closest points, distances and ray tests on the shapes the physics queries use. All in world units; rays carry
/// a unit direction, so a ray parameter is a distance. Boundaries count as part of a solid: a ray that starts on
/// one does not hit it, and one that grazes it does.
/// </summary>
internal static class Geometry
{
    /// <summary>Slab test of a ray against an axis-aligned box; <paramref name="tEnter"/> may be negative when the origin is inside.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        // The ray parameters at the two x planes. A negative direction reverses them, hence the
        // Min and Max: from x = 5 with direction -1, planes 2 and 4 give 3 and 1, so the interval
        // is 1 to 3.
        float t1 = (min.x - o.x) * invDir.x, t2 = (max.x - o.x) * invDir.x;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.y - o.y) * invDir.y; t2 = (max.y - o.y) * invDir.y;
        tmin = MaxNum(tmin, MathF.Min(t1, t2)); tmax = MinNum(tmax, MathF.Max(t1, t2));
        t1 = (min.z - o.z) * invDir.z; t2 = (max.z - o.z) * invDir.z;
        tmin = MaxNum(tmin, MathF.Min(t1, t2)); tmax = MinNum(tmax, MathF.Max(t1, t2));
        tEnter = tmin;
        // The zero rejects a box wholly behind the origin but keeps one around it. Mesh traversal
        // passes its best hit so far as maxT, so nodes that start beyond that hit are dropped.
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxT;
    }

    // A zero direction component gives 0 * inf = NaN on a slab through the origin; such a slab must not veto.
    private static float MaxNum(float a, float b) => float.IsNaN(b) ? a : MathF.Max(a, b);
    private static float MinNum(float a, float b) => float.IsNaN(b) ? a : MathF.Min(a, b);

    /// <summary>
    /// A zero component becomes an infinity, which RayAabb relies on: an origin strictly between
    /// the two planes gets an unbounded interval, and one outside gets two infinities of the same
    /// sign, which is a miss.
    /// </summary>
    public static Vector3 Reciprocal(Vector3 d) => new(1f / d.x, 1f / d.y, 1f / d.z);

    /// <summary>
    /// Solves t² + 2bt + cTerm = 0, which has this short form because d is a unit vector. With the
    /// centre 5 straight ahead and r = 1, b = -5, cTerm = 24 and disc = 1, so t = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        Vector3 m = o - c;
        float cTerm = Vector3.Dot(m, m) - r * r;
        if (cTerm <= 0f) return false; // starts inside or on the sphere
        float b = Vector3.Dot(m, d);
        // The origin is outside by now, so a ray heading away from the centre cannot reach the
        // sphere.
        if (b > 0f) return false;
        float disc = b * b - cTerm;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxT) return false;
        normal = ((o + d * t) - c).normalized;
        return true;
    }

    /// <summary>Ray against an oriented box given by centre, unit axes and half extents.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Box box, float maxT, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        // Dot products with the unit axes turn the ray into the box's frame without changing
        // lengths, so t needs no conversion back.
        Vector3 p = o - box.Center;
        Vector3 lo = new(Vector3.Dot(p, box.AxisX), Vector3.Dot(p, box.AxisY), Vector3.Dot(p, box.AxisZ));
        Vector3 ld = new(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        Vector3 e = box.Half;
        if (MathF.Abs(lo.x) <= e.x && MathF.Abs(lo.y) <= e.y && MathF.Abs(lo.z) <= e.z) return false;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], ei = e[i];
            // A ray parallel to this pair of faces would divide by almost zero. It constrains
            // nothing if the origin lies between the faces, and misses otherwise.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float ta = (-ei - oi) * inv, tb = (ei - oi) * inv;
            // Entry is through the negative face unless the order swaps. With oi = 5, di = -1 and
            // ei = 1, ta = 6 and tb = 4; swapping gives entry at 4 through the positive face, so
            // the sign is 1.
            float s = -1f;
            if (ta > tb) { (ta, tb) = (tb, ta); s = 1f; }
            // The latest entry over the three axes is where the ray meets the box, and its axis
            // gives the normal. On an exact edge or corner tie the earlier axis keeps it.
            if (ta > tmin) { tmin = ta; axis = i; sign = s; }
            if (tb < tmax) tmax = tb;
            if (tmin > tmax) return false;
        }
        // The origin is outside here, so an entry at or before zero means the box is behind. No
        // axis is set when the direction is zero.
        if (axis < 0 || tmin <= 0f || tmin > maxT) return false;
        t = tmin;
        normal = box.Axis(axis) * sign;
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        // Infinity lets the first accepted hit win the comparisons below.
        t = float.PositiveInfinity; normal = default;
        if (PointSegmentDistanceSq(o, a, b, out _) <= r * r) return false;
        bool hit = false;
        Vector3 ab = b - a;
        float abLen2 = Vector3.Dot(ab, ab);
        // A capsule whose ends coincide has no side, and the end spheres alone describe it.
        if (abLen2 > 1e-12f)
        {
            // The side: a ray against the infinite cylinder, kept where it lies between the caps.
            Vector3 ao = o - a;
            float dd = Vector3.Dot(d, ab), od = Vector3.Dot(ao, ab);
            // The quadratic is scaled by abLen2, which avoids normalising the axis; qb is half the
            // linear term, hence no factor 4 in disc. For a = (0,0,0), b = (0,2,0), r = 1 and a
            // ray from (5,1,0) along -x: qa = 4, qb = -20, qc = 96, disc = 16 and tc = 4.
            float qa = abLen2 - dd * dd;
            float qb = abLen2 * Vector3.Dot(ao, d) - od * dd;
            float qc = abLen2 * (Vector3.Dot(ao, ao) - r * r) - od * od;
            float disc = qb * qb - qa * qc;
            // qa falls to zero when the ray runs parallel to the axis; it can then enter through
            // an end sphere but not through the side.
            if (qa > 1e-12f && disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                // Position along the axis, scaled so that 0 is at a and abLen2 is at b.
                float s = od + tc * dd;
                if (tc > 0f && tc <= maxT && s >= 0f && s <= abLen2)
                {
                    t = tc; hit = true;
                    Vector3 p = o + d * tc;
                    normal = (p - (a + ab * (s / abLen2))).normalized;
                }
            }
        }
        // Whole spheres can stand in for the caps: their inner halves lie within the capsule, so a
        // hit there comes no earlier than the ray's true entry, and the nearest hit wins.
        if (RaySphere(o, d, a, r, maxT, out float ts, out Vector3 ns) && ts < t) { t = ts; normal = ns; hit = true; }
        if (RaySphere(o, d, b, r, maxT, out ts, out ns) && ts < t) { t = ts; normal = ns; hit = true; }
        return hit;
    }

    /// <summary>One-sided ray against a triangle: only its front (vertices clockwise as seen, the mesh normal side) is hit.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, float maxT, out float t, out float u, out float v)
    {
        // u and v are the weights of v1 and v2, leaving 1 - u - v for v0. The direction need not
        // be a unit vector here: t counts multiples of d, which lets MeshCollider pass a direction
        // scaled into mesh space.
        t = u = v = 0f;
        Vector3 e1 = v1 - v0, e2 = v2 - v0;
        Vector3 p = Vector3.Cross(d, e2);
        // Equals minus d dotted with the normal e1 × e2, so it is positive when the ray runs
        // against the normal.
        float det = Vector3.Dot(e1, p);
        if (det <= 1e-20f) return false; // back face or parallel
        float inv = 1f / det;
        Vector3 s = o - v0;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f && t <= maxT;
    }

    public static float PointSegmentDistanceSq(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // Projects p on the line and clamps to the ends; a segment of no length yields a. For a
        // segment from 0 to 4 on x and p = (6,3,0), s = 24/16 clamps to 1 and the squared distance
        // is 13.
        float s = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        closest = a + ab * s;
        return (p - closest).sqrMagnitude;
    }

    /// <summary>Closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SegmentSegmentDistanceSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) { s = t = 0f; }
        else if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            // The second segment is a point, so it is projected on the first.
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // Approaches zero as the segments become parallel. Any s then serves as a start,
                // so 0 is taken and t follows from it.
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that endpoint.
                // For (0,0,0)-(4,0,0) and (1,2,0)-(3,1,0), s = 1 gives t = 1.6; clamped to 1, s
                // becomes (8 + 4)/16 = 0.75, at squared distance 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).sqrMagnitude;
    }

    /// <summary>The point of a triangle nearest to p (Ericson 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The tests go region by region: a corner when p lies beyond it along both of its edges,
        // then an edge, and the face last.
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of c, b and a; one that is not positive puts p on
        // or beyond the opposite edge. The divisor d1 - d3 equals the squared length of ab.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // p projects inside the triangle, so the three weights are scaled to sum to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between a segment and a triangle; 0 when the segment passes through it.</summary>
    public static float SegmentTriangleDistanceSq(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2, out Vector3 onSegment, out Vector3 onTriangle)
    {
        Vector3 d = b - a;
        // The candidates below measure only endpoints and edges, so a segment piercing the face
        // would get a positive distance without this. The exact 0 also ends the mesh walk in
        // SegmentVisitor.
        if (SegmentCrossesTriangle(a, d, v0, v1, v2, out float s))
        {
            onSegment = onTriangle = a + d * s;
            return 0f;
        }
        onTriangle = ClosestPointOnTriangle(a, v0, v1, v2);
        onSegment = a;
        float best = (a - onTriangle).sqrMagnitude;
        Vector3 q = ClosestPointOnTriangle(b, v0, v1, v2);
        float dist = (b - q).sqrMagnitude;
        if (dist < best) { best = dist; onSegment = b; onTriangle = q; }
        Consider(a, b, v0, v1, ref best, ref onSegment, ref onTriangle);
        Consider(a, b, v1, v2, ref best, ref onSegment, ref onTriangle);
        Consider(a, b, v2, v0, ref best, ref onSegment, ref onTriangle);
        return best;
    }

    /// <summary>
    /// Replaces the best pair only if this edge is strictly nearer. All points must share one
    /// frame: world space for triangles, the box's own for boxes.
    /// </summary>
    private static void Consider(Vector3 a, Vector3 b, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onOther)
    {
        float dist = SegmentSegmentDistanceSq(a, b, e0, e1, out Vector3 c1, out Vector3 c2);
        if (dist < best) { best = dist; onSegment = c1; onOther = c2; }
    }

    private static bool SegmentCrossesTriangle(Vector3 a, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, out float s)
    {
        s = 0f;
        Vector3 e1 = v1 - v0, e2 = v2 - v0;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // Unlike RayTriangle, this accepts both faces. A parallel or coplanar segment reports no
        // crossing and is left to the caller's endpoint and edge candidates.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 w = a - v0;
        float u = Vector3.Dot(w, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(w, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        s = Vector3.Dot(e2, q) * inv;
        return s >= 0f && s <= 1f;
    }

    /// <summary>Closest points between a segment and an oriented box; 0 when the segment touches the box.</summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in Box box, out Vector3 onSegment, out Vector3 onBox)
    {
        // Unit, perpendicular axes preserve lengths, so squared distances found in the box's frame
        // hold in the world.
        Vector3 la = box.ToLocal(a), lb = box.ToLocal(b), e = box.Half;
        Vector3 ld = lb - la;
        if (SegmentTouchesAabb(la, ld, -e, e, out float s))
        {
            onSegment = onBox = a + (b - a) * s;
            return 0f;
        }
        // Clamping an endpoint to the half extents gives its nearest box point.
        Vector3 ca = Vector3.Min(Vector3.Max(la, -e), e), cb = Vector3.Min(Vector3.Max(lb, -e), e);
        float best = (la - ca).sqrMagnitude;
        Vector3 bestSeg = la, bestBox = ca;
        float db = (lb - cb).sqrMagnitude;
        if (db < best) { best = db; bestSeg = lb; bestBox = cb; }
        // When neither endpoint is nearest, a closest pair can be found on one of the twelve
        // edges.
        for (int i = 0; i < 12; i++)
        {
            box.LocalEdge(i, out Vector3 p0, out Vector3 p1);
            Consider(la, lb, p0, p1, ref best, ref bestSeg, ref bestBox);
        }
        onSegment = box.ToWorld(bestSeg);
        onBox = box.ToWorld(bestBox);
        return best;
    }

    private static bool SegmentTouchesAabb(Vector3 a, Vector3 d, Vector3 min, Vector3 max, out float s)
    {
        // Starting from 0 to 1 limits the slab test to the segment. A start inside gives s = 0;
        // from -3 with d = 4 against -1 to 1, s = 0.5.
        float tmin = 0f, tmax = 1f;
        s = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (a[i] < min[i] || a[i] > max[i]) return false;
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (min[i] - a[i]) * inv, t2 = (max[i] - a[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        s = tmin;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes (touching counts as overlapping).</summary>
    public static bool BoxBoxOverlap(in Box a, in Box b)
    {
        // Room for three face normals from each box and nine edge cross products.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                Vector3 c = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Near-parallel edges give a cross product too short to have a reliable direction,
                // so it is left out.
                if (c.sqrMagnitude > 1e-10f) axes[n++] = c;
            }
        Vector3 t = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            Vector3 l = axes[i];
            float dist = MathF.Abs(Vector3.Dot(t, l));
            // The axes need not be unit length, because both sides scale with l. Centres 3 apart
            // with radii 1 and 1 are separated; 2 apart they touch and overlap.
            if (dist > a.ProjectedRadius(l) + b.ProjectedRadius(l)) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of an oriented box and a triangle (after Akenine-Möller).</summary>
    public static bool BoxTriangleOverlap(in Box box, Vector3 w0, Vector3 w1, Vector3 w2)
    {
        // In the box's frame the box is centred at zero, so each projection compares with plus or
        // minus a radius.
        Vector3 v0 = box.ToLocal(w0), v1 = box.ToLocal(w1), v2 = box.ToLocal(w2), e = box.Half;
        for (int i = 0; i < 3; i++)
        {
            float lo = MathF.Min(v0[i], MathF.Min(v1[i], v2[i])), hi = MathF.Max(v0[i], MathF.Max(v1[i], v2[i]));
            if (lo > e[i] || hi < -e[i]) return false;
        }
        Vector3 f0 = v1 - v0, f1 = v2 - v1, f2 = v0 - v2;
        Vector3 n = Vector3.Cross(f0, f1);
        float r0 = e.x * MathF.Abs(n.x) + e.y * MathF.Abs(n.y) + e.z * MathF.Abs(n.z);
        // Tests the triangle's plane. A triangle with no area has n = 0 and passes on to the edge
        // axes.
        if (MathF.Abs(Vector3.Dot(n, v0)) > r0) return false;
        Span<Vector3> edges = stackalloc Vector3[] { f0, f1, f2 };
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axisUnit = default;
                axisUnit[i] = 1f;
                Vector3 l = Vector3.Cross(axisUnit, edges[j]);
                // An edge parallel to this box axis gives no usable direction.
                if (l.sqrMagnitude < 1e-12f) continue;
                float p0 = Vector3.Dot(v0, l), p1 = Vector3.Dot(v1, l), p2 = Vector3.Dot(v2, l);
                float r = e.x * MathF.Abs(l.x) + e.y * MathF.Abs(l.y) + e.z * MathF.Abs(l.z);
                if (MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r) return false;
            }
        }
        return true;
    }

    /// <summary>World bounds of an oriented box.</summary>
    public static Bounds BoxBounds(in Box box)
    {
        // Each world extent sums the box axes' absolute shares. A cube of half size 1 turned 45°
        // about z reaches 0.707 + 0.707 = 1.414 on x and y.
        Vector3 ext = new(
            MathF.Abs(box.AxisX.x) * box.Half.x + MathF.Abs(box.AxisY.x) * box.Half.y + MathF.Abs(box.AxisZ.x) * box.Half.z,
            MathF.Abs(box.AxisX.y) * box.Half.x + MathF.Abs(box.AxisY.y) * box.Half.y + MathF.Abs(box.AxisZ.y) * box.Half.z,
            MathF.Abs(box.AxisX.z) * box.Half.x + MathF.Abs(box.AxisY.z) * box.Half.y + MathF.Abs(box.AxisZ.z) * box.Half.z);
        return new Bounds(box.Center, ext * 2f);
    }

    /// <summary>Bounds of a box given in another frame, carried through an affine matrix.</summary>
    public static Bounds TransformBounds(in Matrix4x4 m, Bounds local)
    {
        // The absolute values handle rotation, mirroring and shear. The result encloses the
        // transformed box but can be looser than its contents, so it suits filtering before an
        // exact test.
        Vector3 c = m.MultiplyPoint3x4(local.center), e = local.extents;
        Vector3 ext = new(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Whether two axis-aligned boxes given by corners meet (touching counts).</summary>
    public static bool BoxesMeet(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB)
        => minA.x <= maxB.x && maxA.x >= minB.x && minA.y <= maxB.y && maxA.y >= minB.y && minA.z <= maxB.z && maxA.z >= minB.z;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}

/// <summary>An oriented box in world space: centre, unit axes and half extents along them.</summary>
internal struct Box
{
    /// <summary>
    /// The axes must be unit and perpendicular, or ToLocal no longer inverts ToWorld; Half must not
    /// be negative, or the clamps and radii break.
    /// </summary>
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly Vector3 ToLocal(Vector3 p)
    {
        Vector3 d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 l) => Center + AxisX * l.x + AxisY * l.y + AxisZ * l.z;

    /// <summary>Edge 0 to 11 in the box's own frame: four along each axis.</summary>
    public readonly void LocalEdge(int index, out Vector3 from, out Vector3 to)
    {
        // The low two bits of k choose the signs on the other two axes. Index 6 gives axis 1 and k
        // = 2: z at -Half.z, x at +Half.x, with y running from end to end.
        int axis = index / 4, k = index % 4, u = (axis + 1) % 3, w = (axis + 2) % 3;
        from = default;
        from[u] = (k & 1) == 0 ? -Half[u] : Half[u];
        from[w] = (k & 2) == 0 ? -Half[w] : Half[w];
        from[axis] = -Half[axis];
        to = from;
        to[axis] = Half[axis];
    }

    /// <summary>
    /// Half the length of the box's shadow on l, multiplied by the length of l; compare it with a
    /// distance projected on the same l.
    /// </summary>
    public readonly float ProjectedRadius(Vector3 l)
        => Half.x * MathF.Abs(Vector3.Dot(AxisX, l)) + Half.y * MathF.Abs(Vector3.Dot(AxisY, l)) + Half.z * MathF.Abs(Vector3.Dot(AxisZ, l));

    /// <summary>The point of the box nearest to p (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        Vector3 l = ToLocal(p);
        return ToWorld(Vector3.Min(Vector3.Max(l, -Half), Half));
    }
}
