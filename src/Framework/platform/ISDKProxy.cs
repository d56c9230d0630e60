namespace Tovrell;

/// <summary>A back end of the SDK facade: the Java bridge or the built-in web account service.</summary>
public interface ISDKProxy
{
    /// <summary>Starts the back end; true when it is usable.</summary>
    bool InitializeHandler();

    void FinalizeHandler();

    string Get(string key);

    string GetWithParam(string key, string param);

    void Set(string key, string value);

    /// <summary>Delivers one request envelope.</summary>
    void Send(string strJson);
}
