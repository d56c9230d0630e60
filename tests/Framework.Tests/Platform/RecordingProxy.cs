using Tovrell;

namespace Framework.Tests.Platform;

/// <summary>A back end that keeps every request text it is handed.</summary>
public sealed class RecordingProxy : ISDKProxy
{
    public readonly List<string> Sent = new();

    public bool InitializeHandler() => true;

    public void FinalizeHandler() { }

    public string Get(string key) => "";

    public string GetWithParam(string key, string param) => "";

    public void Set(string key, string value) { }

    public void Send(string strJson) => Sent.Add(strJson);
}
