namespace Engine.AI;

/// <summary>
/// The navigation mesh of the running game: every piece added by surfaces or scripts, compiled into one set of
/// world-space polygons with links across shared and joined edges, connected regions and a polygon grid. The
/// compiled form is rebuilt lazily, at the first query after pieces came or went; agents are then re-bound.
/// Holds all mutable state of navigation (pieces, compiled mesh, agents, search scratch); main thread only.
/// </summary>
/// <remarks>
/// Invariants of the compiled form: every polygon winds counter-clockwise seen from above (x right, z up on the
/// map), so the interior lies left of each edge; link i of a polygon is the polygon across the edge from its
/// corner i to corner i + 1, or -1 for a boundary edge.
/// </remarks>
internal static partial class NavMeshWorld
{
    /// <summary>Boundary edges of different pieces whose two ends lie this close are joined.</summary>
    public const float JoinTolerance = 0.01f;

    internal sealed class Piece
    {
        public required NavMeshData Data;
        public required Matrix4x4 ToWorld;
        public required int Id;
        public int FirstPoly;
    }

    private static readonly List<Piece> s_pieces = new();
    private static readonly List<NavMeshAgent> s_agents = new();
    private static int s_nextPieceId;
    private static bool s_dirty;

    // The compiled mesh.
    private static Vector3[] s_verts = Array.Empty<Vector3>();
    private static int[] s_polyStart = new int[1];
    private static int[] s_corners = Array.Empty<int>();
    private static int[] s_links = Array.Empty<int>();
    private static int[] s_area = Array.Empty<int>();
    private static int[] s_pieceOf = Array.Empty<int>();
    private static int[] s_region = Array.Empty<int>();
    private static Vector3[] s_normal = Array.Empty<Vector3>();
    private static Vector2[] s_heightRange = Array.Empty<Vector2>();
    private static int s_polyCount;
    private static NavMeshGrid s_grid = NavMeshGrid.Empty;

    /// <summary>Rises with every rebuild of the compiled mesh.</summary>
    public static int Version { get; private set; }

    public static int PolygonCount { get { EnsureBuilt(); return s_polyCount; } }

    /// <summary>Puts a piece into the world; the id answers <see cref="RemovePiece"/>.</summary>
    public static int AddPiece(NavMeshData data, Matrix4x4 toWorld)
    {
        int id = ++s_nextPieceId;
        s_pieces.Add(new Piece { Data = data, ToWorld = toWorld, Id = id });
        s_dirty = true;
        return id;
    }

    public static bool ContainsPiece(int id) => s_pieces.Exists(p => p.Id == id);

    /// <summary>Takes a piece out; agents standing on it go off the mesh at the next rebuild.</summary>
    public static bool RemovePiece(int id)
    {
        int i = s_pieces.FindIndex(p => p.Id == id);
        if (i < 0) return false;
        s_pieces.RemoveAt(i);
        s_dirty = true;
        return true;
    }

    /// <summary>The piece id and local polygon of a compiled polygon, so agents survive rebuilds.</summary>
    public static (int pieceId, int local) LocalOf(int poly)
    {
        var piece = s_pieces[s_pieceOf[poly]];
        return (piece.Id, poly - piece.FirstPoly);
    }

    /// <summary>The compiled polygon of a piece's local polygon, or -1 when the piece is gone.</summary>
    public static int GlobalOf(int pieceId, int local)
    {
        foreach (var p in s_pieces) if (p.Id == pieceId) return p.FirstPoly + local;
        return -1;
    }

    public static void EnsureBuilt()
    {
        if (!s_dirty) return;
        s_dirty = false;
        Build();
        Version++;
        for (int i = 0; i < s_agents.Count; i++)
        {
            var agent = s_agents[i];
            if (agent) agent.OnMeshRebuilt();
        }
    }

    internal static void RegisterAgent(NavMeshAgent agent)
    {
        if (!s_agents.Contains(agent)) s_agents.Add(agent);
    }

    internal static void UnregisterAgent(NavMeshAgent agent) => s_agents.Remove(agent);

    /// <summary>
    /// The frame's agent step: every enabled agent walks its path. Runs right after the components' per-frame
    /// steps, so destinations set there are walked in the same frame.
    /// </summary>
    internal static void StepAgents(float deltaTime)
    {
        EnsureBuilt();
        for (int i = 0; i < s_agents.Count; i++)
        {
            var agent = s_agents[i];
            if (!agent) { s_agents.RemoveAt(i--); continue; }
            GuardedCall.Run(static (a, t) => a.Step(t), agent, deltaTime, agent);
        }
    }

    /// <summary>The enabled agents (for drawing their paths).</summary>
    internal static IReadOnlyList<NavMeshAgent> Agents => s_agents;

    /// <summary>Forgets every piece and agent and returns to an empty mesh.</summary>
    internal static void ResetState()
    {
        s_pieces.Clear();
        s_agents.Clear();
        s_nextPieceId = 0;
        s_dirty = false;
        s_verts = Array.Empty<Vector3>();
        s_polyStart = new int[1];
        s_corners = s_links = s_area = s_pieceOf = s_region = Array.Empty<int>();
        s_normal = Array.Empty<Vector3>();
        s_heightRange = Array.Empty<Vector2>();
        s_polyCount = 0;
        s_grid = NavMeshGrid.Empty;
        Version++;
        ResetSearch();
    }

    private static void Build()
    {
        int polys = 0, corners = 0, verts = 0;
        foreach (var p in s_pieces) { polys += p.Data.polygonCount; corners += p.Data.Corners.Length; verts += p.Data.vertexCount; }
        var v = new Vector3[verts];
        var start = new int[polys + 1];
        var cs = new int[corners];
        var links = new int[corners];
        var area = new int[polys];
        var pieceOf = new int[polys];
        int pv = 0, pp = 0, pc = 0;
        for (int k = 0; k < s_pieces.Count; k++)
        {
            var piece = s_pieces[k];
            var data = piece.Data;
            piece.FirstPoly = pp;
            var src = data.Vertices;
            for (int i = 0; i < src.Length; i++) v[pv + i] = piece.ToWorld.MultiplyPoint3x4(src[i]);
            var dStart = data.PolyStart;
            var dCorners = data.Corners;
            var dLinks = data.Neighbours;
            for (int p = 0; p < data.polygonCount; p++)
            {
                int s = dStart[p], n = dStart[p + 1] - s;
                start[pp] = pc;
                area[pp] = data.Areas[p];
                pieceOf[pp] = k;
                bool reverse = SignedAreaXZ(v, pv, dCorners.Slice(s, n)) < 0;
                for (int i = 0; i < n; i++)
                {
                    // Reversing the corners moves the edge (c[i], c[i+1]) to position n - 2 - i.
                    int from = reverse ? n - 1 - i : i;
                    int edge = reverse ? (n - 2 - i + n) % n : i;
                    cs[pc + i] = pv + dCorners[s + from];
                    links[pc + i] = dLinks[s + edge] < 0 ? -1 : piece.FirstPoly + dLinks[s + edge];
                }
                pc += n;
                pp++;
            }
            pv += src.Length;
        }
        start[polys] = pc;
        s_verts = v; s_polyStart = start; s_corners = cs; s_links = links; s_area = area; s_pieceOf = pieceOf;
        s_polyCount = polys;
        JoinPieces();
        ComputeShapes();
        ComputeRegions();
        ResetSearch();
    }

    private static float SignedAreaXZ(Vector3[] v, int offset, ReadOnlySpan<int> corners)
    {
        float sum = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = v[offset + corners[i]];
            var b = v[offset + corners[(i + 1) % corners.Length]];
            sum += a.x * b.z - b.x * a.z;
        }
        return sum;
    }

    // Streamed pieces meet at coinciding boundary edges; linking those lets paths run across them.
    private static void JoinPieces()
    {
        if (s_pieces.Count < 2) return;
        const float cell = JoinTolerance * 2;
        var buckets = new Dictionary<(int, int, int), List<int>>();
        for (int c = 0; c < s_corners.Length; c++)
        {
            if (s_links[c] >= 0) continue;
            var m = EdgeMid(c);
            var key = ((int)MathF.Floor(m.x / cell), (int)MathF.Floor(m.y / cell), (int)MathF.Floor(m.z / cell));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new List<int>(2);
            list.Add(c);
        }
        const float tol2 = JoinTolerance * JoinTolerance;
        foreach (var (key, list) in buckets)
        {
            foreach (int c in list)
            {
                if (s_links[c] >= 0) continue;
                int polyC = PolygonOfCorner(c);
                EdgeEnds(c, out var a, out var b);
                for (int dx = -1; dx <= 1 && s_links[c] < 0; dx++)
                for (int dy = -1; dy <= 1 && s_links[c] < 0; dy++)
                for (int dz = -1; dz <= 1 && s_links[c] < 0; dz++)
                {
                    if (!buckets.TryGetValue((key.Item1 + dx, key.Item2 + dy, key.Item3 + dz), out var other)) continue;
                    foreach (int o in other)
                    {
                        if (o == c || s_links[o] >= 0) continue;
                        int polyO = PolygonOfCorner(o);
                        if (s_pieceOf[polyO] == s_pieceOf[polyC]) continue;
                        EdgeEnds(o, out var oa, out var ob);
                        bool same = ((a - oa).sqrMagnitude <= tol2 && (b - ob).sqrMagnitude <= tol2)
                                 || ((a - ob).sqrMagnitude <= tol2 && (b - oa).sqrMagnitude <= tol2);
                        if (!same) continue;
                        s_links[c] = polyO;
                        s_links[o] = polyC;
                        break;
                    }
                }
            }
        }
    }

    private static void ComputeShapes()
    {
        s_normal = new Vector3[s_polyCount];
        s_heightRange = new Vector2[s_polyCount];
        var boxes = new Vector4[s_polyCount];
        for (int p = 0; p < s_polyCount; p++)
        {
            int s = s_polyStart[p], n = s_polyStart[p + 1] - s;
            Vector3 normal = Vector3.zero;
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            float minY = float.MaxValue, maxY = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var a = s_verts[s_corners[s + i]];
                var b = s_verts[s_corners[s + (i + 1) % n]];
                normal += new Vector3((a.y - b.y) * (a.z + b.z), (a.z - b.z) * (a.x + b.x), (a.x - b.x) * (a.y + b.y));
                minX = MathF.Min(minX, a.x); maxX = MathF.Max(maxX, a.x);
                minZ = MathF.Min(minZ, a.z); maxZ = MathF.Max(maxZ, a.z);
                minY = MathF.Min(minY, a.y); maxY = MathF.Max(maxY, a.y);
            }
            normal = normal.normalized;
            if (normal.y < 0) normal = -normal;
            s_normal[p] = normal;
            s_heightRange[p] = new Vector2(minY, maxY);
            boxes[p] = new Vector4(minX, minZ, maxX, maxZ);
        }
        s_grid = new NavMeshGrid(boxes);
    }

    private static void ComputeRegions()
    {
        s_region = new int[s_polyCount];
        Array.Fill(s_region, -1);
        var stack = new Stack<int>();
        int region = 0;
        for (int p = 0; p < s_polyCount; p++)
        {
            if (s_region[p] >= 0) continue;
            s_region[p] = region;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int c = s_polyStart[q]; c < s_polyStart[q + 1]; c++)
                {
                    int nb = s_links[c];
                    if (nb < 0 || s_region[nb] >= 0) continue;
                    s_region[nb] = region;
                    stack.Push(nb);
                }
            }
            region++;
        }
    }

    private static int PolygonOfCorner(int corner)
    {
        int p = Array.BinarySearch(s_polyStart, 0, s_polyCount + 1, corner);
        if (p >= 0)
        {
            // Several equal starts cannot happen (every polygon has corners), so p is the owner.
            return p;
        }
        return ~p - 1;
    }

    private static void EdgeEnds(int corner, out Vector3 a, out Vector3 b)
    {
        int p = PolygonOfCorner(corner);
        int s = s_polyStart[p], n = s_polyStart[p + 1] - s;
        a = s_verts[s_corners[corner]];
        b = s_verts[s_corners[s + (corner - s + 1) % n]];
    }

    private static Vector3 EdgeMid(int corner)
    {
        EdgeEnds(corner, out var a, out var b);
        return (a + b) * 0.5f;
    }

    public static int RegionOf(int poly) => s_region[poly];
    public static int AreaOf(int poly) => s_area[poly];
    public static Vector3 NormalOf(int poly) => s_normal[poly];

    /// <summary>The world corners of polygon <paramref name="poly"/>, counter-clockwise from above (for drawing).</summary>
    public static int GetPolygonCorners(int poly, Span<Vector3> into)
    {
        int s = s_polyStart[poly], n = s_polyStart[poly + 1] - s;
        for (int i = 0; i < n; i++) into[i] = s_verts[s_corners[s + i]];
        return n;
    }
}
