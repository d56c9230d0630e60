using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// A scene object: a name, tag, layer, active switch, a <see cref="Transform"/> (always the first component)
/// and further components. New objects are roots of the active scene (or of the scene being built).
/// </summary>
public sealed partial class GameObject : Object
{
    internal readonly List<Component> Components = new(4);
    internal Transform Transform = null!;
    internal SceneData? Scene;   // set on roots; children take their root's
    internal bool ActiveInHierarchyFlag;
    internal bool DestroyStarted;
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>Creates an object with the given components. A <see cref="Transform"/> subtype among them
    /// (such as a rect transform) takes the place of the plain transform.</summary>
    public GameObject(string name, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(components);
        this.name = name;
        Type transformType = components.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        Transform = (Transform)CreateComponentInstance(transformType);
        Transform.Owner = this;
        Components.Add(Transform);
        Transform.Awoken = true;
        SceneData target = SceneManager.CreationTarget;
        Scene = target;
        target.Roots.Add(this);
        ActiveInHierarchyFlag = !target.IsTemplates;
        foreach (var t in components)
            if (t != transformType) AddComponent(t);
    }

    /// <summary>Internal constructor for clones: no transform, not in any scene, inactive until set up.</summary>
    private GameObject(bool forClone)
    {
        _ = forClone;
    }

    internal static GameObject CreateForClone() => new(forClone: true);

    /// <summary>
    /// Makes a template (a prefab): a hierarchy outside every scene. Objects created while
    /// <paramref name="build"/> runs belong to the template area too; none of them wakes, starts or is found
    /// by searches, while their own active switches are kept. <see cref="Object.Instantiate(Object)"/> makes
    /// live copies in the active scene.
    /// </summary>
    public static GameObject CreateTemplate(string name, Action<GameObject>? build = null)
        => SceneManager.BuildTemplate(() =>
        {
            var root = new GameObject(name);
            build?.Invoke(root);
            return root;
        });

    /// <summary>True for objects of a template (see <see cref="CreateTemplate"/>).</summary>
    public bool IsTemplate => SceneData is { IsTemplates: true };

    /// <summary>Sets the switch of a clone under construction; it wakes later as a whole.</summary>
    internal void SetActiveSelfNoCallbacks(bool value) => _activeSelf = value;

    /// <summary>The transform (or its subtype) of this object.</summary>
    public Transform transform => Transform;

    /// <summary>This object itself (so that code written for components reads the same).</summary>
    public GameObject gameObject => this;

    /// <summary>The object's own active switch.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool activeInHierarchy => ActiveInHierarchyFlag;

    /// <summary>Marks an object that never moves (batching and baked lighting read it); saved with scenes and templates.</summary>
    public bool isStatic { get; set; }

    /// <summary>The layer, 0 to 31.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When set outside 0..31.</exception>
    public int layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            _layer = value;
        }
    }

    /// <summary>The tag ("Untagged" by default).</summary>
    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene scene => SceneData is { IsTemplates: true } ? default : new(SceneData);

    internal SceneData? SceneData => Transform.root.gameObject.Scene;

    /// <summary>
    /// Switches the object on or off. Turning it on wakes components that never woke and enables them, in
    /// this object and the active part of its subtree; turning it off disables them and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        Transform? parent = Transform.parent;
        bool now = _activeSelf && !IsDestroyed && (parent is null ? Scene is not { IsTemplates: true } : parent.gameObject.ActiveInHierarchyFlag);
        if (now == ActiveInHierarchyFlag) return;
        ActiveInHierarchyFlag = now;
        if (now)
        {
            for (int i = 0; i < Components.Count && ActiveInHierarchyFlag; i++)
            {
                Component c = Components[i];
                if (c.IsDestroyed) continue;
                if (!c.Awoken) EngineLoop.CallAwake(c);
                if (ActiveInHierarchyFlag && !c.IsDestroyed && c.IsEnabledFlag && !c.EnabledActive) EngineLoop.CallEnable(c);
            }
        }
        else
        {
            for (int i = 0; i < Components.Count; i++) EngineLoop.CallDisable(Components[i]);
        }
        // Children follow, unless a callback above already changed this object's state again.
        if (ActiveInHierarchyFlag != now) return;
        Transform[] children = Transform.RentChildren(out int count);
        try
        {
            for (int i = 0; i < count; i++) children[i].gameObject.RefreshActiveInHierarchy();
        }
        finally
        {
            Transform.ReturnChildren(children, count);
        }
    }

    public override string ToString() => $"{name} (GameObject)";
}
