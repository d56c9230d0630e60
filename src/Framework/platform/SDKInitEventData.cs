namespace Tovrell;

/// <summary>Payload of "doInit": each flag "1" or "0".</summary>
public class SDKInitEventData
{
    public string is_use_https = "";
    public string is_in_sh_state = "";
    public string is_use_sh_url = "";
    public string isMainLand = "";
    public string is_preStatus = "";
    /// <summary>The SDK always shows its own initialisation view.</summary>
    public string is_showInitView = "1";
}
