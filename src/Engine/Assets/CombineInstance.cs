namespace Engine;

/// <summary>One entry of <see cref="Mesh.CombineMeshes(CombineInstance[], bool, bool)"/>: a mesh, which of its sub-meshes, and where it goes.</summary>
public struct CombineInstance
{
    /// <summary>The mesh whose vertices and sub-mesh are taken.</summary>
    public Mesh? mesh;

    /// <summary>The sub-mesh whose indices are taken.</summary>
    public int subMeshIndex;

    /// <summary>Placement applied to positions and normals when the combine uses matrices.</summary>
    public Matrix4x4 transform;

    /// <summary>Scale and offset of the entry's lightmap coordinates.</summary>
    public Vector4 lightmapScaleOffset;
}
