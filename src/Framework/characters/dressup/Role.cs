using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// One dressable character: an instance of a skeleton template (or a given object) whose own part renderers are
/// removed, so that the dress-up system can build the role's single combined renderer on its root.
/// </summary>
public class Role
{
    private string? _name;
    private GameObject? _hips;
    private string? _path;
    private string? _rtac;
    private Dictionary<string, string?> _defaultTex = new();
    private List<List<string>> _defaultParts = new();

    /// <summary>Builds a role from the skeleton template at <paramref name="skeletonPath"/>.</summary>
    /// <exception cref="ArgumentException">The path loads no scene-object template (the engine's error for instantiating nothing).</exception>
    public Role(string skeletonPath)
    {
        _path = skeletonPath;
        var template = ResourceManager.LoadAsset(skeletonPath, typeof(GameObject)) as GameObject;
        ResourceManager.UnloadSyncLoadedBundle(_path);
        Adopt(Engine.Object.Instantiate(template!));
    }

    /// <summary>Builds a role on an existing object, which becomes its skeleton root.</summary>
    public Role(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        Adopt(obj);
    }

    /// <summary>The role's name; setting it also renames the skeleton object.</summary>
    public string? Name
    {
        get => _name;
        set
        {
            _name = value;
            if (_hips) _hips!.name = value ?? "";
        }
    }

    /// <summary>The skeleton root that carries the role's combined renderer.</summary>
    public GameObject? Hips => _hips;

    /// <summary>Asset path of the skeleton template (null for a role built on a given object).</summary>
    public string? Path { get => _path; set => _path = value; }

    /// <summary>
    /// Asset path of the animator controller last applied. Setting a new, non-empty path loads the controller and
    /// puts it (or none, when it cannot be loaded) on the root's animator, when there is one.
    /// </summary>
    public string? RTAC
    {
        get => _rtac;
        set
        {
            if (string.IsNullOrEmpty(value) || value == _rtac) return;
            _rtac = value;
            var controller = ResourceManager.LoadAsset(value, typeof(RuntimeAnimatorController)) as RuntimeAnimatorController;
            ResourceManager.UnloadSyncLoadedBundle(_rtac);
            if (_hips && _hips!.GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = controller;
        }
    }

    /// <summary>Default texture per mesh: mesh name → texture name.</summary>
    public Dictionary<string, string?> DefaultTex { get => _defaultTex; set => _defaultTex = value; }

    /// <summary>Default outfit rows: [0] part name, [1] mesh name.</summary>
    public List<List<string>> DefaultParts { get => _defaultParts; set => _defaultParts = value; }

    /// <summary>
    /// Replaces every spring bone under the role by a copy of each given one on the root object. The copy takes
    /// the given bone's settings except its stiffness; collider and exclusion lists are shared, not copied.
    /// </summary>
    public void AttachPhysics(SpringBone[] bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        GameObject hips = RequireHips();
        foreach (SpringBone old in hips.GetComponentsInChildren<SpringBone>(includeInactive: true))
            Engine.Object.DestroyImmediate(old);
        foreach (SpringBone source in bones)
        {
            SpringBone copy = hips.AddComponent<SpringBone>();
            copy.root = source.root;
            copy.updateRate = source.updateRate;
            copy.damping = source.damping;
            copy.dampingDistrib = source.dampingDistrib;
            copy.elasticity = source.elasticity;
            copy.elasticityDistrib = source.elasticityDistrib;
            copy.inertia = source.inertia;
            copy.inertiaDistrib = source.inertiaDistrib;
            copy.radius = source.radius;
            copy.radiusDistrib = source.radiusDistrib;
            copy.endLength = source.endLength;
            copy.endOffset = source.endOffset;
            copy.gravity = source.gravity;
            copy.force = source.force;
            copy.colliders = source.colliders;
            copy.exclusions = source.exclusions;
            copy.freezeAxis = source.freezeAxis;
            copy.distantDisable = source.distantDisable;
            copy.referenceObject = source.referenceObject;
            copy.distanceToObject = source.distanceToObject;
        }
    }

    /// <summary>Switches every spring bone under the role (on active objects) on or off.</summary>
    public void UsePhysics(bool b)
    {
        foreach (SpringBone bone in RequireHips().GetComponentsInChildren<SpringBone>())
            bone.enabled = b;
    }

    private void Adopt(GameObject obj)
    {
        _hips = obj;
        // The template's own part renderers would draw beside the combined one.
        foreach (SkinnedMeshRenderer smr in obj.GetComponentsInChildren<SkinnedMeshRenderer>())
            Engine.Object.Destroy(smr.gameObject);
        _name = obj.name;
        obj.AddComponent<SkinnedMeshRenderer>();
    }

    private GameObject RequireHips() =>
        _hips ? _hips! : throw new InvalidOperationException($"Role {_name} has lost its skeleton object.");
}
