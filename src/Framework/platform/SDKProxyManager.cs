using Engine;

namespace Tovrell;

/// <summary>
/// The one door between the framework, Lua and the platform's account SDK. Its state is static: the
/// persistent object "SDKProxyManager" (which carries this component so that the Java layer can address
/// its replies), the active back end and the event raised with every message that comes back.
/// </summary>
/// <remarks>
/// Before <see cref="Initialize"/> and after <see cref="Deinitialize"/> there is no back end, and the calls
/// that reach it throw. When the facade's object is destroyed in any way, every subscription ends.
/// </remarks>
public class SDKProxyManager : MonoBehaviour
{
    public const string ObjectName = "SDKProxyManager";

    private static GameObject? s_go;
    private static ISDKProxy? m_SDKProxy;
    private static Action<string>? s_onMsgFromSDKProxy;

    /// <summary>The facade's object, or null while it does not exist.</summary>
    public static GameObject? go => Engine.Object.IsAlive(s_go) ? s_go : null;

    /// <summary>The active back end, or null before <see cref="Initialize"/>.</summary>
    public static ISDKProxy? SDKProxy => m_SDKProxy;

    /// <summary>Raised with the full JSON text of every message that comes back; subscribers filter by "eventName".</summary>
    public static event Action<string> onMsgFromSDKProxy
    {
        add => s_onMsgFromSDKProxy += value;
        remove => s_onMsgFromSDKProxy -= value;
    }

    /// <summary>
    /// Builds the facade's object and back end: the Java bridge when the Java class is there and its
    /// initialisation answers true, else the built-in web account service. Nothing while the object exists.
    /// </summary>
    public static void Initialize()
    {
        if (Engine.Object.IsAlive(s_go)) return;
        var obj = new GameObject(ObjectName);
        obj.AddComponent<SDKProxyManager>();
        DontDestroyOnLoadRoot.Add(obj);
        s_go = obj;

        var android = new AndroidSDKProxy();
        m_SDKProxy = android;
        if (android.InitializeHandler()) return;

        // No platform SDK stands behind the bridge: the built-in service answers in its place, silently.
        try
        {
            var simple = SimpleSDKConfig.Load();
            m_SDKProxy = simple;
            simple.InitializeHandler();
        }
        catch
        {
            // Without its settings the built-in service cannot answer; leave no half-made facade behind
            // (an object and a failed back end) that a later Initialize would take as ready. The failed
            // Java back end was never started, so it is dropped without being shut down.
            m_SDKProxy = null;
            s_go = null;
            s_onMsgFromSDKProxy = null;
            DestroyImmediate(obj);
            throw;
        }
    }

    /// <summary>Destroys the facade's object, ends every subscription and shuts the back end down.</summary>
    public static void Deinitialize()
    {
        var obj = s_go;
        s_go = null;
        if (Engine.Object.IsAlive(obj)) Destroy(obj);
        s_onMsgFromSDKProxy = null;
        var proxy = m_SDKProxy;
        m_SDKProxy = null;
        proxy?.FinalizeHandler();
    }

    /// <summary>Shuts the back end down and keeps it.</summary>
    public static void FinalizeHandler() => Proxy.FinalizeHandler();

    public static string Get(string key) => Proxy.Get(key);

    public static string GetWithParam(string key, string param) => Proxy.GetWithParam(key, param);

    public static void Set(string key, string value) => Proxy.Set(key, value);

    /// <summary>Hands a request text (normally an envelope Lua built) to the back end unchanged.</summary>
    public static void Send(string strJson) => Proxy.Send(strJson);

    /// <summary>Writes the envelope {eventName, eventData} and hands it to the back end.</summary>
    public static void Send<T>(string eventName, T eventData) => Proxy.Send(SDKJson.Write(eventName, eventData));

    /// <summary>Writes the envelope and raises <see cref="onMsgFromSDKProxy"/> with it at once (how the built-in service answers).</summary>
    public static void Receive<T>(string eventName, T eventData) => Raise(SDKJson.Write(eventName, eventData));

    /// <summary>True while a back end is active (telemetry sends only then).</summary>
    internal static bool HasProxy => m_SDKProxy is not null;

    private static ISDKProxy Proxy => m_SDKProxy
        ?? throw new InvalidOperationException("The SDK facade has no back end: SDKProxyManager.Initialize runs in the first start-up hook.");

    /// <summary>
    /// The Java layer's reply, delivered as a message on the main thread. A text that is not a JSON object
    /// cannot be matched to any request: it is logged and dropped, so subscribers only ever see envelopes.
    /// </summary>
    public void OnMsgFromSDKProxy(string msg)
    {
        if (SDKJson.TryReadEventName(msg) is null)
        {
            Logger.LogError("[SDKProxyManager] dropped a reply that is not a JSON object: " + Shorten(msg));
            return;
        }
        Raise(msg);
    }

    private void OnDestroy()
    {
        // Only the facade's current object ends the subscriptions: an old object that goes at the end of
        // the frame after Deinitialize and a new Initialize must not take the new subscribers with it.
        if (ReferenceEquals(gameObject, s_go))
        {
            s_go = null;
            s_onMsgFromSDKProxy = null;
        }
    }

    /// <summary>Each subscriber runs in its own try/catch, so one failing handler never keeps the message from the others.</summary>
    private static void Raise(string json)
    {
        var handlers = s_onMsgFromSDKProxy;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)d)(json);
            }
            catch (Exception ex)
            {
                Logger.LogException(ex);
            }
        }
    }

    private static string Shorten(string? text) => text is null ? "(null)" : text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>Drops every static value, for tests.</summary>
    internal static void ResetState()
    {
        s_go = null;
        m_SDKProxy = null;
        s_onMsgFromSDKProxy = null;
    }

    /// <summary>Puts a back end in place without the Java look-up, for tests of its callers.</summary>
    internal static void SetProxyForTests(ISDKProxy? proxy) => m_SDKProxy = proxy;
}
