namespace Tovrell;

/// <summary>The device initialisation reply; "code" "0" is success.</summary>
[Serializable]
public class SDKInitResult
{
    /// <summary>Empty until the reply names it, so a reply without a code never counts as success.</summary>
    public string code = "";
    public string msg = "";
    public SDKInitResultObj obj = new();

    /// <summary>The record of <paramref name="sContent"/>, or null (logged) when the text cannot be read.</summary>
    public static SDKInitResult? FromJson(string? sContent)
    {
        var result = AccountReply.Read<SDKInitResult>(sContent);
        if (result is null) return null;
        result.code ??= "";
        result.msg ??= "";
        result.obj ??= new SDKInitResultObj();
        return result;
    }
}
