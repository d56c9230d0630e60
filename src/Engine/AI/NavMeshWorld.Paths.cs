namespace Engine.AI;

internal static partial class NavMeshWorld
{
    // Search scratch, sized to the compiled mesh and reused by every search (one search at a time, main thread).
    private static float[] s_cost = Array.Empty<float>();
    private static int[] s_parent = Array.Empty<int>();
    private static Vector3[] s_nodePos = Array.Empty<Vector3>();
    private static int[] s_nodeStamp = Array.Empty<int>();
    private static int[] s_heapIndex = Array.Empty<int>();
    private static int[] s_heap = Array.Empty<int>();
    private static float[] s_heapKey = Array.Empty<float>();
    [ProcessCache] // scratch of one search at a time, set when it starts
    private static int s_heapCount;
    private static int s_searchStamp;
    [ProcessCache] // scratch of one call at a time, grown as needed
    private static int[] s_corridor = new int[64];
    [ProcessCache] // scratch of one call at a time, grown as needed
    private static Vector3[] s_portalLeft = new Vector3[64];
    [ProcessCache] // scratch of one call at a time, grown as needed
    private static Vector3[] s_portalRight = new Vector3[64];

    // Many corridors are about equally long (cells of a grid especially); weighing the estimate a hair above the
    // distance makes the search follow the one nearest the end instead of widening over all of them. A path
    // found so is at most this factor longer than the shortest.
    private const float TieBreak = 1.001f;

    private static void ResetSearch()
    {
        int n = s_polyCount;
        s_cost = new float[n];
        s_parent = new int[n];
        s_nodePos = new Vector3[n];
        s_nodeStamp = new int[n];
        s_heapIndex = new int[n];
        s_heap = new int[n];
        s_heapKey = new float[n];
        s_searchStamp = 0;
        s_seen = new int[n];
        s_seenStamp = 0;
    }

    /// <summary>
    /// The shortest corridor of polygons from <paramref name="startPoly"/> to <paramref name="endPoly"/>, then the
    /// corners of the taut path through it into <paramref name="path"/>. Nodes stand where the way toward the end
    /// crosses the edge they were entered by. When the end cannot be reached (an area left out of the mask), the path leads to the
    /// point nearest the end of the reachable polygon nearest to it, and <paramref name="end"/> becomes that point.
    /// <paramref name="heuristic"/> false searches without the distance estimate (plain Dijkstra, for comparison).
    /// </summary>
    /// <returns>False when the end was not reached and the path is partial.</returns>
    internal static bool FindPath(int startPoly, Vector3 start, int endPoly, ref Vector3 end, int areaMask, PathBuffer path, bool heuristic = true)
    {
        EnsureBuilt();
        if (++s_searchStamp == int.MaxValue) { Array.Clear(s_nodeStamp); s_searchStamp = 1; }
        int stamp = s_searchStamp;
        s_heapCount = 0;
        Open(startPoly, stamp, 0f, start, -1, heuristic ? Vector3.Distance(start, end) : 0f);
        int bestPoly = startPoly;
        float bestH = Vector3.Distance(start, end);
        bool reached = false;
        while (s_heapCount > 0)
        {
            int cur = PopMin();
            if (cur == endPoly) { reached = true; break; }
            var curPos = s_nodePos[cur];
            float curCost = s_cost[cur];
            int s = s_polyStart[cur], n = s_polyStart[cur + 1] - s;
            for (int i = 0; i < n; i++)
            {
                int nb = s_links[s + i];
                if (nb < 0 || (areaMask & (1 << s_area[nb])) == 0) continue;
                var mid = EntryPoint(s_verts[s_corners[s + i]], s_verts[s_corners[s + (i + 1) % n]], curPos, end);
                float cost = curCost + Vector3.Distance(curPos, mid);
                float h = Vector3.Distance(mid, end);
                if (nb == endPoly) { cost += h; h = 0; }
                if (s_nodeStamp[nb] == stamp && cost >= s_cost[nb]) continue;
                Open(nb, stamp, cost, mid, cur, heuristic ? h * TieBreak : 0f);
                if (h < bestH) { bestH = h; bestPoly = nb; }
            }
        }
        if (!reached)
        {
            endPoly = bestPoly;
            end = ClosestPoint(endPoly, end);
        }
        int count = 0;
        for (int p = endPoly; p >= 0; p = s_parent[p])
        {
            if (count == s_corridor.Length) Array.Resize(ref s_corridor, count * 2);
            s_corridor[count++] = p;
            if (p == startPoly) break;
        }
        Array.Reverse(s_corridor, 0, count);
        PullString(start, end, count, path);
        return reached;
    }

    /// <summary>
    /// Where a walk from <paramref name="from"/> toward <paramref name="end"/> would cross the edge a-b, or its end
    /// nearest that line. Costs measured through these points follow the straight way, so corridors that hug it win
    /// over equally long staircases through edge midpoints.
    /// </summary>
    private static Vector3 EntryPoint(Vector3 a, Vector3 b, Vector3 from, Vector3 end)
    {
        float ca = Cross(from, end, a), cb = Cross(from, end, b);
        float t = ca == cb ? 0.5f : Math.Clamp(ca / (ca - cb), 0f, 1f);
        return Vector3.LerpUnclamped(a, b, t);
    }

    private static void Open(int poly, int stamp, float cost, Vector3 pos, int parent, float h)
    {
        bool known = s_nodeStamp[poly] == stamp;
        s_nodeStamp[poly] = stamp;
        s_cost[poly] = cost;
        s_nodePos[poly] = pos;
        s_parent[poly] = parent;
        float key = cost + h;
        if (!known || s_heapIndex[poly] < 0)
        {
            int i = s_heapCount++;
            s_heap[i] = poly;
            s_heapKey[i] = key;
            s_heapIndex[poly] = i;
            SiftUp(i);
        }
        else
        {
            int i = s_heapIndex[poly];
            s_heapKey[i] = key; // only ever lowered
            SiftUp(i);
        }
    }

    private static int PopMin()
    {
        int top = s_heap[0];
        s_heapIndex[top] = -1;
        int last = --s_heapCount;
        if (last > 0)
        {
            s_heap[0] = s_heap[last];
            s_heapKey[0] = s_heapKey[last];
            s_heapIndex[s_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private static void SiftUp(int i)
    {
        int node = s_heap[i];
        float key = s_heapKey[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (s_heapKey[parent] <= key) break;
            Place(i, s_heap[parent], s_heapKey[parent]);
            i = parent;
        }
        Place(i, node, key);
    }

    private static void SiftDown(int i)
    {
        int node = s_heap[i];
        float key = s_heapKey[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= s_heapCount) break;
            if (child + 1 < s_heapCount && s_heapKey[child + 1] < s_heapKey[child]) child++;
            if (s_heapKey[child] >= key) break;
            Place(i, s_heap[child], s_heapKey[child]);
            i = child;
        }
        Place(i, node, key);
    }

    private static void Place(int i, int node, float key)
    {
        s_heap[i] = node;
        s_heapKey[i] = key;
        s_heapIndex[node] = i;
    }

    /// <summary>
    /// The funnel over the corridor's portals: the path bends only at portal corners, so it is the shortest line
    /// inside the corridor seen from above. Corners keep their heights.
    /// </summary>
    private static void PullString(Vector3 start, Vector3 end, int count, PathBuffer path)
    {
        if (s_portalLeft.Length < count + 1)
        {
            Array.Resize(ref s_portalLeft, Math.Max(count + 1, s_portalLeft.Length * 2));
            Array.Resize(ref s_portalRight, s_portalLeft.Length);
        }
        int portals = 0;
        for (int k = 0; k + 1 < count; k++)
        {
            int a = s_corridor[k], b = s_corridor[k + 1];
            int s = s_polyStart[a], n = s_polyStart[a + 1] - s;
            for (int i = 0; i < n; i++)
            {
                if (s_links[s + i] != b) continue;
                // Leaving a counter-clockwise polygon through edge p -> q, q is on the left.
                s_portalRight[portals] = s_verts[s_corners[s + i]];
                s_portalLeft[portals] = s_verts[s_corners[s + (i + 1) % n]];
                portals++;
                break;
            }
        }
        s_portalLeft[portals] = end;
        s_portalRight[portals] = end;
        portals++;

        path.Clear();
        path.Add(start);
        Vector3 apex = start, left = start, right = start;
        int leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < portals; i++)
        {
            var l = s_portalLeft[i];
            var r = s_portalRight[i];
            // Right side: narrow the funnel when r lies left of (inside) the current right line.
            if (Cross(apex, right, r) >= 0f)
            {
                if (SameXZ(apex, right) || Cross(apex, left, r) < 0f)
                {
                    right = r; rightIndex = i;
                }
                else
                {
                    // r crossed the left line: the left point is a corner.
                    i = Bend(path, left, leftIndex, ref apex, ref left, ref right, ref leftIndex, ref rightIndex);
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (SameXZ(apex, left) || Cross(apex, right, l) > 0f)
                {
                    left = l; leftIndex = i;
                }
                else
                {
                    i = Bend(path, right, rightIndex, ref apex, ref left, ref right, ref leftIndex, ref rightIndex);
                    continue;
                }
            }
        }
        AddCorner(path, end);
    }

    /// <summary>The path bends at <paramref name="corner"/>: it becomes the apex of a new, closed funnel; the walk resumes after its portal.</summary>
    private static int Bend(PathBuffer path, Vector3 corner, int cornerIndex, ref Vector3 apex, ref Vector3 left, ref Vector3 right, ref int leftIndex, ref int rightIndex)
    {
        AddCorner(path, corner);
        apex = left = right = corner;
        leftIndex = rightIndex = cornerIndex;
        return cornerIndex;
    }

    private static void AddCorner(PathBuffer path, Vector3 p)
    {
        if (path.Count > 0 && SameXZ(path[path.Count - 1], p) && MathF.Abs(path[path.Count - 1].y - p.y) < 1e-4f) return;
        path.Add(p);
    }

    /// <summary>Where c lies from the line a -> b seen from above: positive on its left.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);

    private static bool SameXZ(Vector3 a, Vector3 b) => (a.x - b.x) * (a.x - b.x) + (a.z - b.z) * (a.z - b.z) < 1e-12f;
}
