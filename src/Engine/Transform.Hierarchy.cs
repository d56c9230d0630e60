using Engine.SceneManagement;

namespace Engine;

public partial class Transform
{
    private Transform? _parent;
    private List<Transform> _children = new();

    /// <summary>The parent, or null for a root. Setting it keeps the world position (see <see cref="SetParent(Transform?, bool)"/>).</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it is a root).</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <exception cref="ArgumentOutOfRangeException">When the index is not that of a child.</exception>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return _children[index];
    }

    internal Transform[] ChildrenSnapshot() => _children.Count == 0 ? Array.Empty<Transform>() : _children.ToArray();

    /// <summary>
    /// The children as they are now, in a pooled array of at least <paramref name="count"/> entries, for walks
    /// whose callbacks may change the hierarchy; hand it back with <see cref="ReturnChildren"/>.
    /// </summary>
    internal Transform[] RentChildren(out int count) => PooledSnapshot.Rent(_children, out count);

    internal static void ReturnChildren(Transform[] rented, int count) => PooledSnapshot.Return(rented, count);

    /// <summary>Position among the parent's children (or among the scene's roots for a root).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return gameObject.Scene?.Roots.IndexOf(gameObject) ?? 0;
    }

    /// <summary>Moves this transform to the index among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            _parent.OnChildrenChanged();
        }
        else if (gameObject.Scene is { } scene)
        {
            scene.Roots.Remove(gameObject);
            scene.Roots.Insert(Math.Clamp(index, 0, scene.Roots.Count), gameObject);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of child names ("Arm/Hand"), inactive ones included.</summary>
    public Transform? Find(string n)
    {
        ArgumentNullException.ThrowIfNull(n);
        Transform current = this;
        foreach (var part in n.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in current._children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this transform is <paramref name="parent"/> or lies below it.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    /// <summary>Makes every child a root, keeping world positions.</summary>
    public void DetachChildren()
    {
        foreach (var c in ChildrenSnapshot()) c.SetParent(null, true);
    }

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <summary>
    /// Moves this transform under <paramref name="p"/> (a root of its scene when null) as the last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept, otherwise the
    /// local values are. Parenting under itself or a descendant is refused with an error.
    /// </summary>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        if (IsDestroyed || ReferenceEquals(p, _parent)) return;
        if (p is not null && (p.IsDestroyed || p.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make '{p.name}' the parent of '{name}': it is the object itself or one of its children.", this);
            return;
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays) { worldPos = position; worldRot = rotation; worldScale = lossyScale; }

        GameObject go = gameObject;
        Transform? oldParent = _parent;
        SceneData? scene = go.SceneData;
        if (oldParent is not null) RemoveExact(oldParent._children, this);
        else if (scene is not null) RemoveExact(scene.Roots, go);

        _parent = p;
        if (p is not null)
        {
            p._children.Add(this);
            go.Scene = null;
        }
        else
        {
            scene ??= SceneManager.CreationTarget;
            scene.Roots.Add(go);
            go.Scene = scene;
        }

        _worldDirty = false; // force the walk below
        Invalidate();
        if (worldPositionStays)
        {
            _localRotation = p is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(p.rotation) * worldRot);
            Vector3 ps = p is null ? Vector3.one : p.lossyScale;
            _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            _localPosition = p is null ? worldPos : p.worldToLocalMatrix.MultiplyPoint3x4(worldPos);
            Changed();
        }
        hasChanged = true;

        go.RefreshActiveInHierarchy();
        NotifyParentChanged();
        if (oldParent is not null && !oldParent.IsDestroyed) oldParent.NotifyChildrenChanged();
        p?.NotifyChildrenChanged();
    }

    // By reference, not by the objects' equality (two destroyed objects compare equal), and from both ends at
    // once: the child that moves away is most often the first or the last (lists hand out and take back cells
    // at their ends).
    private static void RemoveExact<T>(List<T> list, T item) where T : class
    {
        for (int lo = 0, hi = list.Count - 1; lo <= hi; lo++, hi--)
        {
            if (ReferenceEquals(list[hi], item))
            {
                list.RemoveAt(hi);
                return;
            }
            if (ReferenceEquals(list[lo], item))
            {
                list.RemoveAt(lo);
                return;
            }
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void NotifyParentChanged()
    {
        OnParentChanged();
        EngineLoop.SendHierarchyCallback(gameObject, HierarchyCallback.ParentChanged);
        Transform[] children = RentChildren(out int count);
        try
        {
            for (int i = 0; i < count; i++) children[i].NotifyParentChanged();
        }
        finally
        {
            ReturnChildren(children, count);
        }
    }

    private void NotifyChildrenChanged()
    {
        OnChildrenChanged();
        EngineLoop.SendHierarchyCallback(gameObject, HierarchyCallback.ChildrenChanged);
    }

    /// <summary>Called when this transform or an ancestor got a new parent, before the components hear of it.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called when a child was added, removed or moved among its siblings, before the components hear of it.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Removes a child being destroyed, without callbacks on it.</summary>
    internal void DetachForDestroy()
    {
        GameObject go = gameObject;
        if (_parent is not null)
        {
            Transform oldParent = _parent;
            oldParent._children.Remove(this);
            _parent = null;
            if (!oldParent.IsDestroyed && !oldParent.gameObject.DestroyStarted) oldParent.NotifyChildrenChanged();
        }
        else
        {
            go.Scene?.Roots.Remove(go);
        }
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy, with its local values.</summary>
    internal void TakeOverFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        _children = old._children;
        old._children = new List<Transform>();
        foreach (var c in _children) c._parent = this;
        if (_parent is not null)
        {
            int i = _parent._children.IndexOf(old);
            _parent._children[i] = this;
        }
        _worldDirty = false;
        Invalidate();
    }

    /// <summary>Makes this (cloned) transform a child of <paramref name="p"/> with its local values, without callbacks.</summary>
    internal void AttachClone(Transform? p)
    {
        _parent = p;
        p?._children.Add(this);
        _worldDirty = false;
        Invalidate();
    }

    internal override void PrepareClone(GameObject owner)
    {
        base.PrepareClone(owner);
        _parent = null;
        _children = new List<Transform>();
        _worldDirty = true;
        WorldVersion++;
        ChangeStamp++;
    }
}

internal enum HierarchyCallback
{
    ParentChanged,
    ChildrenChanged,
}
