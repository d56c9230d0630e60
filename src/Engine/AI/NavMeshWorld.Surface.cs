namespace Engine.AI;

internal static partial class NavMeshWorld
{
    /// <summary>
    /// Moves a point standing on <paramref name="poly"/> toward <paramref name="target"/> over the surface, seen from
    /// above: through linked edges into the next polygon, sliding along boundary edges. The result is on the
    /// surface (its height taken from the polygon it ends on).
    /// </summary>
    internal static Vector3 MoveAlongSurface(ref int poly, Vector3 from, Vector3 target, int areaMask)
    {
        EnsureBuilt();
        float cx = from.x, cz = from.z, tx = target.x, tz = target.z;
        for (int guard = 0; guard < 64; guard++)
        {
            if (ContainsXZ(poly, tx, tz, 1e-4f)) return new Vector3(tx, HeightAt(poly, tx, tz), tz);
            // The edge the segment leaves by is the first one whose line it crosses.
            int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
            int exit = -1;
            float exitT = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var a = s_verts[s_corners[s + i]];
                var b = s_verts[s_corners[s + (i + 1) % n]];
                float ex = b.x - a.x, ez = b.z - a.z;
                float c1 = ex * (tz - a.z) - ez * (tx - a.x);
                if (c1 >= 0) continue;
                float c0 = MathF.Max(ex * (cz - a.z) - ez * (cx - a.x), 0f);
                float t = c0 / (c0 - c1);
                // At a corner two edges tie; the linked one lets the walk go on instead of sliding to a stop.
                bool better = t < exitT - 1e-6f || (t <= exitT + 1e-6f && exit >= 0 && s_links[s + exit] < 0 && s_links[s + i] >= 0);
                if (better) { exitT = MathF.Min(t, exitT); exit = i; }
            }
            if (exit < 0) break;
            cx += (tx - cx) * exitT;
            cz += (tz - cz) * exitT;
            int nb = s_links[s + exit];
            if (nb >= 0 && (areaMask & (1 << s_area[nb])) != 0)
            {
                poly = nb;
                continue;
            }
            // A wall: keep only the motion along it.
            var wa = s_verts[s_corners[s + exit]];
            var wb = s_verts[s_corners[s + (exit + 1) % n]];
            float wx = wb.x - wa.x, wz = wb.z - wa.z;
            float len2 = wx * wx + wz * wz;
            float along = ((tx - cx) * wx + (tz - cz) * wz) / len2;
            tx = cx + wx * along;
            tz = cz + wz * along;
        }
        var stop = ClosestPointXZ(poly, new Vector3(tx, 0, tz));
        return stop;
    }
}
