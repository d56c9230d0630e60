/*
 * Exercises ServerlistManager, which fetches a zip archive of server lists when its version
 * changes and mounts it through PhysFS. Start fills in the manager's static settings,
 * UpdateServerlist leads to one callback on Answers, and the caller then calls MountPath itself.
 * The outcome is read from the archive on disk, the version stored in PlayerPrefs, the request log
 * and the PhysFS search path. These are shared static state, so the constructor sets PhysFS up
 * afresh and Dispose takes it down.
 */
using ContentServer.Faults;
using Engine;
using Framework.Tests.PhysFS;
using Framework.Tests.RemoteConfig;
using Tovrell;

namespace Framework.Tests.Serverlist;

public sealed class ServerlistTests : RemoteTest, IDisposable
{
    /// <summary>
    /// Keeps each callback as a string in order of arrival, so one comparison checks the kind, the
    /// text and the number of answers.
    /// </summary>
    private sealed class Answers : IServerlistListener
    {
        public readonly List<string> Calls = new();

        public void OnDownloadServerlistSuccess() => Calls.Add("success");

        public void OnDownloadServerlistFailed(string errorInfo) => Calls.Add("failed:" + errorInfo);

        public void OnDownloadServerlistNoUpdate() => Calls.Add("none");
    }

    /// <summary>
    /// The "grp" part is the group that Start sets; a test with another group has to publish the
    /// archive under another path.
    /// </summary>
    private const string ArchivePath = "/version/demo/client/grp/1/server_list.pkg";

    private readonly Answers _answers = new();
    private readonly byte[] _published = ZipFixtures.DotNetZip(("servers/new.txt", ZipFixtures.Text("new list"), true));
    private readonly byte[] _old = ZipFixtures.DotNetZip(("servers/old.txt", ZipFixtures.Text("old list"), true));

    public ServerlistTests() : base("a", "b")
    {
        // The full name is needed: within this namespace a bare PhysFS would mean the namespace
        // Framework.Tests.PhysFS. Taking it down first drops archives that an earlier user left
        // mounted.
        Tovrell.PhysFS.Deinitialize();
        Assert.True(Tovrell.PhysFS.Initialize());
        WriteFile(ArchivePath, _published);
    }

    private static string LocalPath => AppConfigManager.ServerlistZipPath;

    /// <summary>
    /// The fallback text tells a key that was never written from one that holds an empty version.
    /// </summary>
    private static string StoredVersion => PlayerPrefs.GetString(ServerlistManager.VERSION_PREFS_KEY, "<none>");

    /// <summary>
    /// Only configures and sends no list request. StartManager runs first because the lines after
    /// it read AppConfigManager. Tests call this before they touch LocalPath.
    /// </summary>
    private void Start(string version = "5", bool useUpdate = true)
    {
        StartManager([Host()], c => c.UseServerListUpdate = useUpdate);
        ServerlistManager.Initialize();
        ServerlistManager.RemoteUrl = AppConfigManager.FixProtocol(Host());
        ServerlistManager.Group = "grp";
        ServerlistManager.Version = version;
        ServerlistManager.LocalPath = LocalPath;
        ServerlistManager.ServerlistListener = _answers;
    }

    /// <summary>
    /// Steps on for two frames after the first answer, so that a wrong second answer would be
    /// caught as well.
    /// </summary>
    private void UpdateAndWait()
    {
        ServerlistManager.UpdateServerlist();
        StepUntil(() => _answers.Calls.Count > 0);
        Step(2);
    }

    /// <summary>
    /// Leaves the state of an earlier successful update: an archive on disk and the version it came
    /// with. With "4" stored and Start's default "5", an update is due.
    /// </summary>
    private void HoldOldArchive(string storedVersion)
    {
        File.WriteAllBytes(LocalPath, _old);
        PlayerPrefs.SetString(ServerlistManager.VERSION_PREFS_KEY, storedVersion);
    }

    private static bool IsMounted() => Tovrell.PhysFS.GetSearchPath().Any(p => p.EndsWith("server_list.pkg", StringComparison.Ordinal));

    /// <summary>
    /// With the switch on, either a differing version or a missing file is enough. With it off the
    /// answer is no, even though the last row has both.
    /// </summary>
    [Theory]
    [InlineData(true, "5", "5", true, false)]
    [InlineData(true, "4", "5", true, true)]
    [InlineData(true, "5", "5", false, true)]   // the file went (a cache repair, say)
    [InlineData(true, null, "", true, false)]   // nothing stored and no version: equal
    [InlineData(true, null, "", false, true)]
    [InlineData(true, "5", "5.", true, true)]   // exact comparison
    [InlineData(false, "4", "5", false, false)]
    public void An_update_is_needed_when_the_version_changed_or_the_file_is_missing(bool useUpdate, string? stored, string version, bool fileExists, bool needed)
    {
        Start(version, useUpdate);
        // A null leaves the key unset, which is a different case from storing an empty string.
        if (stored is not null) PlayerPrefs.SetString(ServerlistManager.VERSION_PREFS_KEY, stored);
        if (fileExists) File.WriteAllBytes(LocalPath, _old);

        Assert.Equal(needed, ServerlistManager.CheckNeedUpdateServerlist());
    }

    [Fact]
    public void A_new_version_is_downloaded_stored_and_then_mounted_by_the_caller()
    {
        Start();

        UpdateAndWait();

        Assert.Equal(["success"], _answers.Calls);
        Assert.Equal(_published, File.ReadAllBytes(LocalPath));
        // A leftover ".tmp" file beside the archive would mean that the download was not cleaned
        // up or not moved into place.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LocalPath)!, "*.tmp"));
        Assert.Equal("5", StoredVersion);
        var request = Assert.Single(Server.Log.Entries);
        Assert.Equal(ArchivePath, request.Path);
        Assert.Equal("?v=5", request.Query);
        Assert.False(IsMounted()); // mounting is the caller's step

        ServerlistManager.MountPath();
        Assert.True(Tovrell.PhysFS.Exists("servers/new.txt"));
    }

    [Fact]
    public void The_list_comes_from_the_configuration_host_that_answered_with_the_group_and_version_it_names()
    {
        WriteFile(ConfigPath, """{"serverlist_group":"","server_list_version":"9"}""");
        WriteFile("/version/demo/client/ch/1/server_list.pkg", _published);
        // Mirror "a" answers 502 to everything, so the configuration can only come from "b", and
        // GetCurDomain must then name "b" for the list.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 502, Mirror = "a" });
        var config = new ConfigListener();
        StartManager([Host("a"), Host("b")]);
        AppConfigManager.ClientListener = config;
        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(() => config.Calls.Count > 0);
        ClientConfig cfg = AppConfigManager.ClientConfig!;

        // As the boot screen fills the manager in: an empty group stands for the channel.
        ServerlistManager.Initialize();
        ServerlistManager.RemoteUrl = AppConfigManager.FixProtocol(AppConfigManager.GetCurDomain());
        ServerlistManager.Group = cfg.serverlist_group.Length > 0 ? cfg.serverlist_group : AppConfigManager.ChannelCode;
        ServerlistManager.Version = cfg.server_list_version;
        ServerlistManager.LocalPath = LocalPath;
        ServerlistManager.ServerlistListener = _answers;
        UpdateAndWait();

        Assert.Equal(["success"], _answers.Calls);
        // The configuration requests are in the same log, so the download is its last entry.
        var download = Server.Log.Entries[^1];
        Assert.Equal(("b", "/version/demo/client/ch/1/server_list.pkg", "?v=9"), (download.Mirror, download.Path, download.Query));
        Assert.Equal("9", StoredVersion);
    }

    [Fact]
    public void The_same_version_answers_no_update_inside_the_call_without_a_request()
    {
        Start();
        HoldOldArchive("5");

        ServerlistManager.UpdateServerlist();

        // Checked before any frame is stepped: the callback has to arrive during the call itself.
        // The three steps after it would bring out a late second answer.
        Assert.Equal(["none"], _answers.Calls);
        Step(3);
        Assert.Single(_answers.Calls);
        Assert.Empty(Server.Log.Entries);
    }

    [Fact]
    public void With_the_switch_off_nothing_is_asked_and_nothing_mounted()
    {
        Start(useUpdate: false);
        HoldOldArchive("4");

        ServerlistManager.UpdateServerlist();
        ServerlistManager.MountPath();

        // The caller still gets an answer with the switch off, so it can go on without a special
        // case, although the versions "4" and "5" differ.
        Assert.Equal(["none"], _answers.Calls);
        Assert.Empty(Server.Log.Entries);
        Assert.False(IsMounted());
    }

    [Fact]
    public void A_mounted_archive_is_unmounted_before_it_is_replaced()
    {
        Start();
        HoldOldArchive("4");
        ServerlistManager.MountPath();
        Assert.True(Tovrell.PhysFS.Exists("servers/old.txt"));

        UpdateAndWait();
        // The old archive is out of the search path and the new one not yet in it; only the next
        // MountPath brings the new list in.
        Assert.False(IsMounted());
        ServerlistManager.MountPath();

        Assert.Equal(["success"], _answers.Calls);
        Assert.True(Tovrell.PhysFS.Exists("servers/new.txt"));
        Assert.False(Tovrell.PhysFS.Exists("servers/old.txt"));
    }

    /// <summary>
    /// The flag says whether the request itself fails. If so, the answer carries the request's
    /// error and one exception report is sent. The other three are complete answers whose body is
    /// no usable archive, which gives NotArchiveText and no report.
    /// </summary>
    public static TheoryData<string, bool> Faults => new()
    {
        { "status", true },
        { "reset", true },
        { "drop", true },
        { "empty", false },
        { "page", false },
        { "short", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_answers_once_and_keeps_the_old_archive_and_version(string fault, bool reported)
    {
        Start();
        HoldOldArchive("4");
        // The "short" case loses its last 10 bytes. A zip file ends with a record of at least 22
        // bytes that locates its contents, so the cut damages exactly that.
        Server.Faults.Add(fault switch
        {
            "status" => new FaultRule { Kind = FaultKind.Status, StatusCode = 404 },
            "reset" => new FaultRule { Kind = FaultKind.ResetBeforeHeaders },
            "drop" => new FaultRule { Kind = FaultKind.DropAfterBytes, ByteCount = 10 },
            "empty" => new FaultRule { Kind = FaultKind.ReplaceBody, Body = [] },
            "page" => new FaultRule { Kind = FaultKind.ReplaceBody, Body = ZipFixtures.Text("<html>maintenance</html>") },
            _ => new FaultRule { Kind = FaultKind.ShortBody, ByteCount = _published.Length - 10 }, // a clean answer, cut short
        });

        UpdateAndWait();

        string answer = Assert.Single(_answers.Calls);
        if (reported) Assert.StartsWith("failed:", answer); // the request's own error text
        else Assert.Equal("failed:" + ServerlistManager.NotArchiveText, answer);
        Assert.Equal(_old, File.ReadAllBytes(LocalPath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LocalPath)!, "*.tmp"));
        // The old version must stay stored; with the new one stored, the next check would find
        // nothing to update and keep the old list.
        Assert.Equal("4", StoredVersion);
        Assert.Equal(reported ? 1 : 0, ExceptionReports.Count());
        if (reported) Assert.Contains("\"errorCode\":\"2\"", ExceptionReports.Single());
        ServerlistManager.MountPath();
        Assert.True(Tovrell.PhysFS.Exists("servers/old.txt"));
    }

    [Fact]
    public void A_host_that_does_not_answer_fails_after_thirty_seconds_of_engine_time()
    {
        Start();
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Delay = TimeSpan.FromMinutes(1) });
        ServerlistManager.UpdateServerlist();

        // One frame of 29.5 seconds stays under the limit and the next reaches 30.5. The server's
        // one-minute delay is in real time, so it does not end within the test.
        Step(1, 29.5f);
        Assert.Empty(_answers.Calls);
        Step(1, 1f);
        Step(1);

        Assert.Equal(["failed:Request timeout"], _answers.Calls);
        Assert.Equal("<none>", StoredVersion);
        Assert.False(File.Exists(LocalPath));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_failure_and_the_version_stays()
    {
        Start();
        // A plain file stands where the archive's folder should be, so the download succeeds but
        // its result cannot be stored.
        string blocker = Path.Combine(DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        ServerlistManager.LocalPath = blocker + "/server_list.pkg";

        UpdateAndWait();

        Assert.Equal(["failed:" + ServerlistManager.WriteFailedText], _answers.Calls);
        Assert.Equal("<none>", StoredVersion);
    }

    [Fact]
    public void Removing_the_object_stops_the_download_without_an_answer()
    {
        Start();
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Delay = TimeSpan.FromMinutes(1) });
        ServerlistManager.UpdateServerlist();

        ServerlistManager.Deinitialize();
        Step(1);
        // Two frames of 31 seconds pass the 30-second limit; a request still alive would answer
        // with a timeout here.
        Step(2, 31f);

        Assert.Null(GameObject.Find(ServerlistManager.ObjectName));
        Assert.Empty(_answers.Calls);
        Assert.Empty(ExceptionReports);
    }

    /// <summary>
    /// Hides the base method. Because the class names IDisposable again, a call through the
    /// interface lands here, and the base clean-up runs only through the explicit call.
    /// </summary>
    public new void Dispose()
    {
        Tovrell.PhysFS.Deinitialize();
        base.Dispose();
    }
}
