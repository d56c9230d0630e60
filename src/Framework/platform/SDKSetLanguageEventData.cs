namespace Tovrell;

/// <summary>Payload of "setLanguage": the current locale code.</summary>
public class SDKSetLanguageEventData
{
    public string language = "";
}
