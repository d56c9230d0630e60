namespace Tovrell;

/// <summary>The logged-in account as the account service gives it.</summary>
public class SDKLoginObject
{
    public string token = "";
    public string pp = "";
    public string uid = "";
    public string passport = "";
    public string pport = "";
    public string pword = "";
    public string userId = "";
}
