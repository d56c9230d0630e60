using Engine;

namespace Tovrell;

/// <summary>
/// The SDK facade as far as the start of the application needs it: its object under the persistent root and
/// key-value questions. Without a platform SDK every key answers "", so the product code falls back to the
/// built-in settings "appconfig".
/// </summary>
public class SDKProxyManager : MonoBehaviour
{
    public const string ObjectName = "SDKProxyManager";

    private static GameObject? s_object;

    /// <summary>The facade's scene object, or null before <see cref="Initialize"/>.</summary>
    public static GameObject? go => Engine.Object.IsAlive(s_object) ? s_object : null;

    /// <summary>Creates the facade's object under the persistent root; nothing while it exists.</summary>
    public static void Initialize()
    {
        if (Engine.Object.IsAlive(s_object)) return;
        s_object = new GameObject(ObjectName, typeof(SDKProxyManager));
        DontDestroyOnLoadRoot.Add(s_object);
    }

    /// <summary>A value of the SDK by key; "" while no SDK answers.</summary>
    public static string Get(string key) => "";
}
