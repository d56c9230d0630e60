using Engine;

namespace Tovrell;

// The manager's scene object: it exists from the first start-up hook until the boot screen goes (or a
// restart destroys the persistent root); the static state outlives it.
public partial class AppConfigManager : MonoBehaviour
{
    public const string ObjectName = "AppConfigManager";

    private static GameObject? s_object;

    /// <summary>
    /// Creates the object "AppConfigManager" under the persistent root, resets the configuration-host index,
    /// takes the HTTPS switch from the settings and fixes the home folders.
    /// </summary>
    public static void Initialize()
    {
        if (!Engine.Object.IsAlive(s_object))
        {
            s_object = new GameObject(ObjectName, typeof(AppConfigManager));
            DontDestroyOnLoadRoot.Add(s_object);
        }
        m_DomainIndex = -1;
        m_bUseHttps = Settings.UseHttps;
        InitHomePath();
    }

    /// <summary>Destroys the manager's object; its static values stay readable.</summary>
    public static void Deinitialize()
    {
        if (Engine.Object.IsAlive(s_object)) Destroy(s_object);
        s_object = null;
    }
}
