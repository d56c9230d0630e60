namespace Engine.Physics;

/// <summary>
/// A bounding-box tree over the colliders in the world. Adding or removing a collider marks the tree for a rebuild
/// (balanced, by median splits), done at the next query; a moved collider's leaf is refitted in place, and after
/// many refits the tree is rebuilt so that boxes stay tight.
/// </summary>
/// <remarks>Invariant once built: every inner node's box holds both children's; node 0 is the root.</remarks>
internal sealed class AabbTree
{
    // Median splits keep the depth near log2(n), far below this for any count that fits in memory.
    private const int MaxDepth = 64;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right, Parent;
        public Collider? Item; // set on leaves
    }

    private readonly List<Collider> _items = new();
    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private bool _dirty;
    private int _refits;
    private Collider[] _scratch = Array.Empty<Collider>();
    private float[] _keys = Array.Empty<float>();

    public int Count => _items.Count;

    public void Add(Collider c)
    {
        _items.Add(c);
        _dirty = true;
    }

    public void Remove(Collider c)
    {
        _items.Remove(c);
        c.TreeLeaf = -1;
        _dirty = true;
    }

    public void Clear()
    {
        foreach (var c in _items) c.TreeLeaf = -1;
        _items.Clear();
        _nodeCount = 0;
        _dirty = false;
        _refits = 0;
    }

    /// <summary>The collider's bounds changed: widen or narrow its ancestors.</summary>
    public void Refit(Collider c)
    {
        if (_dirty || c.TreeLeaf < 0) return;
        if (++_refits > 4 * _items.Count + 64) { _dirty = true; return; }
        int i = c.TreeLeaf;
        _nodes[i].Min = c.WorldBounds.min;
        _nodes[i].Max = c.WorldBounds.max;
        for (i = _nodes[i].Parent; i >= 0; i = _nodes[i].Parent)
        {
            ref Node n = ref _nodes[i];
            n.Min = Vector3.Min(_nodes[n.Left].Min, _nodes[n.Right].Min);
            n.Max = Vector3.Max(_nodes[n.Left].Max, _nodes[n.Right].Max);
        }
    }

    private void EnsureBuilt()
    {
        if (!_dirty) return;
        _dirty = false;
        _refits = 0;
        _nodeCount = 0;
        int n = _items.Count;
        if (n == 0) return;
        if (_nodes.Length < 2 * n) _nodes = new Node[2 * n];
        if (_scratch.Length < n) { _scratch = new Collider[n]; _keys = new float[n]; }
        _items.CopyTo(_scratch);
        Build(0, n, -1);
        Array.Clear(_scratch, 0, n);
    }

    private int Build(int first, int count, int parent)
    {
        int index = _nodeCount++;
        ref Node node = ref _nodes[index];
        node.Parent = parent;
        if (count == 1)
        {
            Collider c = _scratch[first];
            node.Item = c;
            node.Left = node.Right = -1;
            node.Min = c.WorldBounds.min;
            node.Max = c.WorldBounds.max;
            c.TreeLeaf = index;
            return index;
        }
        Vector3 cmin = Vector3.positiveInfinity, cmax = Vector3.negativeInfinity;
        for (int i = first; i < first + count; i++)
        {
            Vector3 c = _scratch[i].WorldBounds.center;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        Vector3 e = cmax - cmin;
        int axis = e.x >= e.y && e.x >= e.z ? 0 : e.y >= e.z ? 1 : 2;
        for (int i = first; i < first + count; i++) _keys[i] = _scratch[i].WorldBounds.center[axis];
        Array.Sort(_keys, _scratch, first, count);
        int half = count / 2;
        _nodes[index].Item = null;
        int left = Build(first, half, index);
        int right = Build(first + half, count - half, index);
        SetChildren(index, left, right);
        return index;
    }

    private void SetChildren(int index, int left, int right)
    {
        ref Node node = ref _nodes[index];
        node.Left = left;
        node.Right = right;
        node.Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        node.Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
    }

    /// <summary>Walks every leaf whose box the visitor accepts.</summary>
    public void Query<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ITreeVisitor
    {
        EnsureBuilt();
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[MaxDepth];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref _nodes[stack[--top]];
            if (!visitor.Accepts(node.Min, node.Max)) continue;
            if (node.Item is not null) { visitor.Leaf(node.Item); continue; }
            stack[top++] = node.Right;
            stack[top++] = node.Left;
        }
    }
}

/// <summary>A struct callback for tree walks, so that queries allocate nothing.</summary>
internal interface ITreeVisitor
{
    bool Accepts(Vector3 min, Vector3 max);
    void Leaf(Collider collider);
}
