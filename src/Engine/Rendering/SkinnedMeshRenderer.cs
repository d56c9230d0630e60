using Engine.Animation;

namespace Engine;

/// <summary>
/// Draws a mesh bent by a skeleton: every vertex follows up to four <see cref="bones"/> by its bone weights,
/// through the mesh's bind poses, after the blend shapes are applied by their weights. Skinning runs on the CPU
/// into world-space buffers that drawing hosts upload (<see cref="UpdateSkinning"/>).
/// </summary>
/// <remarks>
/// A bone entry may be null (a bone its skeleton lacks): its vertices then follow the renderer's own object.
/// A mesh without bone weights or a renderer without bones draws rigidly with the renderer's object.
/// Under an optimised hierarchy (<see cref="Animation.AnimatorUtility"/>) the bones that left the scene are
/// read from the root's skeleton instead; their entries of <see cref="bones"/> are null meanwhile.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private float[] _blendWeights = Array.Empty<float>();
    private Bounds _localBounds;
    private bool _boundsSet;

    // Bound to an optimised root: per bone, its node in the root's skeleton (-1: the transform in _bones).
    private Transform? _skeletonRoot;
    private int[] _boneNodes = Array.Empty<int>();
    private int _rootBoneNode = -1;

    // Scratch of the last skinning, reused while the vertex and bone counts stay the same.
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector3[] _morphed = Array.Empty<Vector3>();
    private Vector3[] _morphedNormals = Array.Empty<Vector3>();
    private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();

    /// <summary>The mesh asset that is skinned.</summary>
    [SerializeField]
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The bones, one per bind pose of the mesh (a copy of the list); entries may be null.</summary>
    [SerializeField]
    public Transform?[] bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? Array.Empty<Transform?>()).Clone();
            // Bones given by hand replace those of an optimised skeleton.
            _boneNodes = Array.Empty<int>();
        }
    }

    /// <summary>The transform the bounds are relative to; the renderer's own when null.</summary>
    [SerializeField]
    public Transform? rootBone { get; set; }

    /// <summary>Whether it is skinned even while not seen (it always is here).</summary>
    [SerializeField]
    public bool updateWhenOffscreen { get; set; }

    /// <summary>Bounds relative to <see cref="rootBone"/>; the mesh's bounds until set.</summary>
    [SerializeField]
    public override Bounds localBounds
    {
        get => _boundsSet ? _localBounds : _mesh is { } m && m ? m.bounds : default;
        set { _localBounds = value; _boundsSet = true; }
    }

    /// <inheritdoc/>
    protected override Transform boundsSpace => rootBone ? rootBone! : transform;

    /// <summary>The weight (0..100 by convention) of a blend shape of the mesh; 0 when never set.</summary>
    public float GetBlendShapeWeight(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < _blendWeights.Length ? _blendWeights[index] : 0f;
    }

    /// <summary>Sets the weight of a blend shape of the mesh.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mesh has no blend shape of that index.</exception>
    public void SetBlendShapeWeight(int index, float value)
    {
        int count = _mesh is { } m && m ? m.blendShapeCount : 0;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
        if (_blendWeights.Length < count) Array.Resize(ref _blendWeights, count);
        _blendWeights[index] = value;
    }

    /// <summary>World-space positions of the last <see cref="UpdateSkinning"/>.</summary>
    public ReadOnlySpan<Vector3> skinnedVertices => _positions;

    /// <summary>World-space normals of the last <see cref="UpdateSkinning"/> (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector3> skinnedNormals => _normals;

    /// <summary>
    /// Skins the mesh for the bones' current placement into <see cref="skinnedVertices"/> and
    /// <see cref="skinnedNormals"/> (world space); false without a mesh. Allocates only when the counts change.
    /// </summary>
    public bool UpdateSkinning()
    {
        if (_mesh is not { } mesh || !mesh) return false;
        int n = mesh.vertexCount;
        ReadOnlySpan<Vector3> source = mesh.VertexData;
        ReadOnlySpan<Vector3> sourceNormals = mesh.NormalData;
        if (_positions.Length != n) _positions = new Vector3[n];
        if (_normals.Length != sourceNormals.Length) _normals = new Vector3[sourceNormals.Length];

        if (mesh.blendShapeCount > 0 && HasBlendWeights())
        {
            if (_morphed.Length != n) _morphed = new Vector3[n];
            if (_morphedNormals.Length != sourceNormals.Length) _morphedNormals = new Vector3[sourceNormals.Length];
            source.CopyTo(_morphed);
            sourceNormals.CopyTo(_morphedNormals);
            for (int s = 0; s < mesh.blendShapeCount && s < _blendWeights.Length; s++)
                mesh.ApplyBlendShape(s, _blendWeights[s], _morphed, _morphedNormals);
            source = _morphed;
            sourceNormals = _morphedNormals;
        }

        Matrix4x4 own = transform.localToWorldMatrix;
        ReadOnlySpan<BoneWeight> weights = mesh.BoneWeightData;
        ReadOnlySpan<Matrix4x4> bindposes = mesh.BindposeData;
        if (weights.Length == 0 || _bones.Length == 0)
        {
            for (int i = 0; i < n; i++) _positions[i] = own.MultiplyPoint3x4(source[i]);
            for (int i = 0; i < sourceNormals.Length; i++) _normals[i] = own.MultiplyVector(sourceNormals[i]).normalized;
            return true;
        }

        if (_boneMatrices.Length != _bones.Length) _boneMatrices = new Matrix4x4[_bones.Length];
        OptimizedSkeleton? skeleton = _boneNodes.Length == _bones.Length && _skeletonRoot is { } sr && !sr.IsDestroyed ? sr.Skeleton : null;
        Matrix4x4 rootToWorld = skeleton is not null ? _skeletonRoot!.localToWorldMatrix : default;
        for (int b = 0; b < _bones.Length; b++)
        {
            Transform? bone = _bones[b];
            Matrix4x4 bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.identity;
            int node = skeleton is not null ? _boneNodes[b] : -1;
            if (node >= 0) _boneMatrices[b] = rootToWorld * skeleton!.RootMatrix(node) * bind;
            else _boneMatrices[b] = bone is not null && bone ? bone.localToWorldMatrix * bind : own;
        }
        bool hasNormals = sourceNormals.Length == n;
        for (int i = 0; i < n; i++)
        {
            BoneWeight w = weights[i];
            Matrix4x4 m = default;
            Accumulate(ref m, w.boneIndex0, w.weight0, own);
            Accumulate(ref m, w.boneIndex1, w.weight1, own);
            Accumulate(ref m, w.boneIndex2, w.weight2, own);
            Accumulate(ref m, w.boneIndex3, w.weight3, own);
            Vector3 p = source[i];
            _positions[i] = new Vector3(
                m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
                m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
                m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23);
            if (!hasNormals) continue;
            Vector3 q = sourceNormals[i];
            _normals[i] = new Vector3(
                m.m00 * q.x + m.m01 * q.y + m.m02 * q.z,
                m.m10 * q.x + m.m11 * q.y + m.m12 * q.z,
                m.m20 * q.x + m.m21 * q.y + m.m22 * q.z).normalized;
        }
        return true;
    }

    /// <summary>Writes the current skinned shape into <paramref name="mesh"/>, in the renderer's own space (the triangles of the shared mesh are kept).</summary>
    /// <exception cref="ArgumentNullException"><paramref name="mesh"/> is null.</exception>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!UpdateSkinning()) { mesh.Clear(); return; }
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        mesh.CopyFrom(_mesh!);
        var v = new Vector3[_positions.Length];
        for (int i = 0; i < v.Length; i++) v[i] = toLocal.MultiplyPoint3x4(_positions[i]);
        mesh.vertices = v;
        if (_normals.Length == v.Length)
        {
            var nn = new Vector3[_normals.Length];
            for (int i = 0; i < nn.Length; i++) nn[i] = toLocal.MultiplyVector(_normals[i]).normalized;
            mesh.normals = nn;
        }
        mesh.boneWeights = Array.Empty<BoneWeight>();
        mesh.ClearBlendShapes();
    }

    private void Accumulate(ref Matrix4x4 m, int bone, float weight, in Matrix4x4 fallback)
    {
        if (weight == 0f) return;
        ref readonly Matrix4x4 b = ref (uint)bone < (uint)_boneMatrices.Length ? ref _boneMatrices[bone] : ref fallback;
        m.m00 += b.m00 * weight; m.m01 += b.m01 * weight; m.m02 += b.m02 * weight; m.m03 += b.m03 * weight;
        m.m10 += b.m10 * weight; m.m11 += b.m11 * weight; m.m12 += b.m12 * weight; m.m13 += b.m13 * weight;
        m.m20 += b.m20 * weight; m.m21 += b.m21 * weight; m.m22 += b.m22 * weight; m.m23 += b.m23 * weight;
    }

    /// <summary>The root whose skeleton drives this renderer, or null.</summary>
    internal Transform? SkeletonRoot => _boneNodes.Length > 0 ? _skeletonRoot : null;

    /// <summary>Drives the bones from <paramref name="root"/>'s skeleton: <paramref name="nodes"/> has one node per bone (-1: keeps its transform).</summary>
    internal void BindSkeleton(Transform root, int[] nodes, int rootBoneNode)
    {
        _skeletonRoot = root;
        _boneNodes = nodes;
        _rootBoneNode = rootBoneNode;
        for (int b = 0; b < nodes.Length && b < _bones.Length; b++)
            if (nodes[b] >= 0) _bones[b] = null;
        if (rootBoneNode >= 0) rootBone = root;
    }

    /// <summary>Gives back bone transforms for the nodes (<paramref name="built"/>, by node) when the hierarchy is rebuilt.</summary>
    internal void UnbindSkeleton(Transform?[] built)
    {
        for (int b = 0; b < _boneNodes.Length && b < _bones.Length; b++)
            if (_boneNodes[b] >= 0) _bones[b] = built[_boneNodes[b]];
        if (_rootBoneNode >= 0) rootBone = built[_rootBoneNode];
        _skeletonRoot = null;
        _boneNodes = Array.Empty<int>();
        _rootBoneNode = -1;
    }

    private bool HasBlendWeights()
    {
        foreach (float w in _blendWeights) if (w != 0f) return true;
        return false;
    }

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        // Skinning scratch belongs to one renderer; the copy makes its own.
        _positions = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _morphed = Array.Empty<Vector3>();
        _morphedNormals = Array.Empty<Vector3>();
        _boneMatrices = Array.Empty<Matrix4x4>();
        _blendWeights = (float[])_blendWeights.Clone();
        // A copy under a copied optimised root reads that root's skeleton and is given bones back with it.
        if (SkeletonRoot?.Skeleton is { } skeleton) skeleton.Renderers.Add(this);
    }
}
