namespace Tovrell;

/// <summary>A dress-up part mesh; open to Lua.</summary>
public class SkinnedMeshData
{
}
