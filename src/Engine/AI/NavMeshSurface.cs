namespace Engine.AI;

/// <summary>
/// Puts its <see cref="navMeshData"/> into the world at the object's transform while enabled, so a scene or a
/// streamed area brings its own walkable ground. Moving the object afterwards does not move the piece.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshDataInstance _instance;

    /// <summary>The baked piece. Changing it while enabled replaces the piece in the world.</summary>
    [SerializeField]
    public NavMeshData? navMeshData
    {
        get => _data;
        set
        {
            _data = value;
            if (!isActiveAndEnabled) return;
            RemoveData();
            AddData();
        }
    }

    private NavMeshData? _data;

    /// <summary>Puts the data into the world again at the transform's current placement.</summary>
    public void AddData()
    {
        RemoveData();
        if (_data) _instance = NavMesh.AddNavMeshData(_data!, transform.localToWorldMatrix);
    }

    /// <summary>Takes this surface's piece out of the world.</summary>
    public void RemoveData()
    {
        if (_instance.Id != 0) NavMesh.RemoveNavMeshData(_instance);
        _instance = default;
    }

    private void OnEnable() => AddData();

    private void OnDisable() => RemoveData();
}
