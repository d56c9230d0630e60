using Engine.Rendering;

namespace Engine;

/// <summary>
/// Base of everything drawn in the 3D view: materials (one per sub-mesh), world bounds, lightmap placement,
/// shadow flags and sorting. Enabled renderers on active objects are listed for drawing hosts
/// (<see cref="GetActiveRenderers"/>).
/// </summary>
/// <remarks>
/// <see cref="sharedMaterial"/> is the asset, shared with every renderer that uses it; <see cref="material"/>
/// makes a copy of it for this renderer on first access and uses that from then on, so changes through it
/// touch this renderer alone.
/// </remarks>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_active = new();

    private Material?[] _materials = Array.Empty<Material?>();
    private Material?[] _instances = Array.Empty<Material?>();
    private MaterialPropertyBlock? _block;

    /// <summary>The first material, shared with its other users.</summary>
    [SerializeField]
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    /// <summary>All materials (a copy of the list); the n-th draws the n-th sub-mesh.</summary>
    [SerializeField]
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
    }

    /// <summary>The first material as this renderer's own copy, made on first access; setting it sets the shared slot.</summary>
    public Material? material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>All materials as this renderer's own copies (made on first access).</summary>
    public Material?[] materials
    {
        get
        {
            var list = new Material?[_materials.Length];
            for (int i = 0; i < list.Length; i++) list[i] = InstanceAt(i);
            return list;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Number of material slots.</summary>
    public int materialCount => _materials.Length;

    /// <summary>The material of a slot without copying (what drawing uses), or null.</summary>
    public Material? GetSharedMaterialAt(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>Bounds of what is drawn, in the object's own space.</summary>
    public virtual Bounds localBounds { get; set; }

    /// <summary>The transform whose space <see cref="localBounds"/> is in.</summary>
    protected virtual Transform boundsSpace => transform;

    /// <summary>World-space bounds: the local bounds carried through the object's placement (an axis-aligned box around them).</summary>
    public Bounds bounds
    {
        get
        {
            Bounds local = localBounds;
            Matrix4x4 m = boundsSpace.localToWorldMatrix;
            Vector3 c = m.MultiplyPoint3x4(local.center), e = local.extents;
            var extent = new Vector3(
                MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
            return new Bounds(c, extent * 2f);
        }
    }

    /// <summary>Index into <see cref="LightmapSettings.lightmaps"/>, or -1 for none.</summary>
    [SerializeField]
    public int lightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the lightmap coordinates within the lightmap.</summary>
    [SerializeField]
    public Vector4 lightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Whether shadows fall on it.</summary>
    [SerializeField]
    public bool receiveShadows { get; set; } = true;

    /// <summary>Whether and how it casts shadows.</summary>
    [SerializeField]
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Sorting layer of transparent drawing (lower first).</summary>
    public int sortingLayerID { get; set; }

    /// <summary>Name of the sorting layer.</summary>
    public string sortingLayerName { get; set; } = "Default";

    /// <summary>Order within the sorting layer (lower first).</summary>
    [SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>Whether <see cref="StaticBatchingUtility"/> combined it into a static batch.</summary>
    public bool isPartOfStaticBatch { get; internal set; }

    /// <summary>The root of the static batch it belongs to, or null.</summary>
    public Transform? staticBatchRootTransform { get; internal set; }

    /// <summary>Whether it is enabled on an active object (what drawing hosts draw).</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>Sets (or with null, clears) the property overrides of this renderer; the block's values are copied.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.isEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="properties"/> (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (_block is null) properties.Clear();
        else properties.CopyFrom(_block);
    }

    /// <summary>Whether property overrides are set.</summary>
    public bool HasPropertyBlock() => _block is not null;

    /// <summary>The overrides as drawing reads them, or null.</summary>
    public MaterialPropertyBlock? propertyBlock => _block;

    /// <summary>Fills <paramref name="into"/> with the enabled renderers on active objects, in enabling order, without allocating once it has grown.</summary>
    public static void GetActiveRenderers(List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (Renderer r in s_active) if (r) into.Add(r);
    }

    private Material? InstanceAt(int index)
    {
        if ((uint)index >= (uint)_materials.Length) return null;
        Material? shared = _materials[index];
        if (shared is null || !shared) return null;
        if (_instances.Length != _materials.Length) Array.Resize(ref _instances, _materials.Length);
        if (ReferenceEquals(_instances[index], shared)) return shared;
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        _materials[index] = copy;
        _instances[index] = copy;
        return copy;
    }

    private void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    private void OnDisable() => s_active.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        // A copy shares its original's instances until it asks for its own.
        _instances = new Material?[_materials.Length];
        if (_block is not null) { var b = new MaterialPropertyBlock(); b.CopyFrom(_block); _block = b; }
    }

    internal static void ResetState() => s_active.Clear();
}
