using Engine;

namespace Tovrell;

/// <summary>
/// Scene 0's loader: puts up the built-in boot-screen template of the current locale, "startup_" + locale,
/// as a child of its own object. Every supported locale needs its template; there is no fallback.
/// </summary>
public class StartupLoader : MonoBehaviour
{
    public const string TemplatePrefix = "startup_";

    private void Start()
    {
        string templateName = TemplatePrefix + AppConfig.Instance?.Locale;
        var template = Resources.Load<GameObject>(templateName);
        if (template is null)
        {
            Logger.LogError("[StartupLoader] No boot-screen template \"" + templateName + "\" among the built-in resources");
            return;
        }
        Instantiate(template, transform);
    }
}
