using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// One wearable part mesh read from a part template. The template is never instantiated: <see cref="Smr"/> is
/// the asset's own renderer, so its mesh and materials are shared with every other user of the asset.
/// </summary>
public class MeshElement
{
    private string? _part;
    private string? _name;
    private string? _path;
    private SkinnedMeshRenderer? _smr;

    /// <summary>The spring bones on the part template's root object, in component order.</summary>
    public List<SpringBone> SpringBoneList;

    /// <summary>An empty element, cached for a (part, mesh) pair that no mesh row names.</summary>
    public MeshElement() => SpringBoneList = new List<SpringBone>();

    /// <summary>Loads the part template at <paramref name="meshPath"/> for the part <paramref name="partName"/>.</summary>
    /// <exception cref="NullReferenceException">The path loads no scene-object template.</exception>
    public MeshElement(string partName, string meshPath)
    {
        SpringBoneList = new List<SpringBone>();
        _part = partName;
        _path = meshPath;
        var template = ResourceManager.LoadAsset(meshPath, typeof(GameObject)) as GameObject;
        ResourceManager.UnloadSyncLoadedBundle(_path);
        if (template is null || !template) throw new NullReferenceException($"Part {partName}: no part template at {meshPath}.");
        template.GetComponents(SpringBoneList);
        meshAnimator = template.GetComponent<Animator>();
        // Templates never wake, so their objects count as inactive: search them all.
        _smr = template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (_smr is not null) _name = _smr.gameObject.name;
    }

    /// <summary>The part (slot) this mesh belongs to.</summary>
    public string? Part => _part;

    /// <summary>Name of the template object that carries the part's renderer.</summary>
    public string? Name => _name;

    /// <summary>The part template's renderer, or none for an empty element.</summary>
    public SkinnedMeshRenderer? Smr => _smr;

    /// <summary>The animator on the part template's root object, if any.</summary>
    public Animator? meshAnimator { get; set; }
}
