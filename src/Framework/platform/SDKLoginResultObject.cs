namespace Tovrell;

/// <summary>Payload of a successful "doLogin" answer.</summary>
public class SDKLoginResultObject
{
    public string code = "";
    public string msg = "";
    public SDKLoginObject obj = new();
}
