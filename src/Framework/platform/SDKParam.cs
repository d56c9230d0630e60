namespace Tovrell;

/// <summary>Channel parameters of the built-in account service.</summary>
[Serializable]
public class SDKParam
{
    public string channelCode = "";
    public string appID = "";
    /// <summary>Signing key at the account service; secret, it travels only inside signatures.</summary>
    public string appKey = "";
    public string ADCode = "";
}
