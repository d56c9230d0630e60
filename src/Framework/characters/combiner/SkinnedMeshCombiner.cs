using Engine;

namespace Tovrell;

/// <summary>
/// Puts skinned part meshes (<see cref="SkinnedMeshData"/>) onto one character object whose hierarchy holds the
/// skeleton: merged into one mesh of its own making with one sub-mesh per distinct material, one renderer per
/// part, or merged by the engine's mesh combine. The <see cref="SkinnedMeshManifest"/> on the target remembers
/// the renderers made, so the next combine reuses or removes them; renderers it does not list are never touched.
/// Open to Lua.
/// </summary>
public static partial class SkinnedMeshCombiner
{
    private const string CombinedName = "CombinedMesh";

    /// <summary>Combines <paramref name="meshDataArray"/> onto <paramref name="target"/> in <paramref name="mode"/>.</summary>
    /// <param name="manifest">The target's manifest after a combine; none when nothing was combined.</param>
    /// <returns>False for an empty array, or when the parts cannot be merged (a message says why).</returns>
    /// <exception cref="ArgumentNullException">The target or the array is missing.</exception>
    /// <exception cref="ArgumentException">A part is missing or has no mesh (the target is left as it was), or the mode is not supported.</exception>
    public static bool Combine(GameObject target, SkinnedMeshData[] meshDataArray, SkinnedMeshCombineMode mode, out SkinnedMeshManifest? manifest)
    {
        manifest = null;
        if (meshDataArray is null || target is null || !target) throw new ArgumentNullException();
        if (meshDataArray.Length == 0) return false;
        for (int i = 0; i < meshDataArray.Length; i++)
            if (meshDataArray[i] is not { } part || !part || part.mesh is not { } m || !m)
                throw new ArgumentException($"Part {i} of the combine is missing or has no mesh.", nameof(meshDataArray));
        switch (mode)
        {
            case SkinnedMeshCombineMode.SingleRenderer:
                return CombineInternalSingleRenderer(target, meshDataArray, out manifest);
            case SkinnedMeshCombineMode.MultipleRenderers:
                CombineInternalMultipleRenderers(target, meshDataArray, out manifest);
                return true;
            case SkinnedMeshCombineMode.SingleRendererEngineImpl:
                return CombineInternalSingleRendererEngineImpl(target, meshDataArray, out manifest);
            default:
                throw new ArgumentException(string.Format("Mode is not supported: {0}", mode));
        }
    }

    private static SkinnedMeshRenderer ApplyCombinedMesh(GameObject target, Mesh combinedMesh, List<string> bonePaths,
        List<Material> materials, int triangleCount, out SkinnedMeshManifest manifest)
    {
        Transform?[] bones = FindBoneTransforms(target.transform, bonePaths);
        manifest = target.GetComponent<SkinnedMeshManifest>() ?? target.AddComponent<SkinnedMeshManifest>();
        SkinnedMeshRenderer? renderer = null;
        if (manifest.MeshRenderers is { } previous)
        {
            foreach (SkinnedMeshRenderer old in previous)
            {
                if (old is null || !old || !old.gameObject) continue;
                if (renderer is null)
                {
                    renderer = old;
                    old.gameObject.name = CombinedName;
                }
                else
                {
                    Engine.Object.Destroy(old.gameObject);
                }
            }
            manifest.MeshRenderers = null;
        }
        renderer ??= CreateSkinnedMeshRendererInChildren(target.transform, CombinedName);
        renderer.bones = bones;
        renderer.sharedMesh = combinedMesh;
        renderer.sharedMaterials = materials.ToArray();
        renderer.rootBone = target.transform;
        manifest.MeshRenderers = [renderer];
        manifest.VertexCount = combinedMesh.vertexCount;
        manifest.TriangleCount = triangleCount;
        return renderer;
    }

    private static Transform?[] FindBoneTransforms(Transform rootTrans, List<string> mergedBonePaths)
    {
        var bones = new Transform?[mergedBonePaths.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = rootTrans.Find(mergedBonePaths[i]);
            if (bones[i] is null) Debug.LogError(string.Format("Can not find bone {0}", mergedBonePaths[i]));
        }
        return bones;
    }

    private static SkinnedMeshRenderer CreateSkinnedMeshRendererInChildren(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, true);
        go.transform.localPosition = Vector3.zero;
        go.transform.localRotation = Quaternion.identity;
        return go.AddComponent<SkinnedMeshRenderer>();
    }

    private static void CombineInternalMultipleRenderers(GameObject target, SkinnedMeshData[] meshDataArray, out SkinnedMeshManifest manifest)
    {
        int n = meshDataArray.Length;
        manifest = target.GetComponent<SkinnedMeshManifest>() ?? target.AddComponent<SkinnedMeshManifest>();
        var renderers = new SkinnedMeshRenderer[n];
        if (manifest.MeshRenderers is { } previous)
        {
            for (int i = 0; i < previous.Length; i++)
            {
                SkinnedMeshRenderer old = previous[i];
                if (i < n && old && old.gameObject)
                {
                    renderers[i] = old;
                    old.gameObject.name = meshDataArray[i].name;
                }
                else if (old && old.gameObject)
                {
                    Engine.Object.Destroy(old.gameObject);
                }
            }
        }
        for (int i = 0; i < n; i++)
            renderers[i] ??= CreateSkinnedMeshRendererInChildren(target.transform, meshDataArray[i].name);
        int vertices = 0, triangles = 0;
        for (int i = 0; i < n; i++)
        {
            SkinnedMeshData part = meshDataArray[i];
            Mesh mesh = part.mesh!;
            SkinnedMeshRenderer r = renderers[i];
            if (r.sharedMesh != mesh)
            {
                var bones = new Transform?[part.bonePaths.Length];
                for (int b = 0; b < bones.Length; b++) bones[b] = target.transform.Find(part.bonePaths[b]);
                r.bones = bones;
                r.rootBone = target.transform;
                r.sharedMesh = mesh;
            }
            r.sharedMaterials = part.materials;
            vertices += mesh.vertexCount;
            for (int s = 0; s < mesh.subMeshCount; s++) triangles += (int)(mesh.GetIndexCount(s) / 3);
        }
        manifest.MeshRenderers = renderers;
        manifest.VertexCount = vertices;
        manifest.TriangleCount = triangles;
    }
}
