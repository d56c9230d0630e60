using System.Text.Json.Nodes;
using Engine;

namespace Tovrell;

/// <summary>The game areas the last initialisation reply announced, and the current one.</summary>
[Serializable]
public class AreaData
{
    public string currAreaId = "";
    public AreaInfo[]? areaList;

    /// <summary>{"currAreaId":...,"areaList":[{"id":...,"name":...},...]}; no list writes an empty one.</summary>
    public string ToJson()
    {
        var json = FieldSerializer.Write(this);
        json["areaList"] ??= new JsonArray();
        return json.ToJsonString();
    }
}
