namespace Engine.Animation;

/// <summary>
/// The bones of an optimised hierarchy, kept as plain arrays on its root instead of scene objects: animators
/// write the local poses, skinned renderers read the root-space matrices, and the few transforms that stay in
/// the scene (exposed ones, and objects that carry components) follow their bone as direct children of the root.
/// </summary>
/// <remarks>
/// Invariants: nodes are in depth-first order of the hierarchy they came from, so a parent always comes before
/// its children; <see cref="Parents"/> is -1 for a child of the root. The root-space values are recomputed on
/// demand after any local pose changed. Once the hierarchy is rebuilt the skeleton is dead and writes to it are
/// dropped.
/// </remarks>
internal sealed class OptimizedSkeleton
{
    public readonly string[] Names;
    public readonly string[] Paths;
    public readonly int[] Parents;
    public readonly int[] Layers;
    public readonly string[] Tags;
    public readonly bool[] Active;

    /// <summary>Per node, whether its object stayed for its components (not for being exposed): once destroyed it is not rebuilt.</summary>
    public readonly bool[] Kept;
    public readonly Vector3[] Positions;
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Scales;

    /// <summary>Per node, the transform still in the scene that follows it, or null when the node has no object.</summary>
    public readonly Transform?[] Followers;

    /// <summary>The pose channel target of each node, made once so that binding allocates nothing per frame.</summary>
    public readonly SkeletonBone[] Bones;

    /// <summary>The skinned renderers whose bones are nodes of this skeleton.</summary>
    public readonly List<SkinnedMeshRenderer> Renderers = new();

    private readonly Dictionary<string, int> _byPath;
    private readonly Matrix4x4[] _rootMatrix;
    private readonly Quaternion[] _rootRotation;
    private readonly Vector3[] _rootScale;
    private bool _dirty = true;

    public bool IsLive { get; private set; } = true;

    public int Count => Names.Length;

    public OptimizedSkeleton(int count)
    {
        Names = new string[count];
        Paths = new string[count];
        Parents = new int[count];
        Layers = new int[count];
        Tags = new string[count];
        Active = new bool[count];
        Kept = new bool[count];
        Positions = new Vector3[count];
        Rotations = new Quaternion[count];
        Scales = new Vector3[count];
        Followers = new Transform?[count];
        Bones = new SkeletonBone[count];
        for (int i = 0; i < count; i++) Bones[i] = new SkeletonBone(this, i);
        _byPath = new Dictionary<string, int>(count, StringComparer.Ordinal);
        _rootMatrix = new Matrix4x4[count];
        _rootRotation = new Quaternion[count];
        _rootScale = new Vector3[count];
    }

    /// <summary>Fills node <paramref name="i"/> from the object it stands for.</summary>
    public void Set(int i, Transform t, string path, int parent)
    {
        GameObject go = t.gameObject;
        Names[i] = go.name;
        Paths[i] = path;
        Parents[i] = parent;
        Layers[i] = go.layer;
        Tags[i] = go.tag;
        Active[i] = go.activeSelf;
        Positions[i] = t.localPosition;
        Rotations[i] = t.localRotation;
        Scales[i] = t.localScale;
        _byPath[path] = i;
    }

    /// <summary>The node at a path below the root ("Hips/Spine"; empty parts are skipped), or -1.</summary>
    public int Find(string path)
    {
        if (_byPath.TryGetValue(path, out int i)) return i;
        string trimmed = string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries));
        return _byPath.TryGetValue(trimmed, out i) ? i : -1;
    }

    public void SetPosition(int i, Vector3 v) { Positions[i] = v; _dirty = true; }

    public void SetRotation(int i, Quaternion q) { Rotations[i] = Quaternion.Normalize(q); _dirty = true; }

    public void SetScale(int i, Vector3 v) { Scales[i] = v; _dirty = true; }

    /// <summary>The node's placement relative to the root.</summary>
    public ref readonly Matrix4x4 RootMatrix(int i)
    {
        if (_dirty) Recompute();
        return ref _rootMatrix[i];
    }

    /// <summary>Brings the root-space poses up to date and moves every follower onto its node.</summary>
    public void Commit()
    {
        if (!IsLive) return;
        if (_dirty) Recompute();
        for (int i = 0; i < Followers.Length; i++)
        {
            Transform? f = Followers[i];
            if (f is null || f.IsDestroyed) continue;
            f.SetLocalPositionAndRotation(_rootMatrix[i].GetPosition(), _rootRotation[i]);
            f.localScale = _rootScale[i];
        }
    }

    public void Kill() => IsLive = false;

    private void Recompute()
    {
        for (int i = 0; i < Names.Length; i++)
        {
            Matrix4x4 local = Matrix4x4.TRS(Positions[i], Rotations[i], Scales[i]);
            int p = Parents[i];
            if (p < 0)
            {
                _rootMatrix[i] = local;
                _rootRotation[i] = Rotations[i];
                _rootScale[i] = Scales[i];
            }
            else
            {
                _rootMatrix[i] = _rootMatrix[p] * local;
                _rootRotation[i] = _rootRotation[p] * Rotations[i];
                _rootScale[i] = Vector3.Scale(_rootScale[p], Scales[i]);
            }
        }
        _dirty = false;
    }

    /// <summary>A copy for a copied root whose children are in the same order as <paramref name="sourceRoot"/>'s.</summary>
    public OptimizedSkeleton CloneFor(Transform sourceRoot, Transform copyRoot)
    {
        var c = new OptimizedSkeleton(Count);
        for (int i = 0; i < Count; i++)
        {
            (c.Names[i], c.Paths[i], c.Parents[i], c.Layers[i], c.Tags[i], c.Active[i], c.Kept[i]) = (Names[i], Paths[i], Parents[i], Layers[i], Tags[i], Active[i], Kept[i]);
            (c.Positions[i], c.Rotations[i], c.Scales[i]) = (Positions[i], Rotations[i], Scales[i]);
            c._byPath[Paths[i]] = i;
            if (Followers[i] is { } f && !f.IsDestroyed && ReferenceEquals(f.parent, sourceRoot))
            {
                int at = f.GetSiblingIndex();
                if (at < copyRoot.childCount) c.Followers[i] = copyRoot.GetChild(at);
            }
        }
        return c;
    }
}

/// <summary>One node of an <see cref="OptimizedSkeleton"/> as the target of an animated property.</summary>
internal sealed class SkeletonBone
{
    public readonly OptimizedSkeleton Skeleton;
    public readonly int Node;

    public SkeletonBone(OptimizedSkeleton skeleton, int node)
    {
        Skeleton = skeleton;
        Node = node;
    }
}
