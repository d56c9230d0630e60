namespace Tovrell;

/// <summary>The list of a role's dress-up part meshes; open to Lua.</summary>
public class SkinnedMeshManifest
{
}
