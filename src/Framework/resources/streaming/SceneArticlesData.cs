using Engine;

/// <summary>The article placements of a streamed scene.</summary>
public class SceneArticlesData : DataAsset
{
    public List<SceneArticlesInfo> DataList = new();
}
