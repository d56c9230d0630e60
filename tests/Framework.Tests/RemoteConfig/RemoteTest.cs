using ContentServer;
using Engine;
using Framework.Tests.Core;
using Framework.Tests.Platform;
using Tovrell;

namespace Framework.Tests.RemoteConfig;

/// <summary>
/// The core's fresh engine and data folder, plus a content server on loopback over a small tree, telemetry
/// that reaches a recording SDK back end, and the product "demo" on channel "ch".
/// </summary>
public abstract class RemoteTest : CoreTest, IDisposable
{
    protected const string Product = "demo";
    protected const string Channel = "ch";
    protected const string ConfigPath = "/version/demo/client/ch/1/clientConf.json";

    protected readonly string Root = Directory.CreateTempSubdirectory("remote-tree-").FullName;
    protected readonly RecordingProxy Sdk = new();
    protected readonly LogRecorder Log;
    protected readonly ContentServerHost Server;

    protected RemoteTest(params string[] mirrors)
    {
        SDKProxyManager.SetProxyForTests(Sdk);
        Log = new LogRecorder(); // after the base has cleared the appenders
        var options = new ContentServerOptions { ContentRoot = Root };
        foreach (string m in mirrors) options.Mirrors.Add(new MirrorOptions(m));
        Server = ContentServerHost.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>A configuration host as the settings write it: host, port and an optional mirror prefix, no scheme.</summary>
    protected string Host(string? mirror = null) =>
        mirror is null ? Server.HostAndPort : Server.HostAndPort + "/mirrors/" + mirror;

    protected void WriteFile(string path, string text) => WriteFile(path, System.Text.Encoding.UTF8.GetBytes(text));

    protected void WriteFile(string path, byte[] bytes)
    {
        string file = Path.Combine(Root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Settings for "demo" with these configuration hosts, loaded and the manager started on channel "ch".</summary>
    protected static void StartManager(IEnumerable<string> domains, Action<AppConfig>? edit = null)
    {
        RegisterConfig(Product, c =>
        {
            c.DomainList = domains.ToList();
            edit?.Invoke(c);
        });
        AppConfig.Initialize(Product);
        AppConfigManager.Initialize();
        AppConfigManager.ChannelCode = Channel;
    }

    /// <summary>The network-error reports handed to the SDK back end.</summary>
    protected IEnumerable<string> ExceptionReports => Sdk.Sent.Where(s => s.Contains("\"errorCode\"", StringComparison.Ordinal));

    public new void Dispose()
    {
        Server.Dispose();
        Log.Dispose();
        base.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records the configuration manager's answers in order.</summary>
public sealed class ConfigListener : IClientConfigListener
{
    public readonly List<string> Calls = new();

    public void OnLoadRemoteAppCfgFailed(string errorInfo) => Calls.Add("failed:" + errorInfo);

    public void OnLoadRemoteAppCfgSuccess() => Calls.Add("success");

    public void OnShowBulletin(string strUrl) => Calls.Add("bulletin:" + strUrl);

    public void OnShowBulletinEnd() => Calls.Add("end");
}
