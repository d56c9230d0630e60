using Engine;

/// <summary>A lightmap set: one entry per lightmap, in lightmap index order.</summary>
public class LightSettingData : DataAsset
{
    public List<lightMapInfo> DataList = new();
}
