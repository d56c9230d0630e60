namespace Engine.AI;

/// <summary>The handle of a piece put into the world by <see cref="NavMesh.AddNavMeshData(NavMeshData)"/>.</summary>
public readonly struct NavMeshDataInstance
{
    internal readonly int Id;

    internal NavMeshDataInstance(int id) => Id = id;

    /// <summary>Whether the piece is still in the world.</summary>
    public bool valid => Id != 0 && NavMeshWorld.ContainsPiece(Id);

    /// <summary>Takes the piece out of the world.</summary>
    public void Remove() => NavMesh.RemoveNavMeshData(this);
}
