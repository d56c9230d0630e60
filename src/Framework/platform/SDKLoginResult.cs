namespace Tovrell;

/// <summary>The reply of the login, the registration and the partner login; "code" "0" is success.</summary>
[Serializable]
public class SDKLoginResult
{
    /// <summary>Empty until the reply names it, so a reply without a code never counts as success.</summary>
    public string code = "";
    public string msg = "";
    public SDKLoginObject obj = new();

    /// <summary>
    /// The record of <paramref name="sContent"/>, or null (logged) when the text cannot be read. The game
    /// knows the account by "pword" and "userId": they are the reply's token and uid, whatever else it sent there.
    /// </summary>
    public static SDKLoginResult? FromJson(string? sContent)
    {
        var result = AccountReply.Read<SDKLoginResult>(sContent);
        if (result is null) return null;
        result.code ??= "";
        result.msg ??= "";
        result.obj ??= new SDKLoginObject();
        result.obj.pword = result.obj.token ?? "";
        result.obj.userId = result.obj.uid ?? "";
        return result;
    }
}
