using Engine;

namespace Tovrell;

/// <summary>
/// A skinned part mesh as a data asset, ready to be combined onto a character: the mesh, the material of each
/// sub-mesh, and the path of each bone below the character's root. Open to Lua.
/// </summary>
public class SkinnedMeshData : DataAsset
{
    /// <summary>Which optional vertex streams a combine carries.</summary>
    [Flags]
    public enum MeshAttributes : byte
    {
        None = 0,
        Color = 2,
        Normal = 4,
        Tangent = 8,
    }

    /// <summary>Path of each bone relative to the target's root, "/"-separated; entry j is bind pose j and bone index j of the weights.</summary>
    public string[] bonePaths = Array.Empty<string>();

    /// <summary>The material of each sub-mesh, by sub-mesh index.</summary>
    public Material[] materials = Array.Empty<Material>();

    /// <summary>The part mesh.</summary>
    public Mesh? mesh;

    /// <summary>Which optional vertex streams to carry.</summary>
    public MeshAttributes attributes;
}
