namespace Tovrell;

/// <summary>Details of the device initialisation reply.</summary>
[Serializable]
public class SDKInitResultObj
{
    public string uuid = "";
    public string omCode = "";
    public string time = "";
    public string currAreaId = "";
    public AreaInfo[]? areaList;
}
