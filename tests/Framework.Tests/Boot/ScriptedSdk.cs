using Tovrell;

namespace Framework.Tests.Boot;

/// <summary>
/// An SDK back end that answers the boot screen's requests at once, as the platform would: each "doInit"
/// with the next scripted code (success once the script is used up), each permission request with
/// <see cref="PermissionCode"/>. Every request is recorded.
/// </summary>
public sealed class ScriptedSdk : ISDKProxy
{
    public readonly List<string> Sent = new();
    public readonly Dictionary<string, string> Values = new() { ["ChannelCode"] = "ch" };
    public readonly Queue<string> InitCodes = new();
    public string PermissionCode = ProxyEvent.CODE_SUCCESS;
    public string InitFailureMessage = "init failed here";

    /// <summary>The event names of the requests, in order, without the telemetry.</summary>
    public IEnumerable<string> Requests => Sent.Select(s => SDKJson.TryReadEventName(s) ?? "")
        .Where(n => !n.StartsWith("collect", StringComparison.Ordinal) && n is not ProxyEvent.SDK_COLLECT_EXCEPTION and not ProxyEvent.SDK_COLLECT_PAGE);

    public bool InitializeHandler() => true;

    public void FinalizeHandler() { }

    public string Get(string key) => Values.GetValueOrDefault(key, "");

    public string GetWithParam(string key, string param) => "";

    public void Set(string key, string value) => Values[key] = value;

    public void Send(string strJson)
    {
        Sent.Add(strJson);
        switch (SDKJson.TryReadEventName(strJson))
        {
            case ProxyEvent.SDK_INIT:
                string code = InitCodes.Count > 0 ? InitCodes.Dequeue() : ProxyEvent.CODE_SUCCESS;
                SDKProxyManager.Receive(ProxyEvent.SDK_INIT, new SDKCommonResult
                {
                    code = code,
                    msg = code == ProxyEvent.CODE_SUCCESS ? "" : InitFailureMessage,
                });
                break;
            case ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS:
                SDKProxyManager.Receive(ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, new SDKCommonResult { code = PermissionCode });
                break;
        }
    }
}
