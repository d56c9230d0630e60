using ContentServer;
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Update;

/// <summary>
/// An update manager against a content server on 127.0.0.1 that publishes "res/1.0.0/Patches.json" and its
/// patches. Frames are stepped by hand (50 ms of engine time each); between frames a moment of real time lets
/// the network move.
/// </summary>
public abstract class UpdateServerTest : UpdateTest, IAsyncLifetime
{
    protected readonly string ContentRoot = Directory.CreateTempSubdirectory("tovrell-update-cdn-").FullName;
    protected ContentServerHost Server = null!;
    protected RecordingListener Listener = new();
    protected readonly Dictionary<string, byte[]> Published = new();

    public async Task InitializeAsync()
    {
        Server = await ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = ContentRoot, WriteBlockSize = 16 * 1024 });
        Configure();
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(ContentRoot, recursive: true); }
        catch (IOException) { }
    }

    protected string ResFolder => Path.Combine(ContentRoot, "res", Application.version);

    protected string PatchUrlPath(string name) => "/res/" + Application.version + "/" + name;

    protected string ManifestUrlPath => PatchUrlPath("Patches.json");

    /// <summary>What the boot screen sets before each run.</summary>
    protected void Configure(string cdnVersion = "v1")
    {
        UpdateManager.PatchesUrl = Server.BaseUrl + "/";
        UpdateManager.ResCDNUrl = Server.BaseUrl + "/";
        UpdateManager.ResPath = "res/";
        UpdateManager.CDNVersion = cdnVersion;
        UpdateManager.Domains = [Server.BaseUrl + "/"];
        UpdateManager.UpdateListener = Listener;
    }

    /// <summary>Publishes the patches (and main packages) with a manifest listing them; returns the manifest text.</summary>
    protected string Publish(int maxVersion, IEnumerable<(string Name, byte[] Data)> patches, IEnumerable<(string Name, byte[] Data)>? mainPkgs = null)
    {
        Directory.CreateDirectory(ResFolder);
        var list = patches.ToList();
        foreach (var (name, data) in list.Concat(mainPkgs ?? []))
        {
            File.WriteAllBytes(Path.Combine(ResFolder, name), data);
            Published[name] = data;
        }
        string text = ManifestJson.Build(maxVersion, list, mainPkgs);
        File.WriteAllText(Path.Combine(ResFolder, "Patches.json"), text);
        return text;
    }

    /// <summary>The usual first release: both package types at version 3.</summary>
    protected string PublishBase(int engineSize = 200_000, int wwiseSize = 50_000) =>
        Publish(3, [("0_3.pkg", Bytes(engineSize, 1)), ("wwise_0_3.pkg", Bytes(wwiseSize, 2))]);

    protected void AddFault(FaultKind kind, string name, string? method = "GET", FaultTrigger? trigger = null, long byteCount = 0, long offset = 0, long bytesPerSecond = 0, int status = 500) =>
        Server.Faults.Add(new FaultRule
        {
            Kind = kind, Path = PatchUrlPath(name), Method = method, Trigger = trigger ?? FaultTrigger.Always,
            ByteCount = byteCount, Offset = offset, BytesPerSecond = bytesPerSecond, StatusCode = status,
        });

    /// <summary>A state file that says the home folder was prepared for this application version, so the next run keeps it.</summary>
    protected static void PrepareHome()
    {
        Directory.CreateDirectory(UpdateManager.HomePath!);
        new UpdateCacheDataConfig { LastAppVersion = Application.version }.Save();
    }

    /// <summary>Initializes and starts a run, then steps frames until it ended.</summary>
    protected void RunUpdate()
    {
        UpdateManager.Initialize();
        StartAndWait();
    }

    protected void StartAndWait()
    {
        int before = Listener.Events.Count;
        UpdateManager.StartUpdate();
        FramesUntil(() => Listener.Events.Skip(before).Any(IsTerminal));
    }

    protected void AssertPatchOnDisk(string name) => Assert.Equal(Published[name], File.ReadAllBytes(PatchesPath + name));

    public override void Dispose()
    {
        base.Dispose();
    }
}
