namespace Engine.Animation;

/// <summary>
/// Flattens an animated character's skeleton and rebuilds it. Optimising removes the bone objects under the
/// root and keeps their poses in a skeleton on the root, which the root's animators write and the skinned
/// renderers under it read; only the exposed transforms and the objects that carry components stay, as direct
/// children of the root that follow their bone. Deoptimising puts the hierarchy back as it was, at the current pose.
/// </summary>
/// <remarks>
/// A bone object is one that carries nothing but its transform; an object with any other component (a renderer,
/// an attachment) is kept with everything below it. While optimised, <see cref="Transform.Find"/> sees only what
/// stayed, so bones cannot be bound by path until the hierarchy is rebuilt.
/// </remarks>
public static class AnimatorUtility
{
    /// <summary>
    /// Optimises the hierarchy under <paramref name="go"/>, keeping the transforms at <paramref name="exposedTransforms"/>
    /// (paths below the root, "Hips/Spine/Hand") as direct children of the root that follow their bone. An already
    /// optimised root is rebuilt first, so the new list of exposed transforms holds. Paths that name no
    /// transform are warned about and skipped.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="go"/> is null or destroyed.</exception>
    public static void OptimizeTransformHierarchy(GameObject go, string[]? exposedTransforms)
    {
        if (go is null || !go) throw new ArgumentNullException(nameof(go));
        Transform root = go.transform;
        if (root.Skeleton is not null) DeoptimizeTransformHierarchy(go);

        var nodes = new List<(Transform T, string Path, int Parent)>();
        var index = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        Collect(root, "", -1, nodes, index);
        var skeleton = new OptimizedSkeleton(nodes.Count);
        for (int i = 0; i < nodes.Count; i++)
        {
            var (t, path, parent) = nodes[i];
            skeleton.Set(i, t, path, parent);
            if (IsKept(t)) (skeleton.Followers[i], skeleton.Kept[i]) = (t, true);
        }
        foreach (string path in exposedTransforms ?? Array.Empty<string>())
        {
            if (path is null) continue;
            int node = skeleton.Find(path);
            if (node < 0) Debug.LogWarning($"Optimising '{go.name}': there is no transform '{path}' to keep exposed.", go);
            else skeleton.Followers[node] = nodes[node].T;
        }

        foreach (SkinnedMeshRenderer r in go.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            Transform?[] bones = r.bones;
            var bound = new int[bones.Length];
            for (int b = 0; b < bones.Length; b++)
                bound[b] = bones[b] is { } bone && index.TryGetValue(bone, out int n) ? n : -1;
            int rootBone = r.rootBone is { } rb && index.TryGetValue(rb, out int rn) && skeleton.Followers[rn] is null ? rn : -1;
            r.BindSkeleton(root, bound, rootBone);
            skeleton.Renderers.Add(r);
        }

        // Players that bound the bones already go on from where they are, on the skeleton's nodes.
        RetargetPlayers(go, target => target is Transform t && index.TryGetValue(t, out int n) ? skeleton.Bones[n] : null);

        root.Skeleton = skeleton;
        for (int i = 0; i < nodes.Count; i++)
            if (skeleton.Followers[i] is { } f) f.SetParent(root, false);
        skeleton.Commit();
        // Followers have left; what remains below a removed top bone is bones only.
        for (int i = 0; i < nodes.Count; i++)
            if (skeleton.Followers[i] is null && (nodes[i].Parent < 0 || skeleton.Followers[nodes[i].Parent] is not null))
                Object.DestroyImmediate(nodes[i].T.gameObject);
    }

    /// <summary>Rebuilds the hierarchy of an optimised <paramref name="go"/> at its current pose; nothing happens to one that is not optimised.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="go"/> is null or destroyed.</exception>
    public static void DeoptimizeTransformHierarchy(GameObject go)
    {
        if (go is null || !go) throw new ArgumentNullException(nameof(go));
        Transform root = go.transform;
        if (root.Skeleton is not { } skeleton) return;

        var built = new Transform?[skeleton.Count];
        for (int i = 0; i < skeleton.Count; i++)
        {
            Transform? parent = skeleton.Parents[i] < 0 ? root : built[skeleton.Parents[i]];
            Transform t;
            if (parent is null || skeleton.Kept[i] && skeleton.Followers[i] is not { IsDestroyed: false })
            {
                // An object kept for its components that was destroyed meanwhile (a bake's sources) stays gone.
                continue;
            }
            if (skeleton.Followers[i] is { } f && !f.IsDestroyed)
            {
                t = f;
                if (ReferenceEquals(t.parent, parent)) t.SetAsLastSibling();
                else t.SetParent(parent, false);
            }
            else
            {
                var bone = new GameObject(skeleton.Names[i]) { layer = skeleton.Layers[i], tag = skeleton.Tags[i] };
                t = bone.transform;
                t.SetParent(parent, false);
                if (!skeleton.Active[i]) bone.SetActive(false);
            }
            t.SetLocalPositionAndRotation(skeleton.Positions[i], skeleton.Rotations[i]);
            t.localScale = skeleton.Scales[i];
            built[i] = t;
        }

        foreach (SkinnedMeshRenderer r in skeleton.Renderers)
            if (r && ReferenceEquals(r.SkeletonRoot, root)) r.UnbindSkeleton(built);
        RetargetPlayers(go, target => target is SkeletonBone b && ReferenceEquals(b.Skeleton, skeleton) ? built[b.Node] : null);
        skeleton.Kill();
        root.Skeleton = null;
    }

    // Depth first, children in order; nothing below a kept object becomes a node.
    private static void Collect(Transform parent, string prefix, int parentNode, List<(Transform, string, int)> nodes, Dictionary<Transform, int> index)
    {
        for (int c = 0; c < parent.childCount; c++)
        {
            Transform child = parent.GetChild(c);
            string path = prefix + child.gameObject.name;
            int node = nodes.Count;
            nodes.Add((child, path, parentNode));
            index[child] = node;
            if (!IsKept(child)) Collect(child, path + "/", node, nodes, index);
        }
    }

    private static bool IsKept(Transform t)
    {
        foreach (Component c in t.gameObject.Components)
            if (c is not Transform && !c.IsDestroyed) return true;
        return false;
    }

    private static void RetargetPlayers(GameObject go, Func<object, object?> map)
    {
        foreach (Animator a in go.GetComponentsInChildren<Animator>(true)) a.Pose?.Retarget(map);
        foreach (Animation a in go.GetComponentsInChildren<Animation>(true)) a.Pose?.Retarget(map);
    }
}
