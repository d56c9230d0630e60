namespace Engine.AI;

internal static partial class NavMeshWorld
{
    /// <summary>Scores one polygon for a nearest-point search: the distance of its best point, or infinity to skip it.</summary>
    internal interface IPolygonScore
    {
        float Score(int poly, Vector3 query, out Vector3 point);
    }

    private static int[] s_seen = Array.Empty<int>();
    private static int s_seenStamp;

    /// <summary>
    /// The polygon whose score is lowest and at most <paramref name="maxDistance"/>, searched through the grid in
    /// rings of cells around the query point. A score is never below the horizontal distance to the polygon, so
    /// the search stops once a ring lies farther than the best score found.
    /// </summary>
    internal static int FindBest<TScore>(Vector3 query, float maxDistance, ref TScore score, out Vector3 point, out float distance)
        where TScore : struct, IPolygonScore
    {
        EnsureBuilt();
        point = Vector3.positiveInfinity;
        distance = float.PositiveInfinity;
        int best = -1;
        var grid = s_grid;
        if (s_polyCount == 0) return -1;
        if (s_seen.Length < s_polyCount) { s_seen = new int[s_polyCount]; s_seenStamp = 0; }
        if (++s_seenStamp == int.MaxValue) { Array.Clear(s_seen); s_seenStamp = 1; }
        int stamp = s_seenStamp;
        int cx = grid.CellX(query.x), cz = grid.CellZ(query.z);
        // Rings closer than this hold no cell of the grid; rings beyond maxRing hold none either.
        int firstRing = Math.Max(Math.Max(-cx, cx - (grid.Width - 1)), Math.Max(-cz, cz - (grid.Depth - 1)));
        firstRing = Math.Max(firstRing, 0);
        int maxRing = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(grid.Width - 1 - cx)), Math.Max(Math.Abs(cz), Math.Abs(grid.Depth - 1 - cz)));
        for (int ring = firstRing; ring <= maxRing; ring++)
        {
            float ringReach = (ring - 1) * grid.CellSize;
            if (ringReach > MathF.Min(distance, maxDistance)) break;
            int z0 = Math.Max(cz - ring, 0), z1 = Math.Min(cz + ring, grid.Depth - 1);
            for (int z = z0; z <= z1; z++)
            {
                if (z == cz - ring || z == cz + ring)
                {
                    int x0 = Math.Max(cx - ring, 0), x1 = Math.Min(cx + ring, grid.Width - 1);
                    for (int x = x0; x <= x1; x++) Visit(grid.Cell(x, z), query, maxDistance, stamp, ref score, ref best, ref point, ref distance);
                }
                else
                {
                    Visit(grid.Cell(cx - ring, z), query, maxDistance, stamp, ref score, ref best, ref point, ref distance);
                    if (ring > 0) Visit(grid.Cell(cx + ring, z), query, maxDistance, stamp, ref score, ref best, ref point, ref distance);
                }
            }
        }
        return best;
    }

    private static void Visit<TScore>(ReadOnlySpan<int> cell, Vector3 query, float maxDistance, int stamp, ref TScore score,
        ref int best, ref Vector3 point, ref float distance) where TScore : struct, IPolygonScore
    {
        foreach (int p in cell)
        {
            if (s_seen[p] == stamp) continue;
            s_seen[p] = stamp;
            float d = score.Score(p, query, out var candidate);
            if (d <= maxDistance && d < distance)
            {
                distance = d;
                point = candidate;
                best = p;
            }
        }
    }

    /// <summary>The point of polygon <paramref name="poly"/> nearest to <paramref name="p"/>: straight below or above it when it lies over the polygon, else on its boundary.</summary>
    internal static Vector3 ClosestPoint(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p.x, p.z, 0f)) return new Vector3(p.x, HeightAt(poly, p.x, p.z), p.z);
        int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
        Vector3 best = default;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var q = ClosestOnSegment(s_verts[s_corners[s + i]], s_verts[s_corners[s + (i + 1) % n]], p);
            float d = (q - p).sqrMagnitude;
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>The point of polygon <paramref name="poly"/> horizontally nearest to (x, z), on the polygon's surface.</summary>
    internal static Vector3 ClosestPointXZ(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p.x, p.z, 0f)) return new Vector3(p.x, HeightAt(poly, p.x, p.z), p.z);
        int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
        Vector3 best = default;
        float bestD = float.PositiveInfinity;
        var flat = new Vector3(p.x, 0, p.z);
        for (int i = 0; i < n; i++)
        {
            var a = s_verts[s_corners[s + i]];
            var b = s_verts[s_corners[s + (i + 1) % n]];
            float t = SegmentParameter(new Vector3(a.x, 0, a.z), new Vector3(b.x, 0, b.z), flat);
            var q = Vector3.LerpUnclamped(a, b, t);
            float d = (q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    /// <summary>Whether (x, z) lies inside polygon <paramref name="poly"/> seen from above, allowing <paramref name="tolerance"/> outside its edges.</summary>
    internal static bool ContainsXZ(int poly, float x, float z, float tolerance)
    {
        int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
        for (int i = 0; i < n; i++)
        {
            var a = s_verts[s_corners[s + i]];
            var b = s_verts[s_corners[s + (i + 1) % n]];
            float ex = b.x - a.x, ez = b.z - a.z;
            float cross = ex * (z - a.z) - ez * (x - a.x);
            if (cross < -tolerance * MathF.Sqrt(ex * ex + ez * ez)) return false;
        }
        return true;
    }

    /// <summary>The height of polygon <paramref name="poly"/>'s plane at (x, z).</summary>
    internal static float HeightAt(int poly, float x, float z)
    {
        var n = s_normal[poly];
        var o = s_verts[s_corners[s_polyStart[poly]]];
        if (n.y < 1e-4f) return o.y;
        return o.y - (n.x * (x - o.x) + n.z * (z - o.z)) / n.y;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p) => Vector3.LerpUnclamped(a, b, SegmentParameter(a, b, p));

    private static float SegmentParameter(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.sqrMagnitude;
        return len2 <= 0 ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>Nearest surface point (3D distance) of polygons in the area mask, optionally only of one region.</summary>
    internal struct SurfaceScore : IPolygonScore
    {
        public int AreaMask;
        public int Region; // -1: any

        public readonly float Score(int poly, Vector3 query, out Vector3 point)
        {
            point = default;
            if ((AreaMask & (1 << s_area[poly])) == 0 || (Region >= 0 && s_region[poly] != Region)) return float.PositiveInfinity;
            point = ClosestPoint(poly, query);
            return Vector3.Distance(point, query);
        }
    }

    /// <summary>Where an agent stands: a surface point within its radius horizontally and its height vertically.</summary>
    internal struct StandScore : IPolygonScore
    {
        public float Radius;
        public float Height;
        public int AreaMask;

        public readonly float Score(int poly, Vector3 query, out Vector3 point)
        {
            point = default;
            if ((AreaMask & (1 << s_area[poly])) == 0) return float.PositiveInfinity;
            var range = s_heightRange[poly];
            if (query.y < range.x - Height || query.y > range.y + Height) return float.PositiveInfinity;
            point = ClosestPointXZ(poly, query);
            float dx = point.x - query.x, dz = point.z - query.z;
            if (dx * dx + dz * dz > Radius * Radius || MathF.Abs(point.y - query.y) > Height) return float.PositiveInfinity;
            return Vector3.Distance(point, query);
        }
    }

    /// <summary>The nearest boundary-edge point of polygons of one region.</summary>
    internal struct EdgeScore : IPolygonScore
    {
        public int Region;

        public readonly float Score(int poly, Vector3 query, out Vector3 point)
        {
            point = default;
            if (s_region[poly] != Region) return float.PositiveInfinity;
            int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
            float best = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                if (s_links[s + i] >= 0) continue;
                var a = s_verts[s_corners[s + i]];
                var b = s_verts[s_corners[s + (i + 1) % n]];
                var q = ClosestOnSegment(a, b, query);
                float d = Vector3.Distance(q, query);
                if (d >= best) continue;
                best = d;
                point = q;
            }
            return best;
        }
    }

    /// <summary>The horizontal direction into the mesh from the boundary edge of <paramref name="poly"/> nearest to <paramref name="point"/>.</summary>
    internal static Vector3 EdgeNormal(int poly, Vector3 point)
    {
        int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
        float best = float.PositiveInfinity;
        Vector3 normal = Vector3.zero;
        for (int i = 0; i < n; i++)
        {
            if (s_links[s + i] >= 0) continue;
            var a = s_verts[s_corners[s + i]];
            var b = s_verts[s_corners[s + (i + 1) % n]];
            float d = (ClosestOnSegment(a, b, point) - point).sqrMagnitude;
            if (d >= best) continue;
            best = d;
            // The interior lies left of each edge (counter-clockwise from above).
            normal = new Vector3(-(b.z - a.z), 0, b.x - a.x).normalized;
        }
        return normal;
    }
}
