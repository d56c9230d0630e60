using Engine.Android;

namespace Framework.Tests.Platform;

/// <summary>
/// A stand-in of the platform SDK's Java class: it records what it is given and answers "doInit" the way
/// the Java layer does, with a message to the facade's object delivered in a later frame.
/// </summary>
public static class SimulatedSdkClass
{
    public static bool InitAnswer = true;
    public static int InitCalls;
    public static int CloseCalls;
    public static readonly List<string> Sent = new();
    public static readonly Dictionary<string, string> Values = new();
    public static string? ThrowOnGet;

    public static void Reset()
    {
        InitAnswer = true;
        InitCalls = CloseCalls = 0;
        Sent.Clear();
        Values.Clear();
        ThrowOnGet = null;
    }

    public static void Register() => JavaClassRegistry.Register("com.TL.framework.SDKProxyManager", typeof(SimulatedSdkClass));

    public static bool InitSDKProxy()
    {
        InitCalls++;
        return InitAnswer;
    }

    public static void CloseSDKProxy() => CloseCalls++;

    public static string GetSDKValue(string key)
    {
        if (key == ThrowOnGet) throw new InvalidOperationException("no such key: " + key);
        return Values.TryGetValue(key, out var v) ? v : "";
    }

    public static string GetSDKValue(string key, string param) => key + "(" + param + ")";

    public static void SetSDKValue(string key, string value) => Values[key] = value;

    public static void SendToSDKProxy(string json)
    {
        Sent.Add(json);
        if (json.Contains("\"doInit\"", StringComparison.Ordinal))
            AndroidJavaBridge.SendMessage("SDKProxyManager", "OnMsgFromSDKProxy", "{\"eventName\":\"doInit\",\"eventData\":{\"code\":\"100\"}}");
    }
}
