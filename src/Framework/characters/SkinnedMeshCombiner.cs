namespace Tovrell;

/// <summary>Combines a role's dress-up part meshes into one skinned mesh; open to Lua.</summary>
public class SkinnedMeshCombiner
{
}
