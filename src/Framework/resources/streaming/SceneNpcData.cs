using Engine;

/// <summary>The NPC placements of a streamed scene.</summary>
public class SceneNpcData : DataAsset
{
    public List<SceneNpcInfo> DataList = new();
}
