using Engine;

namespace Tovrell;

/// <summary>
/// Bakes the textures of every renderer under a character's root into one render-texture atlas, drawn by the
/// graphics card through an off-screen orthographic camera (one render per renderer, never cleared between
/// them), and merges the meshes into one skinned renderer on the root that uses the atlas. Set the public
/// fields and a ready <see cref="combineTexture"/>, call <see cref="Ready"/> once, then <see cref="Run"/> per root.
/// </summary>
/// <remarks>The rectangles of the bake in progress are shared by every baker, from the packing until the rig is cleared.</remarks>
public class Combine
{
    /// <summary>Largest packing side: the packer's powers of two end below 2^29.</summary>
    private const uint MaxSide = (1u << 29) - 1;

    public CombineTexture? combineTexture;
    public int padding = 2;
    public int extendScale = 1;
    public Material? combineMaterial;
    public int textureResolution = 512;
    public bool isOptimizeBonesTransform = true;
    public string[]? reserveBonesTransforms;

    private GameObject? combineGo;
    private Camera? camera;
    private RenderTexture? renderTexture;
    private MeshFilter? planeFilter;
    private MeshRenderer? planeRender;

    private static readonly Dictionary<Renderer, Rect> offsetScales = new();

    /// <summary>Builds the baking rig (inactive until a bake) drawing the layer <paramref name="layerName"/>.</summary>
    public void Ready(string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName) & 31;
        combineGo = new GameObject("CombineGo");
        combineGo.transform.position = new Vector3(10000f, 10000f, 10000f);
        var cameraGo = new GameObject("Camera");
        cameraGo.transform.SetParent(combineGo.transform, false);
        cameraGo.transform.localPosition = new Vector3(0f, 0f, -1f);
        camera = cameraGo.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Nothing;
        camera.backgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.orthographic = true;
        camera.orthographicSize = 0.5f;
        camera.nearClipPlane = 1f;
        camera.cullingMask = 1 << layer;
        camera.enabled = false; // renders only when asked
        var quad = new GameObject();
        quad.transform.SetParent(combineGo.transform, false);
        quad.layer = layer;
        planeFilter = quad.AddComponent<MeshFilter>();
        planeRender = quad.AddComponent<MeshRenderer>();
        combineGo.SetActive(false);
    }

    /// <summary>Bakes the renderers under <paramref name="root"/> into one atlas and one merged renderer on it.</summary>
    /// <exception cref="InvalidOperationException">The rig is not ready, there is no strategy, or a renderer's material has no main texture.</exception>
    /// <exception cref="ArgumentException">The packing side comes out 0 or beyond the largest packable side.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The textures do not all fit the packing side.</exception>
    public void Run(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (combineGo is null || !combineGo) throw new InvalidOperationException("The atlas baker is not ready: call Ready first.");
        if (combineTexture is null) throw new InvalidOperationException("The atlas baker has no drawing strategy (combineTexture).");
        // Packing needs nothing of the rig, so a bake that cannot pack fails before the rig wakes.
        CalcUV(root);
        combineGo.SetActive(true);
        renderTexture = new RenderTexture(textureResolution, textureResolution, 8, RenderTextureFormat.ARGB32)
        {
            name = root.name + " atlas", filterMode = FilterMode.Bilinear,
        };
        camera!.targetTexture = renderTexture;
        combineTexture.Combine(camera, planeRender!, planeFilter!, offsetScales, textureResolution);
        CombineMesh(root);
        Clear();
    }

    private void CalcUV(GameObject root)
    {
        Renderer[] renderers = root.GetComponentsInChildren<Renderer>();
        var sizes = new List<Rect>(renderers.Length);
        long sumOfSquares = 0;
        foreach (Renderer r in renderers)
        {
            Texture texture = r.sharedMaterial?.mainTexture
                ?? throw new InvalidOperationException($"Renderer on {r.gameObject.name} has no main texture to bake.");
            sizes.Add(new Rect(0, 0, texture.width, texture.height));
            sumOfSquares += (long)texture.width * texture.width;
        }
        double area = (double)extendScale * sumOfSquares;
        double root2 = area > 0 ? Math.Sqrt(area) : 0;
        if (root2 < 1 || root2 > MaxSide)
            throw new ArgumentException($"The atlas of {root.name} would have a packing side of {Math.Floor(root2)}: it must lie between 1 and {MaxSide} (check extendScale and the texture sizes).", nameof(root));
        uint side = PowOf2((uint)root2);
        var packer = new MaxRectsBinPack((int)side, (int)side, false);
        packer.Insert(sizes, MaxRectsBinPack.FreeRectChoiceHeuristic.RectBestAreaFit);
        if (packer.usedRectangles.Count < renderers.Length)
            throw new ArgumentOutOfRangeException(nameof(root), $"Only {packer.usedRectangles.Count} of the {renderers.Length} textures of {root.name} fit a {side}-pixel atlas; raise extendScale.");
        offsetScales.Clear();
        if (textureResolution == -1) textureResolution = (int)side;
        float s = (float)textureResolution / side;
        for (int i = 0; i < renderers.Length; i++)
        {
            // Placement order, not input order: renderer i takes the i-th rectangle placed.
            Rect u = packer.usedRectangles[i];
            offsetScales[renderers[i]] = new Rect(s * u.x + padding, s * u.y + padding, s * u.width - padding, s * u.height - padding);
        }
    }

    private void CombineMesh(GameObject root)
    {
        float r = textureResolution;
        var entries = new List<CombineInstance>();
        // The merged bones line up with the merged bind poses: a skinned part adds one bone per bind pose of its mesh.
        var bones = new List<Transform?>();
        // Parts without bone weights (static meshes) would collapse when skinned with no weight: each follows
        // the nearest object above it that outlives the bake, with a bind pose that keeps it where it was drawn.
        var rigid = new List<(int Entry, Transform Anchor, Matrix4x4 Bindpose)>();
        // Skinned parts first, then static ones, each in hierarchy order.
        foreach (Renderer renderer in offsetScales.Keys)
        {
            if (renderer is not SkinnedMeshRenderer skinned || skinned.sharedMesh is not { } source || !source) continue;
            if (source.GetBoneWeightData().Length > 0)
            {
                Transform?[] own = skinned.bones;
                for (int b = 0; b < source.GetBindposeData().Length; b++) bones.Add(b < own.Length ? own[b] : null);
            }
            else
            {
                rigid.Add(Rigid(entries.Count, renderer, root));
            }
            entries.Add(new CombineInstance { mesh = RemappedCopy(source, offsetScales[renderer], r) });
        }
        foreach (Renderer renderer in offsetScales.Keys)
        {
            if (renderer is not MeshRenderer || renderer.GetComponent<MeshFilter>()?.sharedMesh is not { } source || !source) continue;
            rigid.Add(Rigid(entries.Count, renderer, root));
            entries.Add(new CombineInstance { mesh = RemappedCopy(source, offsetScales[renderer], r) });
        }
        var merged = root.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh { name = root.name + " (baked)" };
        mesh.CombineMeshes(entries.ToArray(), mergeSubMeshes: true, useMatrices: false);
        if (rigid.Count > 0) FollowAnchors(mesh, entries, rigid, bones);
        merged.sharedMesh = mesh;
        // The bone list stays with the optimisation too: the optimised skeleton drives exactly these bones.
        merged.bones = bones.ToArray();
        if (combineMaterial is not null)
        {
            combineMaterial.mainTexture = renderTexture;
            merged.sharedMaterial = new Material(combineMaterial);
        }
        if (isOptimizeBonesTransform) Engine.Animation.AnimatorUtility.OptimizeTransformHierarchy(root, reserveBonesTransforms);
    }

    private static (int, Transform, Matrix4x4) Rigid(int entry, Renderer renderer, GameObject root)
    {
        // The sources' objects go with the bake, so the anchor is the first object above that is no source.
        Transform anchor = renderer.transform == root.transform ? root.transform : renderer.transform.parent!;
        while (anchor != root.transform && anchor.GetComponent<Renderer>() is { } r && offsetScales.ContainsKey(r)) anchor = anchor.parent!;
        return (entry, anchor, anchor.worldToLocalMatrix * renderer.transform.localToWorldMatrix);
    }

    // Gives every vertex of the rigid entries full weight on its anchor, appended after the skinned parts' bones.
    private static void FollowAnchors(Mesh mesh, List<CombineInstance> entries, List<(int Entry, Transform Anchor, Matrix4x4 Bindpose)> rigid, List<Transform?> bones)
    {
        var starts = new int[entries.Count];
        for (int e = 1; e < entries.Count; e++) starts[e] = starts[e - 1] + entries[e - 1].mesh!.vertexCount;
        BoneWeight[] weights = mesh.GetBoneWeightData().Length == mesh.vertexCount ? mesh.boneWeights : new BoneWeight[mesh.vertexCount];
        var bindposes = new List<Matrix4x4>(mesh.GetBindposeData().ToArray());
        foreach ((int entry, Transform anchor, Matrix4x4 bindpose) in rigid)
        {
            int bone = bindposes.Count;
            bindposes.Add(bindpose);
            bones.Add(anchor);
            for (int v = 0; v < entries[entry].mesh!.vertexCount; v++) weights[starts[entry] + v] = new BoneWeight { boneIndex0 = bone, weight0 = 1f };
        }
        mesh.boneWeights = weights;
        mesh.bindposes = bindposes.ToArray();
    }

    // A copy of the mesh whose first UVs read its rectangle of the atlas (static meshes as much as skinned ones).
    private static Mesh RemappedCopy(Mesh source, Rect rect, float r)
    {
        Mesh copy = Engine.Object.Instantiate(source);
        ReadOnlySpan<Vector2> uv = copy.GetUVData(0);
        var moved = new Vector2[uv.Length];
        for (int i = 0; i < uv.Length; i++)
            moved[i] = new Vector2(rect.x / r + rect.width / r * uv[i].x, rect.y / r + rect.height / r * uv[i].y);
        copy.uv = moved;
        return copy;
    }

    private void Clear()
    {
        foreach (Renderer r in offsetScales.Keys) Engine.Object.Destroy(r.gameObject);
        offsetScales.Clear();
        combineGo!.SetActive(false);
        camera!.targetTexture = null;
        renderTexture = null; // it lives on as the combined material's main texture
    }

    /// <summary>The smallest power of two not below <paramref name="value"/> (1 to 2^29 − 1); 0 for 0.</summary>
    internal static uint PowOf2(uint value)
    {
        for (int bit = 28; bit >= 0; bit--)
        {
            uint p = 1u << bit;
            if ((value & p) == 0) continue;
            return value == p ? p : p << 1;
        }
        return 0;
    }

    internal static void ResetState() => offsetScales.Clear();
}
