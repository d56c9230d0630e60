using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over the triangles of one mesh, in the mesh's own space. Built once per mesh
/// geometry and shared by every collider that uses the mesh; rebuilt when the mesh's geometry changes.
/// </summary>
/// <remarks>
/// Invariant: node i with <c>Count &gt; 0</c> is a leaf over <c>Order[First .. First + Count)</c>; an inner node's
/// children are <c>i + 1</c> and <c>First</c>. Queries walk it with a fixed stack and allocate nothing.
/// </remarks>
internal sealed class MeshBvh
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    [ProcessCache]
    private static readonly ConditionalWeakTable<Mesh, MeshBvh> s_shared = new();

    private struct Node
    {
        public Vector3 Min, Max;
        public int First, Count;
    }

    public readonly Vector3[] Vertices;
    public readonly int[] Indices;   // three per triangle, base vertex applied
    public readonly Vector2[] Uv;    // empty when the mesh has none
    private readonly int[] _order;   // triangle numbers, grouped by leaf
    private Node[] _nodes;
    private int _nodeCount;
    public readonly int UpdateCount;
    public readonly Bounds LocalBounds;

    public int TriangleCount => Indices.Length / 3;

    private MeshBvh(Mesh mesh)
    {
        UpdateCount = mesh.updateCount;
        Vertices = mesh.VertexData.ToArray();
        Uv = mesh.uv;
        var indices = new List<int>();
        for (int s = 0; s < mesh.subMeshCount; s++)
            if (mesh.GetTopology(s) == MeshTopology.Triangles) indices.AddRange(mesh.GetTriangles(s));
        Indices = indices.ToArray();
        int triangles = Indices.Length / 3;
        _order = new int[triangles];
        for (int i = 0; i < triangles; i++) _order[i] = i;
        _nodes = new Node[Math.Max(1, 2 * triangles / LeafSize + 2)];
        var centroids = new Vector3[triangles];
        for (int i = 0; i < triangles; i++)
            centroids[i] = (Vertices[Indices[3 * i]] + Vertices[Indices[3 * i + 1]] + Vertices[Indices[3 * i + 2]]) / 3f;
        Build(0, triangles, centroids, 0);
        LocalBounds = triangles == 0 ? default : new Bounds((_nodes[0].Min + _nodes[0].Max) * 0.5f, _nodes[0].Max - _nodes[0].Min);
    }

    /// <summary>The shared hierarchy of a mesh, built on first use and again after the mesh changed.</summary>
    public static MeshBvh For(Mesh mesh)
    {
        if (s_shared.TryGetValue(mesh, out var bvh) && bvh.UpdateCount == mesh.updateCount) return bvh;
        bvh = new MeshBvh(mesh);
        s_shared.AddOrUpdate(mesh, bvh);
        return bvh;
    }

    private int Build(int first, int count, Vector3[] centroids, int depth)
    {
        int index = _nodeCount++;
        if (index >= _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        Vector3 min = Vector3.positiveInfinity, max = Vector3.negativeInfinity;
        Vector3 cmin = Vector3.positiveInfinity, cmax = Vector3.negativeInfinity;
        for (int i = first; i < first + count; i++)
        {
            int t = _order[i];
            for (int k = 0; k < 3; k++)
            {
                Vector3 v = Vertices[Indices[3 * t + k]];
                min = Vector3.Min(min, v); max = Vector3.Max(max, v);
            }
            cmin = Vector3.Min(cmin, centroids[t]); cmax = Vector3.Max(cmax, centroids[t]);
        }
        _nodes[index].Min = min;
        _nodes[index].Max = max;
        if (count <= LeafSize || depth >= MaxDepth - 2)
        {
            _nodes[index].First = first;
            _nodes[index].Count = count;
            return index;
        }
        Vector3 extent = cmax - cmin;
        int axis = extent.x >= extent.y && extent.x >= extent.z ? 0 : extent.y >= extent.z ? 1 : 2;
        // Median split along the longest axis of the centroids: balanced, so the depth stays near log2(n).
        Array.Sort(_order, first, count, new CentroidComparer(centroids, axis));
        int half = count / 2;
        Build(first, half, centroids, depth + 1);
        int right = Build(first + half, count - half, centroids, depth + 1);
        _nodes[index].First = right;
        _nodes[index].Count = 0;
        return index;
    }

    private sealed class CentroidComparer : IComparer<int>
    {
        private readonly Vector3[] _centroids;
        private readonly int _axis;
        public CentroidComparer(Vector3[] centroids, int axis) { _centroids = centroids; _axis = axis; }
        public int Compare(int a, int b) => _centroids[a][_axis].CompareTo(_centroids[b][_axis]);
    }

    public void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vertices[Indices[3 * t]];
        b = Vertices[Indices[3 * t + 1]];
        c = Vertices[Indices[3 * t + 2]];
    }

    /// <summary>Nearest front-face hit of a ray given in mesh space; t is measured in the ray's own parameter.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float bestT, out int bestTri, out float bestU, out float bestV)
    {
        bestT = maxT; bestTri = -1; bestU = bestV = 0f;
        if (_nodeCount == 0 || TriangleCount == 0) return false;
        Vector3 inv = Geometry.Reciprocal(d);
        Span<int> stack = stackalloc int[MaxDepth];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref Node node = ref _nodes[index];
            if (!Geometry.RayAabb(o, inv, node.Min, node.Max, bestT, out _)) continue;
            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    int t = _order[i];
                    Triangle(t, out var a, out var b, out var c);
                    if (Geometry.RayTriangle(o, d, a, b, c, bestT, out float th, out float u, out float v) && (th < bestT || bestTri < 0))
                    {
                        bestT = th; bestTri = t; bestU = u; bestV = v;
                    }
                }
                continue;
            }
            int leftChild = index + 1, rightChild = node.First;
            bool hitL = Geometry.RayAabb(o, inv, _nodes[leftChild].Min, _nodes[leftChild].Max, bestT, out float tl);
            bool hitR = Geometry.RayAabb(o, inv, _nodes[rightChild].Min, _nodes[rightChild].Max, bestT, out float tr);
            // Push the farther child first so the nearer one is searched first and shortens bestT.
            if (hitL && hitR)
            {
                if (tl <= tr) { stack[top++] = rightChild; stack[top++] = leftChild; }
                else { stack[top++] = leftChild; stack[top++] = rightChild; }
            }
            else if (hitL) stack[top++] = leftChild;
            else if (hitR) stack[top++] = rightChild;
        }
        return bestTri >= 0;
    }

    /// <summary>Calls <paramref name="visit"/> for every triangle whose bounds meet the mesh-space box; stops when it returns true.</summary>
    public bool AnyInBox<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, ITriangleVisitor
    {
        if (_nodeCount == 0 || TriangleCount == 0) return false;
        Span<int> stack = stackalloc int[MaxDepth];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref Node node = ref _nodes[index];
            if (!Geometry.BoxesMeet(node.Min, node.Max, min, max)) continue;
            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                    if (visit.Visit(this, _order[i])) return true;
                continue;
            }
            stack[top++] = node.First;
            stack[top++] = index + 1;
        }
        return false;
    }

    /// <summary>Whether a mesh-space point lies behind every triangle's plane (inside, for a closed convex mesh).</summary>
    public bool ContainsConvex(Vector3 p)
    {
        if (TriangleCount == 0) return false;
        for (int t = 0; t < TriangleCount; t++)
        {
            Triangle(t, out var a, out var b, out var c);
            Vector3 n = Vector3.Cross(b - a, c - a);
            float side = Vector3.Dot(p - a, n);
            if (side > 0f) return false;
        }
        return true;
    }
}

/// <summary>A struct callback over candidate triangles, so that box queries on a mesh allocate nothing.</summary>
internal interface ITriangleVisitor
{
    /// <summary>Looks at one triangle; true ends the walk.</summary>
    bool Visit(MeshBvh bvh, int triangle);
}
