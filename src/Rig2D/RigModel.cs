using Engine;

namespace Rig2D;

/// <summary>
/// A 2D character: its parameters are the <see cref="RigParameter"/>s of its children in hierarchy order; every
/// late frame, after the blends of the frame, its rig's sprite parts become one unlit, blended mesh on this
/// object (drawn by the window and the CPU rasteriser alike), and the parameters start again from their defaults.
/// </summary>
[DefaultExecutionOrder(ExecutionOrder)]
public class RigModel : MonoBehaviour
{
    /// <summary>Late in the frame, so that mouth inputs and controllers blend first.</summary>
    public const int ExecutionOrder = 10_000;

    /// <summary>The rig drawn.</summary>
    public RigAsset? rig;

    /// <summary>The model object (public: lip sync reads this field by name).</summary>
    public RigModelObject model = new([]);

    private RigParameter[] _parameters = [];
    private RigMeshBuilder? _builder;

    /// <summary>The parameters in hierarchy order.</summary>
    public IReadOnlyList<RigParameter> Parameters => _parameters;

    /// <summary>The mesh of the last late frame, or null before the first.</summary>
    public Mesh? CurrentMesh => _builder?.Mesh;

    private void Awake() => Refresh();

    /// <summary>Collects the parameters again (after children were added or removed).</summary>
    public void Refresh()
    {
        _parameters = GetComponentsInChildren<RigParameter>(true);
        model = new RigModelObject(_parameters);
    }

    private void LateUpdate()
    {
        if (rig is not null)
        {
            _builder ??= new RigMeshBuilder(this);
            _builder.Build(rig);
        }
        foreach (RigParameter p in _parameters) if (p) p.Restart();
    }

    private void OnDestroy()
    {
        if (_builder?.Mesh is Mesh mesh) Destroy(mesh);
    }
}
