namespace Tovrell;

/// <summary>One game area of the account service.</summary>
[Serializable]
public class AreaInfo
{
    public string id = "";
    public string name = "";
}
