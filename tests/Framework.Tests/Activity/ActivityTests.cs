/*
 * Tests how the activity archive is downloaded, stored and mounted, using a real HTTP server on a
 * temporary folder. The constructor publishes an archive and points ActivityManager at the server;
 * a test then subscribes OnAnswer, calls Initialize and steps frames until "true" or "false"
 * arrives. The outcome is read from the server log, the stored file and the PhysFS search path.
 * ActivityManager and PhysFS are static, so PhysFS is reset before a test and shut down after it.
 */
using ContentServer;
using ContentServer.Faults;
using Engine;
using Framework.Tests.Core;
using Framework.Tests.PhysFS;
using Tovrell;

namespace Framework.Tests.Activity;

public sealed class ActivityTests : CoreTest, IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("activity-tree-").FullName;
    private readonly ContentServerHost _server;
    private readonly List<string> _answers = new();
    /// <summary>
    /// The two archives hold differently named entries, so what PhysFS can find tells which of them
    /// is mounted.
    /// </summary>
    private readonly byte[] _published = ZipFixtures.DotNetZip(("ploy/new.txt", ZipFixtures.Text("new activities"), true));
    private readonly byte[] _old = ZipFixtures.DotNetZip(("ploy/old.txt", ZipFixtures.Text("old activities"), true));

    public ActivityTests()
    {
        // The name is qualified because Framework.Tests.PhysFS is a namespace and would win over
        // the short name. Shutting down first drops mounts that an earlier test may have left.
        Tovrell.PhysFS.Deinitialize();
        Assert.True(Tovrell.PhysFS.Initialize());
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _root }).GetAwaiter().GetResult();
        Publish("dynData/260000000/ploy.pkg", _published);
        ActivityManager.CurCdn = _server.BaseUrl + "/act";
    }

    private void Publish(string path, byte[] bytes)
    {
        string file = Path.Combine(_root, "act", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// The stored copy is called ployMenu.pkg, although the server offers it as ploy.pkg.
    /// </summary>
    private static string Stored => AppConfigManager.BuildUserCacheHomePath() + "260000000/ployMenu.pkg";

    private static bool IsMounted() => Tovrell.PhysFS.GetSearchPath().Any(p => p.EndsWith("ployMenu.pkg", StringComparison.Ordinal));

    private void OnAnswer(string text) => _answers.Add(text);

    private void RunUntilAnswered()
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        // The limit is in real time, since the download goes over a socket and a number of frames
        // would say nothing about its progress.
        while (_answers.Count == 0)
        {
            Assert.True(DateTime.UtcNow < limit, "no answer");
            Thread.Sleep(1);
            EngineLoop.Step(0.01f);
        }
        // A few frames more give a second answer the chance to arrive, so comparing with a
        // one-item list also rules out duplicates.
        Step(3);
    }

    [Theory]
    [InlineData(false, "/act/dynData/260000000/ploy.pkg")]
    [InlineData(true, "/act/ploy.pkg")]
    public void The_archive_comes_from_the_server_folder_or_the_root_and_is_stored_in_the_server_folder(bool allUri, string path)
    {
        // The archive now lies in both places, so a request to the wrong one would succeed as
        // well; the logged path is what tells them apart.
        Publish("ploy.pkg", _published);
        ActivityManager.CurALlUri = allUri;
        ActivityManager.onMsgFromActivity += OnAnswer;
        ActivityManager.Initialize();
        Assert.Equal(Stored, ActivityManager.LocalPath);
        RunUntilAnswered();

        Assert.Equal(["true"], _answers);
        var request = Assert.Single(_server.Log.Entries);
        Assert.Equal((path, "?v=134"), (request.Path, request.Query));
        Assert.Equal(_published, File.ReadAllBytes(Stored));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Stored)!, "*.tmp"));
        Assert.True(IsMounted());
        Assert.True(Tovrell.PhysFS.Exists("ploy/new.txt"));
        // The helper object must be gone from the scene once the answer has been given.
        Assert.Null(GameObject.Find(ActivityManager.ObjectName));
        Assert.Contains(Console.Entries, e => e.Message == "[ActivityPkg] " + _server.BaseUrl + path + "?v=134");
    }

    public enum Failure { NotFound, WriteFails }

    [Theory]
    [InlineData(Failure.NotFound, false)]
    [InlineData(Failure.NotFound, true)]
    [InlineData(Failure.WriteFails, false)]
    [InlineData(Failure.WriteFails, true)]
    public void A_failure_answers_false_once_and_mounts_only_an_archive_stored_before(Failure failure, bool heldBefore)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Stored)!);
        if (heldBefore) File.WriteAllBytes(Stored, _old);
        if (failure == Failure.NotFound) _server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 404 });
        ActivityManager.onMsgFromActivity += OnAnswer;
        // In a folder that takes no new file the temporary file cannot be made.
        using (failure == Failure.WriteFails ? new TestSupport.SealedFolder(Path.GetDirectoryName(Stored)!) : null)
        {
            // Start and frames both run inside the using block, because the write happens
            // somewhere between them and the folder must still be sealed then.
            ActivityManager.Initialize();
            RunUntilAnswered();
        }
        // One file is the archive held before; a temporary file left behind by the failed attempt
        // would raise the count.
        Assert.Equal(heldBefore ? 1 : 0, Directory.GetFiles(Path.GetDirectoryName(Stored)!).Length);

        Assert.Equal(["false"], _answers);
        // A failed download does not stop the mounting: an older archive is still mounted,
        // although the answer is "false".
        Assert.Equal(heldBefore, IsMounted());
        if (heldBefore) Assert.Equal(_old, File.ReadAllBytes(Stored));
        else Assert.False(File.Exists(Stored));
    }

    [Fact]
    public void A_new_archive_replaces_the_mounted_one_and_late_handlers_hear_nothing()
    {
        ActivityManager.onMsgFromActivity += OnAnswer;
        ActivityManager.Initialize();
        RunUntilAnswered();
        var late = new List<string>();
        // This handler arrives after the answer was given, and the answer must not be replayed for
        // it.
        ActivityManager.onMsgFromActivity += late.Add;
        Step(5);
        Assert.Empty(late);

        Publish("dynData/260000000/ploy.pkg", _old);
        _answers.Clear();
        // The handler is added again because the first subscription ends with its answer. Were it
        // still in place, OnAnswer would run twice and the list would hold two items.
        ActivityManager.onMsgFromActivity += OnAnswer;
        ActivityManager.Initialize();
        RunUntilAnswered();
        Assert.Equal(["true"], _answers);
        Assert.Equal(_old, File.ReadAllBytes(Stored));
        // One entry after two mounts, together with the missing ploy/new.txt, shows that the
        // earlier archive was unmounted before its file was replaced.
        Assert.Single(Tovrell.PhysFS.GetSearchPath(), p => p.EndsWith("ployMenu.pkg", StringComparison.Ordinal));
        Assert.True(Tovrell.PhysFS.Exists("ploy/old.txt"));
        Assert.False(Tovrell.PhysFS.Exists("ploy/new.txt"));
    }

    /// <summary>
    /// Hides the base method, and since the class lists IDisposable again, a call through the
    /// interface lands here; the base clean-up therefore has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        Tovrell.PhysFS.Deinitialize();
        // The server is stopped before its folder is removed, and a folder that cannot be deleted
        // does not fail the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        base.Dispose();
    }
}
