using Engine.Android;

namespace Tovrell;

/// <summary>
/// The Java bridge back end: every call goes to a static method of the Java class
/// "com.TL.framework.SDKProxyManager". Java exceptions are not caught here; they reach the facade's caller.
/// </summary>
public class AndroidSDKProxy : ISDKProxy
{
    public const string JavaClassName = "com.TL.framework.SDKProxyManager";
    private const string JavaInternalName = "com/TL/framework/SDKProxyManager";

    /// <summary>The class handle, made when the class is first found and shared by every call.</summary>
    private static AndroidJavaClass? smAndroid;

    /// <summary>False when the class is missing (touching nothing else) or when its initialisation answers false.</summary>
    public bool InitializeHandler()
    {
        if (!JavaClassRegistry.FindClass(JavaInternalName)) return false;
        smAndroid ??= new AndroidJavaClass(JavaClassName);
        return smAndroid.CallStatic<bool>("InitSDKProxy");
    }

    public void FinalizeHandler() => Java.CallStatic("CloseSDKProxy");

    public string Get(string key) => Java.CallStatic<string>("GetSDKValue", key) ?? "";

    public string GetWithParam(string key, string param) => Java.CallStatic<string>("GetSDKValue", key, param) ?? "";

    public void Set(string key, string value) => Java.CallStatic("SetSDKValue", key, value);

    public void Send(string strJson) => Java.CallStatic("SendToSDKProxy", strJson);

    private static AndroidJavaClass Java => smAndroid
        ?? throw new InvalidOperationException("The Java SDK class was not found; the built-in service answers instead.");

    internal static void ResetState() => smAndroid = null;
}
