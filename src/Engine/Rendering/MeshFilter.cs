namespace Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _instanced;

    /// <summary>The mesh asset, shared with its other users.</summary>
    [SerializeField]
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _instanced = false; }
    }

    /// <summary>The mesh as this filter's own copy, made on first access; setting it replaces the mesh.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null || !_mesh) return null;
            if (!_instanced)
            {
                var copy = (Mesh)Object.Instantiate(_mesh);
                copy.name = _mesh.name + " Instance";
                _mesh = copy;
                _instanced = true;
            }
            return _mesh;
        }
        set => sharedMesh = value;
    }

    /// <inheritdoc/>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _instanced = false;
    }
}
