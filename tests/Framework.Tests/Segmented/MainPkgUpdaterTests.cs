/*
 * Covers the stage that fetches whole packages: first choosing which ones are needed and how many
 * bytes are missing, then downloading them in turn in a coroutine. The selection test works on
 * files alone, with no server. The download tests start the coroutine on a component, step frames
 * until it is done, and compare the listener's events with the server's log and the files on disk.
 * A package that cannot be taken is also left in the updater's Failure.
 */
using ContentServer.Faults;
using Engine;
using Framework.Tests.Update;
using Tovrell;

namespace Framework.Tests.Segmented;

public sealed class MainPkgUpdaterTests : SegmentedTest
{
    private readonly RecordingListener _listener = new();

    /// <summary>
    /// Without segCrc the package gets one CRC over all its data, which describes it as a single
    /// segment.
    /// </summary>
    private MainPkg Package(string name, byte[] data, params string[] segCrc) => new()
    {
        Name = name, Size = (uint)data.Length, Path = Path.Combine(Work, name),
        SegCrc = segCrc.Length > 0 ? segCrc.ToList() : [CRC32.GetCRC32(data).ToString()],
    };

    /// <summary>
    /// Partial data lies in a folder named after the package plus ".seg", and counts as already
    /// downloaded even when the package file itself is wrong.
    /// </summary>
    [Fact]
    public void Missing_and_wrong_sized_packages_are_listed_and_only_their_missing_bytes_counted()
    {
        var data = Bytes(5000, 3);
        var complete = Package("complete.pkg", data);
        File.WriteAllBytes(complete.Path, data);
        var wrong = Package("wrong.pkg", data);
        File.WriteAllBytes(wrong.Path, new byte[10]);
        Directory.CreateDirectory(wrong.Path + ".seg");
        File.WriteAllBytes(wrong.Path + ".seg/0.tmp", new byte[1200]);
        var missing = Package("missing.pkg", data);
        var overfull = Package("overfull.pkg", data); // a kill between joining a segment and deleting its file
        Directory.CreateDirectory(overfull.Path + ".seg");
        File.WriteAllBytes(overfull.Path + ".seg/combine", new byte[5000]);
        File.WriteAllBytes(overfull.Path + ".seg/0", new byte[5000]);

        var need = MainPkgUpdater.BuildNeedDownloadList([complete, wrong, missing, overfull]);

        Assert.Equal(["wrong.pkg", "missing.pkg", "overfull.pkg"], need.Select(p => p.Name));
        Assert.Equal([false, true, true, true], new[] { complete, wrong, missing, overfull }.Select(p => p.IsNew));
        // Building the list deletes the file of the wrong size but keeps the partial segment, so
        // the download can go on from it.
        Assert.False(File.Exists(wrong.Path));
        Assert.True(File.Exists(wrong.Path + ".seg/0.tmp"));
        // "wrong" has 1200 of 5000 bytes and needs 3800; "missing" needs all 5000. "overfull" has
        // 10000 bytes on disk for a size of 5000 and must count as 0, not as a negative number
        // that would lower the total.
        Assert.Equal(3800 + 5000 + 0, MainPkgUpdater.GetNeedDownloadSize(need));
    }

    [Fact]
    public void Packages_download_one_after_another_from_every_content_server()
    {
        var first = Publish(40_000, 1, "main.pkg");
        var second = Publish(30_000, 2, "wwise_main.pkg");
        var updater = new GameObject("UpdateManager").AddComponent<MainPkgUpdater>();
        var routine = updater.StartCoroutine(updater.Download([Package("main.pkg", first), Package("wwise_main.pkg", second)],
            [Server.MirrorUrl("a"), Server.MirrorUrl("b")], "v7", _listener));
        FramesUntil(() => routine.isDone);

        // The number of progress reports depends on timing, so they are left out of the exact
        // sequence and checked on their own.
        var steps = _listener.Events.Where(e => !e.StartsWith("OnMainPkgDownloadProgress")).ToList();
        Assert.Equal(["OnMainPkgDownloadStart main.pkg", "OnMainPkgDownloadFinish main.pkg 40000",
            "OnMainPkgDownloadStart wwise_main.pkg", "OnMainPkgDownloadFinish wwise_main.pkg 30000"], steps);
        Assert.Contains("OnMainPkgDownloadProgress main.pkg", _listener.Events);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Work, "main.pkg")));
        Assert.Equal(second, File.ReadAllBytes(Path.Combine(Work, "wwise_main.pkg")));
        Assert.All(Server.Log.Entries, e => Assert.Equal("?v=v7", e.Query));
        // One request per package, and the second only after the first, as the packages are not
        // fetched side by side.
        Assert.Equal(["/main.pkg", "/wwise_main.pkg"], Server.Log.Entries.Select(e => e.Path));
        // The downloader component is gone from the object once the stage is over.
        Assert.Null(updater.GetComponent<SegmentedDownloader>());
    }

    /// <summary>
    /// "12x" is not a number, and "1,2" gives two CRCs for a package that has one segment. The last
    /// case tests the servers instead: its CRC is good, but the server list is empty.
    /// </summary>
    [Theory]
    [InlineData("12x", "SegmentCRCError")]
    [InlineData("1,2", "SegmentCRCError")]
    [InlineData("", "WebRequestError")]
    public void A_package_the_downloader_cannot_take_is_reported_once_and_ends_the_stage(string segCrc, string type)
    {
        var data = Publish(1000);
        string[] cdns = segCrc.Length == 0 ? [] : [Server.MirrorUrl("a")];
        var pkg = Package("main.pkg", data, segCrc.Length == 0 ? [CRC32.GetCRC32(data).ToString()] : segCrc.Split(','));
        var updater = new GameObject("UpdateManager").AddComponent<MainPkgUpdater>();
        var routine = updater.StartCoroutine(updater.Download([pkg], cdns, "v1", _listener));
        FramesUntil(() => routine.isDone);
        Assert.Equal(["OnMainPkgDownloadError main.pkg " + type], _listener.Events);
        // The package is refused before anything is sent.
        Assert.Empty(Server.Log.Entries);
        // The update flow tells the player: no retry mends a manifest.
        Assert.Equal("main.pkg", updater.Failure!.Value.Package.Name);
        Assert.Contains("cannot be downloaded", updater.Failure.Value.Failure.Text);
    }

    [Fact]
    public void A_retry_waits_in_real_time_so_a_paused_game_still_gets_its_package()
    {
        var data = Publish(3 * Seg);
        AddFault(FaultKind.Status, "a", FaultTrigger.FirstN(1));
        var updater = new GameObject("UpdateManager").AddComponent<MainPkgUpdater>();
        // Scaled time now stands still, so a retry that waited in it would never come.
        Time.timeScale = 0f;

        var routine = updater.StartCoroutine(updater.Download([Package("main.pkg", data)],
            [Server.MirrorUrl("a")], "v1", _listener));
        // The frame limit makes a retry that never comes fail the test instead of hanging it.
        FramesUntil(() => routine.isDone, maxFrames: 2000);

        Assert.Single(_listener.Events, e => e.StartsWith("OnMainPkgDownloadError main.pkg WebRequestError"));
        Assert.Equal("OnMainPkgDownloadFinish main.pkg " + data.Length, _listener.Events[^1]);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(Work, "main.pkg")));
    }
}
