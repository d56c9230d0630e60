using Engine;

/// <summary>The area placements of a streamed scene.</summary>
public class SceneAreaData : DataAsset
{
    public List<SceneAreaInfo> DataList = new();
}
