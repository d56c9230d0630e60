namespace Tovrell;

/// <summary>The client configuration of the account service: the host it answers on.</summary>
[Serializable]
public class SDKConfig
{
    public string service_sdk_domain = "";

    /// <summary>The record of <paramref name="sContent"/>, or null (logged) when the text cannot be read.</summary>
    public static SDKConfig? FromJson(string? sContent) => AccountReply.Read<SDKConfig>(sContent);
}
