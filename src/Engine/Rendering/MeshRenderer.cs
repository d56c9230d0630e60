namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its materials (sub-mesh n with material n).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The filter's mesh, or null.</summary>
    public Mesh? sharedMesh => TryGetComponent(out MeshFilter? f) ? f!.sharedMesh : null;

    /// <summary>The mesh's bounds.</summary>
    public override Bounds localBounds
    {
        get => sharedMesh is { } m && m ? m.bounds : default;
        set { }
    }
}
