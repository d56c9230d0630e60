using Engine;

namespace Tovrell;

/// <summary>
/// Records on a character the renderers the last <see cref="SkinnedMeshCombiner.Combine"/> made there, so the
/// next combine on it reuses or removes them; with the combined size. Open to Lua.
/// </summary>
public class SkinnedMeshManifest : MonoBehaviour
{
    /// <summary>The renderers made by the last combine (none before the first).</summary>
    public SkinnedMeshRenderer[]? MeshRenderers { get; internal set; }

    /// <summary>Vertices of the last combine.</summary>
    public int VertexCount { get; internal set; }

    /// <summary>Triangles of the last combine.</summary>
    public int TriangleCount { get; internal set; }

    /// <summary>The first renderer of <see cref="MeshRenderers"/>, or none.</summary>
    public SkinnedMeshRenderer? MeshRenderer => MeshRenderers is { Length: > 0 } r ? r[0] : null;
}
