/*
 * Runs complete updates against a real nginx and judges them by three records: the listener's
 * lines, the files on disk and nginx's own request log. A test first publishes files and a
 * manifest below the server root. The first use of Nginx starts the server and points
 * UpdateManager's static settings at it, so publishing has to come before RunUpdate. RunUpdate and
 * StartAndWait then pump frames until the listener records a terminal event, after which the
 * assertions run.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Update;

/// <summary>
/// The update flow against an ordinary static file server (nginx on 127.0.0.1 serving a folder): plain GETs with
/// a query string, byte ranges and nothing the project's own content server adds.
/// </summary>
public sealed class NginxUpdateTests : UpdateTest
{
    private readonly RecordingListener _listener = new();
    /// <summary>
    /// The published bytes by file name, filled by PublishBase; AssertPatchOnDisk compares the
    /// downloaded files with them.
    /// </summary>
    private readonly Dictionary<string, byte[]> _published = new();
    private NginxHost? _nginx;

    /// <summary>
    /// Started on first read, together with the UpdateManager settings. A test that needs its own
    /// server directives has to assign _nginx before anything reads this property, or a server
    /// without them is started.
    /// </summary>
    private NginxHost Nginx => _nginx ??= StartNginx();

    private NginxHost StartNginx(string serverDirectives = "")
    {
        var host = NginxHost.Start(serverDirectives);
        UpdateManager.PatchesUrl = host.BaseUrl + "/";
        UpdateManager.ResCDNUrl = host.BaseUrl + "/";
        UpdateManager.ResPath = "res/";
        UpdateManager.CDNVersion = "v1";
        // A single domain gives the update one content node, and the exact request counts asserted
        // below depend on that.
        UpdateManager.Domains = [host.BaseUrl + "/"];
        UpdateManager.UpdateListener = _listener;
        return host;
    }

    /// <summary>
    /// The path under which nginx logs a published file. It mirrors the folder that PublishBase and
    /// PublishMainPackage write to, "res" and then the app version.
    /// </summary>
    private static string PatchUrlPath(string name) => "/res/" + Application.version + "/" + name;

    private string PublishBase()
    {
        string folder = Path.Combine(Nginx.Root, "res", Application.version);
        Directory.CreateDirectory(folder);
        // The sizes add up to the 250,000 bytes that the first run announces in
        // OnShouldStartDownload. The second argument to Bytes differs, so that the two files do
        // not share content.
        var patches = new List<(string, byte[])> { ("0_3.pkg", Bytes(200_000, 1)), ("wwise_0_3.pkg", Bytes(50_000, 2)) };
        foreach (var (name, data) in patches)
        {
            File.WriteAllBytes(Path.Combine(folder, name), data);
            _published[name] = data;
        }
        string manifest = ManifestJson.Build(3, patches);
        File.WriteAllText(Path.Combine(folder, "Patches.json"), manifest);
        return manifest;
    }

    private void RunUpdate()
    {
        // Initialize comes before the start. A second run within one test calls StartAndWait alone
        // and so goes on with the state the first run left in UpdateManager.
        UpdateManager.Initialize();
        StartAndWait();
    }

    private void StartAndWait()
    {
        // Only events recorded from here on can end the wait; otherwise the terminal event of an
        // earlier run would end it at once.
        int before = _listener.Events.Count;
        UpdateManager.StartUpdate();
        FramesUntil(() => _listener.Events.Skip(before).Any(IsTerminal));
    }

    private void AssertPatchOnDisk(string name) => Assert.Equal(_published[name], File.ReadAllBytes(PatchesPath + name));

    [NginxFact]
    public void A_first_run_fetches_the_manifest_and_patches_and_a_second_run_fetches_nothing()
    {
        string manifest = PublishBase();
        RunUpdate();

        Assert.Equal(
        [
            "OnCheckPatches", "OnUpdateLocalResVersion 0", "OnUpdateMaxResVersion 3", "OnShouldStartDownload 250000",
            "OnMainPkgStartUpdate", "OnMainPkgCompleteUpdate",
            "OnPatchDownloadStart 0_3.pkg", "OnPatchDownloadFinish 0_3.pkg 200000", "OnPatchCrcFinish 0_3.pkg", "OnUpdateLocalResVersion 3",
            "OnPatchDownloadStart wwise_0_3.pkg", "OnPatchDownloadFinish wwise_0_3.pkg 50000", "OnPatchCrcFinish wwise_0_3.pkg",
            "OnPatchUpdateSuccess 0_3.pkg*,wwise_0_3.pkg*",
        ], _listener.Steps);
        AssertPatchOnDisk("0_3.pkg");
        AssertPatchOnDisk("wwise_0_3.pkg");
        Assert.Equal(manifest, File.ReadAllText(UpdateManager.PatchesJsonPath!));
        var requests = Nginx.Requests();
        // The manifest comes whole (the query string names a static file all the same); patches come as ranges.
        Assert.Equal(
        [
            "GET " + PatchUrlPath("Patches.json") + " \"-\" 200",
            "GET " + PatchUrlPath("0_3.pkg") + " \"bytes=0-\" 206",
            "GET " + PatchUrlPath("wwise_0_3.pkg") + " \"bytes=0-\" 206",
        ], requests.Where(r => r.StartsWith("GET ")));
        // Covers the requests that are not GETs too: no probe may end in an error status such as
        // 404 or 416.
        Assert.All(requests, r => Assert.Matches(" (200|206)$", r));

        // Everything is on disk and the cached manifest belongs to this version: the server hears nothing.
        _listener.Events.Clear();
        StartAndWait();
        // Nothing is left to fetch, so the announced total is 0 and the package names lack the "*"
        // that marks a new file.
        Assert.Equal(
        [
            "OnCheckPatches", "OnUpdateLocalResVersion 3", "OnUpdateMaxResVersion 3", "OnShouldStartDownload 0",
            "OnMainPkgStartUpdate", "OnMainPkgCompleteUpdate", "OnPatchUpdateSuccess 0_3.pkg,wwise_0_3.pkg",
        ], _listener.Steps);
        Assert.Equal(requests, Nginx.Requests());
    }

    [NginxFact]
    public void A_partial_file_is_resumed_with_a_range_the_server_answers_with_206()
    {
        PublishBase();
        Directory.CreateDirectory(UpdateManager.HomePath!);
        // Written before RunUpdate, so that a cache record of the current app version is already
        // on disk beside the partial file when Initialize runs.
        new UpdateCacheDataConfig { LastAppVersion = Application.version }.Save();
        Directory.CreateDirectory(PatchesPath);
        // A true prefix of the patch, so the resumed file can pass its CRC. Of 200,000 bytes
        // 130,000 are missing; with the 50,000 of the other patch that makes the 180,000 announced
        // below.
        File.WriteAllBytes(PatchesPath + "0_3.pkg.tmp", _published["0_3.pkg"][..70_000]);
        RunUpdate();

        Assert.Contains("OnPatchDownloadFromBreakPoint 0_3.pkg 70000", _listener.Events);
        Assert.Contains("OnShouldStartDownload 180000", _listener.Events);
        Assert.StartsWith("OnPatchUpdateSuccess", _listener.Events[^1]);
        AssertPatchOnDisk("0_3.pkg");
        AssertPatchOnDisk("wwise_0_3.pkg");
        Assert.False(File.Exists(PatchesPath + "0_3.pkg.tmp"));
        // The space after the name ends the path in the log line, so a longer name that begins the
        // same way is not counted.
        Assert.Equal(["GET " + PatchUrlPath("0_3.pkg") + " \"bytes=70000-\" 206"],
            Nginx.Requests().Where(r => r.StartsWith("GET " + PatchUrlPath("0_3.pkg") + " ")));
    }

    /// <summary>Publishes one main package whose manifest lists the CRC-32 of <paramref name="data"/> per 8 MiB segment, and no patch.</summary>
    private void PublishMainPackage(byte[] data, byte[]? served = null)
    {
        string folder = Path.Combine(Nginx.Root, "res", Application.version);
        Directory.CreateDirectory(folder);
        // The server may deliver other bytes than the manifest describes: the size and CRCs below
        // come from data, while the file holds served when it is given.
        File.WriteAllBytes(Path.Combine(folder, "main.pkg"), served ?? data);
        var crcs = new System.Text.Json.Nodes.JsonArray();
        // The last segment may be shorter. 3,000,000 bytes give one CRC; a full segment plus
        // 500,000 bytes gives two, the second over those 500,000 bytes.
        for (long at = 0; at < data.Length; at += SegmentedDownloader.SEGMENT_SIZE)
            crcs.Add(CRC32.GetCRC32(data.AsSpan((int)at, (int)Math.Min(SegmentedDownloader.SEGMENT_SIZE, data.Length - at)).ToArray()).ToString());
        // Numbers are written as strings. The whole-file Crc stays "0", so the real checksums are
        // those in SegCrc; MaxVersion "0" goes with the empty patch list.
        var manifest = new System.Text.Json.Nodes.JsonObject
        {
            ["MaxVersion"] = "0",
            ["Package"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
                { ["Name"] = "main.pkg", ["Size"] = data.Length.ToString(), ["Crc"] = "0", ["SegCrc"] = crcs }),
            ["Patch"] = new System.Text.Json.Nodes.JsonArray(),
        };
        File.WriteAllText(Path.Combine(folder, "Patches.json"), manifest.ToJsonString());
    }

    private string MainPkgPath => UpdateManager.MainPkgsPath + "main.pkg";

    [NginxFact]
    public void A_main_package_served_with_a_flipped_byte_ends_in_the_crc_error_after_two_requests_for_its_segment()
    {
        var data = Bytes(3_000_000, 5);
        var served = (byte[])data.Clone();
        // Flips one bit and leaves the length alone, so the size check still passes and only the
        // CRC can show the damage.
        served[1_234_567] ^= 0x40;
        PublishMainPackage(data, served);
        RunUpdate();

        // The file fits in one segment, so the CRC reported for it equals the CRC of all the
        // served bytes.
        Assert.Equal("OnPatchCrcInvalid main.pkg " + CRC32.GetCRC32(served), _listener.Events[^1]);
        // One content node: it served the segment corrupt twice (a pause between), and nothing more was asked.
        var gets = Nginx.Requests().Where(r => r.StartsWith("GET " + PatchUrlPath("main.pkg") + " ")).ToList();
        Assert.Equal(2, gets.Count);
        Assert.All(gets, g => Assert.EndsWith("\"bytes=0-2999999\" 206", g));
        Assert.False(File.Exists(MainPkgPath));
        // The run has already ended; the extra frames would let a late third request show up in
        // the log.
        Frames(100);
        Assert.Equal(2, Nginx.Requests().Count(r => r.StartsWith("GET " + PatchUrlPath("main.pkg") + " ")));
    }

    [NginxFact]
    public void A_server_that_ignores_range_delivers_a_main_package_of_two_segments_intact()
    {
        // Assigned before PublishMainPackage reads Nginx. With max_ranges 0 nginx drops byte-range
        // support and answers a ranged GET with 200 and the whole file.
        _nginx = StartNginx("max_ranges 0;");
        using var log = LogRecorder.Attach();
        // One byte more than a segment would already need a second one; the 500,000 make sure the
        // file is asked for in more than one range.
        var data = Bytes((int)SegmentedDownloader.SEGMENT_SIZE + 500_000, 6);
        PublishMainPackage(data);
        RunUpdate();

        Assert.StartsWith("OnPatchUpdateSuccess main.pkg*", _listener.Events[^1]);
        Assert.Equal(data, File.ReadAllBytes(MainPkgPath));
        // The warning appears once for the download, although the file has two segments.
        Assert.Equal(1, log.Count(LogLevel.Warning, "ignores \"Range\""));
        // The ranged asks were answered whole (200); then one stream brought the file. nginx logs a request when
        // it notices the end of it, so a ranged ask the client dropped can be logged after the stream: no order.
        var gets = Nginx.Requests().Where(r => r.StartsWith("GET " + PatchUrlPath("main.pkg") + " ")).ToList();
        Assert.All(gets, g => Assert.EndsWith(" 200", g));
        // The open-ended range marks the single stream; a request for a segment names its last
        // byte, as in "bytes=0-2999999".
        Assert.Single(gets, g => g.EndsWith("\"bytes=0-\" 200"));
    }

    public override void Dispose()
    {
        _nginx?.Dispose();
        base.Dispose();
    }
}
