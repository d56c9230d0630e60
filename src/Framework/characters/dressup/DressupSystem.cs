using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// Dresses a role from interchangeable part meshes on one shared skeleton and re-dresses it at run time. Lua
/// fills the mesh rows ([0] part, [1] mesh, [2] part template path) and texture rows ([0] texture, [1] texture
/// path, [2] part, [3] type, [4] twin texture or null, [5] mesh); every build merges the worn parts into the
/// single renderer on the role's root, bound by name to the skeleton's bones, and in combine mode merges their
/// materials into one over three atlases.
/// </summary>
/// <remarks>
/// The caches fill on first use of a pair and only grow; a pair no row names caches an empty element so the
/// miss is not searched again. After <see cref="InitializeRole"/> the role's default-texture map and
/// <see cref="CurrentTexes"/> are one map object until the next <see cref="ReplaceMesh"/> installs a new one.
/// Nothing here catches: every failure reaches the Lua caller with the state changed up to that point.
/// </remarks>
public partial class DressupSystem : Singleton<DressupSystem>
{
    private bool _isCombine;
    private Role? _currentRole;
    private GameObject? _currentSkeleton;
    private Dictionary<string, string> _currentParts = new();
    private Dictionary<string, string?> _currentTexes = new();
    private string? _currentPartName;
    private string? _currentMeshName;
    private string? _currentAnimCtrller;
    private List<List<string>> _meshInfo = new();
    private Dictionary<string, Dictionary<string, MeshElement>> _meshElementData = new();
    private List<List<string>> _texInfo = new();
    private Dictionary<string, Dictionary<string, TexElement>> _texElementData = new();
    private List<List<string>> _animInfo = new();
    private bool _isUsedHigherTex;
    private bool _isUseSpecular;
    private bool _isUseNormalSpecular;
    private bool _isUsePhysics;
    private readonly Dictionary<string, Dictionary<string, RuntimeAnimatorController>> _animCtrlData = new();
    private readonly Dictionary<string, SpringBone> _springBones = new();
    private readonly Dictionary<string, SpringBoneCollider> _springBoneColliders = new();

    /// <summary>The dress-up camera whose field of view <see cref="ReplaceMesh"/> sets.</summary>
    public Camera? camera { get; set; }

    /// <summary>Field of view for ordinary parts (0: leave the camera alone).</summary>
    public float fov1 { get; set; }

    /// <summary>Field of view for the parts listed in <see cref="whichPartNear"/> (0: leave the camera alone).</summary>
    public float fov2 { get; set; }

    /// <summary>Part names that select <see cref="fov2"/>.</summary>
    public List<string>? whichPartNear { get; set; }

    public Role? CurrentRole { get => _currentRole; set => _currentRole = value; }
    public GameObject? CurrentSkeleton { get => _currentSkeleton; set => _currentSkeleton = value; }

    /// <summary>The outfit being worn: part name → mesh name, in insertion order.</summary>
    public Dictionary<string, string> CurrentParts { get => _currentParts; set => _currentParts = value; }

    /// <summary>The texture each worn mesh shows: mesh name → texture name.</summary>
    public Dictionary<string, string?> CurrentTexes { get => _currentTexes; set => _currentTexes = value; }

    public string? CurrentPartName { get => _currentPartName; set => _currentPartName = value; }
    public string? CurrentMeshName { get => _currentMeshName; set => _currentMeshName = value; }

    /// <summary>Asset path of the role's animator controller; a new, non-empty value is applied to the current role.</summary>
    public string? CurrentAnimCtrller
    {
        get => _currentAnimCtrller;
        set
        {
            if (string.IsNullOrEmpty(value) || value == _currentAnimCtrller) return;
            _currentAnimCtrller = value;
            if (_currentRole is not null) _currentRole.RTAC = value;
        }
    }

    public List<List<string>> MeshInfo { get => _meshInfo; set => _meshInfo = value; }
    public List<List<string>> TexInfo { get => _texInfo; set => _texInfo = value; }

    /// <summary>Animation rows Lua may keep here; nothing reads them.</summary>
    public List<List<string>> AnimInfo { get => _animInfo; set => _animInfo = value; }

    public Dictionary<string, Dictionary<string, MeshElement>> MeshElementData { get => _meshElementData; internal set => _meshElementData = value; }
    public Dictionary<string, Dictionary<string, TexElement>> TexElementData { get => _texElementData; internal set => _texElementData = value; }

    public bool IsUsedHigherTex => _isUsedHigherTex;

    /// <summary>The switch that <see cref="UseSpecular"/> sets.</summary>
    public bool IsUseNormal => _isUseSpecular;

    public bool IsUseNormalSpecular => _isUseNormalSpecular;
    public bool IsUsePhysics => _isUsePhysics;

    /// <summary>Fills the mesh cache entry of (part, mesh) from the first mesh row naming both.</summary>
    /// <exception cref="ArgumentException">A row before the match has fewer than 3 cells.</exception>
    public void SetMeshData(string partName, string meshName)
    {
        for (int i = 0; i < _meshInfo.Count; i++)
        {
            List<string> row = RequireRow(_meshInfo, i, 3, "Mesh", "part, mesh, template path");
            if (row[0] != partName || row[1] != meshName) continue;
            var element = new MeshElement(partName, row[2]);
            TableOf(_meshElementData, partName)[meshName] = element;
            return;
        }
        TableOf(_meshElementData, partName).TryAdd(meshName, new MeshElement());
    }

    /// <summary>Fills the texture cache entry of (mesh, texture) from the first texture row naming both.</summary>
    /// <exception cref="ArgumentException">A row before the match has fewer than 6 cells.</exception>
    public void SetTexData(string meshName, string texName)
    {
        for (int i = 0; i < _texInfo.Count; i++)
        {
            List<string> row = RequireRow(_texInfo, i, 6, "Texture", "texture, path, part, type, twin, mesh");
            if (row[0] != texName || row[5] != meshName) continue;
            var element = new TexElement(row[1], row[2], row[3], row[4], row[5]);
            TableOf(_texElementData, meshName)[texName] = element;
            return;
        }
        TableOf(_texElementData, meshName).TryAdd(texName, new TexElement());
    }

    /// <summary>Kept for Lua; the animation-controller table has no filler.</summary>
    public void SetAnimCtrlData(string meshName, string animName) { }

    /// <summary>Sets the object whose renderers texture swaps and added spring bones search.</summary>
    public void SetCurrentRole(GameObject currentSkeleton)
    {
        if (currentSkeleton && currentSkeleton != _currentSkeleton) _currentSkeleton = currentSkeleton;
    }

    public void SetCurrentPart(string? part)
    {
        if (part != _currentPartName) _currentPartName = part;
    }

    /// <summary>Replaces the whole texture cache (a null map changes nothing).</summary>
    public void SetDefaultTexture(Dictionary<string, Dictionary<string, TexElement>>? te)
    {
        if (te is not null) _texElementData = te;
    }

    private MeshElement EnsureMesh(string part, string mesh)
    {
        if (!_meshElementData.TryGetValue(part, out var table) || !table.ContainsKey(mesh)) SetMeshData(part, mesh);
        return _meshElementData[part][mesh];
    }

    private TexElement EnsureTex(string mesh, string texture)
    {
        if (!_texElementData.TryGetValue(mesh, out var table) || !table.ContainsKey(texture)) SetTexData(mesh, texture);
        return _texElementData[mesh][texture];
    }

    private static Dictionary<string, T> TableOf<T>(Dictionary<string, Dictionary<string, T>> cache, string key)
    {
        if (!cache.TryGetValue(key, out var table)) cache[key] = table = new Dictionary<string, T>();
        return table;
    }

    private static List<string> RequireRow(List<List<string>> rows, int index, int cells, string kind, string layout)
    {
        List<string>? row = rows[index];
        if (row is null || row.Count < cells)
            throw new ArgumentException($"{kind} row {index + 1} has {row?.Count ?? 0} cells; it needs {cells} ({layout}).");
        return row;
    }
}
