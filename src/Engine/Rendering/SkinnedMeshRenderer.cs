namespace Engine;

/// <summary>
/// Draws a mesh bent by a skeleton: every vertex follows up to four <see cref="bones"/> by its bone weights,
/// through the mesh's bind poses, after the blend shapes are applied by their weights. Skinning runs on the CPU
/// into world-space buffers that drawing hosts upload (<see cref="UpdateSkinning"/>).
/// </summary>
/// <remarks>
/// A bone entry may be null (a bone its skeleton lacks): its vertices then follow the renderer's own object.
/// A mesh without bone weights or a renderer without bones draws rigidly with the renderer's object.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private float[] _blendWeights = Array.Empty<float>();
    private Bounds _localBounds;
    private bool _boundsSet;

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
        set => _bones = (Transform?[])(value ?? Array.Empty<Transform?>()).Clone();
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
        for (int b = 0; b < _bones.Length; b++)
        {
            Transform? bone = _bones[b];
            Matrix4x4 bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.identity;
            _boneMatrices[b] = bone is not null && bone ? bone.localToWorldMatrix * bind : own;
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
    }
}
