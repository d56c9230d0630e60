namespace Tovrell;

/// <summary>Mode of the built-in account service: local answers, or the web flows.</summary>
public enum PCUseSDKType
{
    PC = 0,
    Android = 1,
    IOS = 2,
}
