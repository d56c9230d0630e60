using ContentServer;
using Engine;
using Engine.Android;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Account;

/// <summary>
/// A fresh engine, SDK facade and account service over a temporary data folder, with the content server on
/// 127.0.0.1 answering the account, client-configuration and partner routes. Web requests advance only
/// with frames; waiting frames are tiny on the engine clock, so only the time-out tests reach 15 seconds.
/// </summary>
[Collection(CoreCollection.Name)]
public abstract class AccountTest : IAsyncLifetime
{
    protected readonly string DataFolder;
    protected readonly List<string> Answers = new();
    protected readonly LogRecorder Log;
    protected readonly string ContentRoot = Directory.CreateTempSubdirectory("account-tree-").FullName;
    protected ContentServerHost Server = null!;

    protected AccountTest()
    {
        ResetStatics();
        DataFolder = Path.Combine(Path.GetTempPath(), "tovrell-account-" + Guid.NewGuid().ToString("N"));
        Application.SetDataFolder(DataFolder);
        PlayerPrefs.Reload();
        SystemInfo.deviceUniqueIdentifier = "dev-1234";
        SystemInfo.deviceModel = "Bench Phone";
        SystemInfo.operatingSystem = "TestOS 1.0";
        Log = new LogRecorder();
    }

    /// <summary>The signing keys and identity both sides start from.</summary>
    protected static readonly AccountServiceSettings Defaults = new();

    public async Task InitializeAsync() => Server = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = ContentRoot });

    public async Task DisposeAsync()
    {
        ResetStatics();
        await Server.DisposeAsync();
        TryDelete(DataFolder);
        TryDelete(ContentRoot);
    }

    protected string CacheFile => Path.Combine(DataFolder, "persistent", "appcache", "sdkcache", "cache.json");

    protected string CacheFolder => Path.GetDirectoryName(CacheFile)!;

    /// <summary>A web-mode entry that names this test's server for the configuration and the partner login.</summary>
    protected SimpleSDK WebEntry(Action<SimpleSDK>? edit = null)
    {
        var entry = AccountSettings.Entry(Defaults, Server.HostAndPort);
        edit?.Invoke(entry);
        return entry;
    }

    /// <summary>Registers the settings with <paramref name="entry"/> active and starts the facade; the service object starts with the next frame.</summary>
    protected void Start(SimpleSDK entry)
    {
        AccountSettings.Register(entry);
        SDKProxyManager.Initialize();
        SDKProxyManager.onMsgFromSDKProxy += Answers.Add;
    }

    /// <summary><see cref="Start"/> and the first frame, after which events start their routines at once.</summary>
    protected void Started(SimpleSDK entry)
    {
        Start(entry);
        Frame();
    }

    protected static void Frame(float delta = 0.001f) => EngineLoop.Step(delta);

    /// <summary>Runs frames until an answer of <paramref name="eventName"/> arrives beyond those already there, and returns it.</summary>
    protected string WaitFor(string eventName, float delta = 0.001f)
    {
        int seen = Answers.Count(a => Event(a) == eventName);
        FramesUntil(() => Answers.Count(a => Event(a) == eventName) > seen, delta);
        return Answers.Last(a => Event(a) == eventName);
    }

    /// <summary>Runs frames of <paramref name="delta"/> engine seconds until <paramref name="done"/> holds; a bound of real time catches a hang.</summary>
    protected static void FramesUntil(Func<bool> done, float delta = 0.001f)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "the awaited answer never came");
            Thread.Sleep(1);
            Frame(delta);
        }
    }

    protected void Send(string eventName) => SDKProxyManager.Send(eventName, new EmptyEventData());

    protected static SDKCommonResult Common(string json) => ProxyEventObject<SDKCommonResult>.FromJson(json).eventData!;

    protected static SDKLoginResultObject Login(string json) => ProxyEventObject<SDKLoginResultObject>.FromJson(json).eventData!;

    protected static string Event(string json) => ProxyEventObject<SDKCommonResult>.FromJson(json).eventName;

    /// <summary>Initialises against the server and checks the success.</summary>
    protected void Initialised()
    {
        Send(ProxyEvent.SDK_INIT);
        Assert.Equal(ProxyEvent.CODE_SUCCESS, Common(WaitFor(ProxyEvent.SDK_INIT)).code);
    }

    /// <summary>Writes a file of the content tree (canned replies live under a path prefix the account routes do not claim).</summary>
    protected void Serve(string path, string text)
    {
        string full = Path.Combine(ContentRoot, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Waits until the server has logged <paramref name="count"/> requests (entries are written when an answer ends).</summary>
    protected void ServerLogged(int count)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (Server.Log.Entries.Count < count)
        {
            Assert.True(DateTime.UtcNow < limit, "the server logged fewer requests than expected");
            Thread.Sleep(2);
        }
    }

    private static void ResetStatics()
    {
        FrameworkState.Reset();
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
