/*
 * Runs the whole update against a test server and compares the listener's events, the files on
 * disk, the saved state and the server's request log. A test publishes packages, runs the update
 * to its end and often runs it again to see what the first run left behind. Listener.Events is
 * cleared between such runs because the assertions read complete lists or fixed positions. A star
 * after a package name in the success event marks one that is new in that run.
 */
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class UpdateFlowTests : UpdateServerTest
{
    [Fact]
    public void A_first_run_downloads_both_types_in_order_and_a_second_run_needs_nothing()
    {
        string manifest = PublishBase();
        Listener.ConsentFrames = 3;
        RunUpdate();

        // The 250000 bytes are both packages together, 200000 + 50000. The local version moves to
        // 3 once the first package passes its checksum; the wwise package does not report one.
        Assert.Equal(
        [
            "OnCheckPatches", "OnUpdateLocalResVersion 0", "OnUpdateMaxResVersion 3", "OnShouldStartDownload 250000",
            "OnMainPkgStartUpdate", "OnMainPkgCompleteUpdate",
            "OnPatchDownloadStart 0_3.pkg", "OnPatchDownloadFinish 0_3.pkg 200000", "OnPatchCrcFinish 0_3.pkg", "OnUpdateLocalResVersion 3",
            "OnPatchDownloadStart wwise_0_3.pkg", "OnPatchDownloadFinish wwise_0_3.pkg 50000", "OnPatchCrcFinish wwise_0_3.pkg",
            "OnPatchUpdateSuccess 0_3.pkg*,wwise_0_3.pkg*",
        ], Listener.Steps);
        AssertPatchOnDisk("0_3.pkg");
        AssertPatchOnDisk("wwise_0_3.pkg");
        // Only the finished packages remain, with no partial download beside them. The names are
        // sorted because GetFiles promises no order.
        Assert.Equal(["0_3.pkg", "wwise_0_3.pkg"], Directory.GetFiles(PatchesPath).Select(Path.GetFileName).Order());
        Assert.Equal(manifest, File.ReadAllText(UpdateManager.PatchesJsonPath!));
        var state = UpdateCacheDataConfig.Load();
        Assert.Equal(("1.0.0", "v1", 3, 3), (state.LastAppVersion, state.PatchesResVersion, state.LocalResVersion, state.MaxResVersionFirstDownload));
        Assert.Equal(Server.BaseUrl + "/res/1.0.0", UpdateManager.GetResUrl());

        // Everything is on disk and the cached manifest belongs to this version: no request at all.
        int requests = Server.Log.Entries.Count;
        Listener.Events.Clear();
        StartAndWait();
        Assert.Equal(
        [
            "OnCheckPatches", "OnUpdateLocalResVersion 3", "OnUpdateMaxResVersion 3", "OnShouldStartDownload 0",
            "OnMainPkgStartUpdate", "OnMainPkgCompleteUpdate", "OnPatchUpdateSuccess 0_3.pkg,wwise_0_3.pkg",
        ], Listener.Steps);
        Assert.Equal(requests, Server.Log.Entries.Count);
        Assert.All(Listener.Success!, p => Assert.False(p.IsNew));
    }

    [Fact]
    public void A_later_version_keeps_the_base_and_adds_the_increments_of_each_type()
    {
        PublishBase();
        RunUpdate();
        // The manifest also offers 0_5.pkg, a base up to version 5. An installation that already
        // has base 3 must ignore it and take increments 4 and 5 of each type.
        Publish(5, [("0_3.pkg", Published["0_3.pkg"]), ("wwise_0_3.pkg", Published["wwise_0_3.pkg"]), ("0_5.pkg", Bytes(10, 9)),
            ("4.pkg", Bytes(3000, 4)), ("5.pkg", Bytes(4000, 5)), ("wwise_4.pkg", Bytes(5000, 6)), ("wwise_5.pkg", Bytes(6000, 7))]);
        // The new resource version makes the cached manifest stale, which accounts for the second
        // manifest request below.
        Configure("v2");
        Listener.Events.Clear();
        StartAndWait();

        Assert.Equal(2, Server.Log.Count(ManifestUrlPath));
        Assert.Equal("OnPatchUpdateSuccess 0_3.pkg,4.pkg*,5.pkg*,wwise_0_3.pkg,wwise_4.pkg*,wwise_5.pkg*", Listener.Events[^1]);
        // The sum of the four increments, 3000 + 4000 + 5000 + 6000; neither the bases on disk nor
        // the 10 bytes of 0_5.pkg are counted.
        Assert.Contains("OnShouldStartDownload 18000", Listener.Events);
        // The version starts at 3 and rises by one with each increment of the unprefixed type; the
        // wwise increments add no event.
        Assert.Equal(["OnUpdateLocalResVersion 3", "OnUpdateLocalResVersion 4", "OnUpdateLocalResVersion 5"],
            Listener.Events.Where(e => e.StartsWith("OnUpdateLocalResVersion")));
        // The one GET belongs to the first run, so the base was not fetched again.
        Assert.Equal(0, Server.Log.Count(PatchUrlPath("0_3.pkg"), "GET") - 1);
        // LocalResVersion follows the increments, while MaxResVersionFirstDownload stays at the
        // version of the first download.
        Assert.Equal((5, 3), (UpdateCacheDataConfig.Load().LocalResVersion, UpdateCacheDataConfig.Load().MaxResVersionFirstDownload));
    }

    [Fact]
    public void A_new_application_version_wipes_the_whole_patch_home_first()
    {
        PublishBase();
        RunUpdate();
        string home = UpdateManager.HomePath!;
        // A state file of another language and a folder of another version are planted to show
        // that the wipe reaches beyond the current ones.
        File.WriteAllText(home + "en_cache.json", "{}");
        Directory.CreateDirectory(home + "0.9.0/en/patches");
        Application.version = "1.1.0";
        Listener.Events.Clear();
        StartAndWait();

        // The local version is already 0 before the manifest is requested, so the wipe does not
        // depend on the server's answer.
        Assert.Equal("OnUpdateLocalResVersion 0", Listener.Events[1]);
        Assert.StartsWith("OnCheckPatchesError RequestError:404 " + Server.BaseUrl + "/res/1.1.0/Patches.json?v=v1 ", Listener.Events[^1]);
        Assert.Equal(["zh_cache.json"], Directory.GetFiles(home).Select(Path.GetFileName));
        Assert.Equal(["1.0.0"], Directory.GetDirectories(home).Select(Path.GetFileName)); // made again for this run's folders
        Assert.False(File.Exists(PatchesPath + "0_3.pkg"));
        var state = UpdateCacheDataConfig.Load();
        // The new application version is saved although the run failed.
        Assert.Equal(("1.1.0", 0, 0), (state.LastAppVersion, state.LocalResVersion, state.MaxResVersionFirstDownload));
    }

    /// <summary>
    /// Each fault is paired with the beginning of the event that must end the run. The garbage text
    /// is well-formed JSON and is still reported as a parse error, with the text repeated in the
    /// message.
    /// </summary>
    public static TheoryData<string, string> ManifestFaults => new()
    {
        { "missing", "OnCheckPatchesError RequestError:404 " },
        { "garbage", "OnCheckPatchesError JsonParseError:{\"MaxVersion\":\"3\",\"Package\":[],\"Patch\":[{\"Name\":\"../x\"}]}" },
        { "gap", "OnCheckPatchesError BuildPatchListError:0_3.pkg not found" },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public void Manifest_faults_end_the_run_with_their_kind_and_change_no_cache(string fault, string expected)
    {
        // With only the folder in place the "missing" case gets a 404, since no Patches.json is
        // written for it.
        Directory.CreateDirectory(ResFolder);
        if (fault == "garbage") File.WriteAllText(Path.Combine(ResFolder, "Patches.json"), """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"../x"}]}""");
        // The manifest claims version 3 but its only base reaches 2, so no list can be built from
        // nothing up to 3.
        if (fault == "gap") Publish(3, [("0_2.pkg", Bytes(10, 1))]);
        RunUpdate();

        Assert.StartsWith(expected, Listener.Events[^1]);
        Assert.DoesNotContain(Listener.Events, e => e.StartsWith("OnShouldStartDownload"));
        // In the gap case the manifest itself can be read, so it is stored and its version
        // recorded before the list fails. The other two faults leave neither behind.
        Assert.Equal(fault == "gap", File.Exists(UpdateManager.PatchesJsonPath));
        Assert.Equal(fault == "gap" ? "v1" : "", UpdateCacheDataConfig.Load().PatchesResVersion);
    }

    [Fact]
    public void A_damaged_cached_manifest_is_fetched_again()
    {
        PublishBase();
        RunUpdate();
        File.WriteAllText(UpdateManager.PatchesJsonPath!, "{");
        Listener.Events.Clear();
        StartAndWait();
        // The recorded version still matches, so it is the unreadable file that causes the second
        // request.
        Assert.Equal(2, Server.Log.Count(ManifestUrlPath));
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
    }

    [Fact]
    public void A_manifest_without_packages_reports_no_patch()
    {
        Publish(0, []);
        RunUpdate();
        Assert.Equal("OnNoPatch", Listener.Events[^1]);
    }

    [Fact]
    public void A_missing_main_package_downloads_before_the_patches_and_is_handed_on_first()
    {
        var main = Bytes(3000, 8);
        Publish(3, [("0_3.pkg", Bytes(100, 1))], [("main.pkg", main)]);
        RunUpdate();
        // The main package and the patch are announced as one total, 3000 + 100.
        Assert.Contains("OnShouldStartDownload 3100", Listener.Events);
        var steps = Listener.Steps.Where(e => !e.StartsWith("OnMainPkgDownloadProgress")).ToList();
        int finish = steps.IndexOf("OnMainPkgDownloadFinish main.pkg 3000");
        Assert.True(finish > steps.IndexOf("OnMainPkgDownloadStart main.pkg"));
        Assert.True(finish < steps.IndexOf("OnMainPkgCompleteUpdate"));
        // Patches may start only after the main packages are complete.
        Assert.True(steps.IndexOf("OnMainPkgCompleteUpdate") < steps.FindIndex(e => e.StartsWith("OnPatchDownloadStart")));
        Assert.Equal("OnPatchUpdateSuccess main.pkg*,0_3.pkg*", Listener.Events[^1]);
        Assert.Equal(main, File.ReadAllBytes(UpdateManager.MainPkgsPath + "main.pkg"));
        // A main package carries an empty type and comes first in the list handed on.
        Assert.Equal("", Listener.Success![0].Type);
    }

    [Fact]
    public void A_patch_of_the_right_size_but_wrong_crc_is_counted_then_reported_and_deleted()
    {
        PublishBase(engineSize: 1000, wwiseSize: 10);
        // The home is prepared before files are placed in it, because a first run would otherwise
        // treat the folder as that of another version and wipe it.
        PrepareHome();
        Directory.CreateDirectory(PatchesPath);
        var wrong = (byte[])Published["0_3.pkg"].Clone();
        // Flipping one bit keeps the size, so only the checksum can tell this file from the right
        // one.
        wrong[500] ^= 1;
        File.WriteAllBytes(PatchesPath + "0_3.pkg", wrong);
        File.WriteAllBytes(PatchesPath + "wwise_0_3.pkg", Published["wwise_0_3.pkg"]);
        RunUpdate();

        // The damaged package counts towards the announced size, while the intact 10-byte wwise
        // package does not.
        Assert.Contains("OnShouldStartDownload 1000", Listener.Events);
        Assert.Equal("OnPatchCrcInvalid 0_3.pkg " + CRC32.GetCRC32(wrong), Listener.Events[^1]);
        Assert.False(File.Exists(PatchesPath + "0_3.pkg"));
        // This run deletes the file and stops without asking the server for it; the download
        // happens in the next run.
        Assert.Equal(0, Server.Log.Count(PatchUrlPath("0_3.pkg")));

        Listener.Events.Clear();
        StartAndWait();
        Assert.Equal("OnPatchUpdateSuccess 0_3.pkg*,wwise_0_3.pkg", Listener.Events[^1]);
        AssertPatchOnDisk("0_3.pkg");
    }

    [Fact]
    public void The_update_object_lives_under_the_persistent_root_and_its_destruction_stops_the_run()
    {
        PublishBase();
        UpdateManager.Initialize();
        var go = GameObject.Find("UpdateManager")!;
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, go.transform.parent);
        // The root is destroyed from inside the listener's callback, in the middle of the run.
        Listener.On("OnPatchDownloadStart 0_3.pkg", DontDestroyOnLoadRoot.Destroy);
        UpdateManager.StartUpdate();
        // Sixty further frames give leftover work the chance to show itself; no event may follow
        // and no package may appear.
        Frames(60);
        Assert.Equal("OnPatchDownloadStart 0_3.pkg", Listener.Events[^1]);
        Assert.False(File.Exists(PatchesPath + "0_3.pkg"));
    }

    [Fact]
    public void A_state_that_cannot_be_saved_is_logged_and_every_run_still_completes()
    {
        PublishBase(engineSize: 1000, wwiseSize: 1000);
        // A file where the state's folder would be: the folder cannot be made, so no save succeeds.
        string blocker = Path.Combine(DataFolder, "not-a-folder");
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(blocker, "");
        UpdateManager.CacheJsonPath = blocker + "/zh_cache.json";
        using var log = LogRecorder.Attach();
        RunUpdate();
        // The run goes on with the state it holds in memory, so a failed save costs only the next
        // start, not this update.
        Assert.StartsWith("OnPatchUpdateSuccess 0_3.pkg*,wwise_0_3.pkg*", Listener.Events[^1]);
        Assert.True(log.Has(LogLevel.Exception));

        // A new process knows nothing, wipes the folder as for a new version and fetches everything again.
        UpdateManager.Deinitialize();
        Listener.Events.Clear();
        RunUpdate();
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk("0_3.pkg");
    }

    [Fact]
    public void Check_patches_answers_from_the_server_without_touching_state()
    {
        var answers = new List<(bool, string?)>();
        UpdateManager.Initialize();
        // No delegate is set yet, so this call has nobody to answer; it must pass quietly and add
        // nothing to the list checked below.
        UpdateManager.CheckPatches();
        UpdateManager.CheckPatchesDelegate = (has, msg) => answers.Add((has, msg));
        UpdateManager.CheckPatches();
        Assert.Equal([(false, "UpdateManager not started")], answers);

        PublishBase();
        StartAndWait();
        UpdateManager.CheckPatches();
        FramesUntil(() => answers.Count == 2);
        // The configured resource version is left alone, yet the new package is noticed, because
        // the check asks the server and does not rely on the cached manifest.
        Publish(4, [("0_3.pkg", Published["0_3.pkg"]), ("0_4.pkg", Bytes(5, 5))]);
        UpdateManager.CheckPatches();
        FramesUntil(() => answers.Count == 3);
        Assert.Equal([(false, "MaxVersion same:3"), (true, null)], answers.Skip(1));
        // Finding version 4 does not move the local version; only a run does that.
        Assert.Equal(3, UpdateCacheDataConfig.Load().LocalResVersion);
    }

    [Fact]
    public void Reset_returns_to_first_run_with_an_empty_patch_folder()
    {
        var main = Bytes(100, 8);
        Publish(3, [("0_3.pkg", Bytes(100, 1))], [("main.pkg", main)]);
        PrepareHome();
        Directory.CreateDirectory(UpdateManager.MainPkgsPath!);
        // The main package is placed by hand with the right bytes, so it is never downloaded in
        // this test and appears without a star at the end.
        File.WriteAllBytes(UpdateManager.MainPkgsPath + "main.pkg", main);
        RunUpdate();
        // The new manifest offers only a base up to 4, which suits an installation that starts
        // again from 0.
        Publish(4, [("0_4.pkg", Bytes(100, 2))], [("main.pkg", main)]);
        Configure("v2");
        UpdateManager.Reset();
        // Reset removes the patches folder but leaves the main packages, as the last assertion
        // confirms.
        Assert.False(Directory.Exists(PatchesPath));
        Assert.Equal(0, UpdateCacheDataConfig.Load().LocalResVersion);
        Listener.Events.Clear();
        StartAndWait();
        Assert.Equal("OnPatchUpdateSuccess main.pkg,0_4.pkg*", Listener.Events[^1]);
        Assert.True(File.Exists(UpdateManager.MainPkgsPath + "main.pkg"));
    }

    [Theory]
    [InlineData(false, "OnPatchUpdateSuccess 0_3.pkg,wwise_0_3.pkg")]
    [InlineData(true, "OnPatchCrcInvalid 0_3.pkg")]
    public void A_run_with_nothing_to_fetch_ends_without_waiting_for_a_frame(bool corrupt, string last)
    {
        PublishBase();
        RunUpdate();
        if (corrupt)
        {
            var bytes = File.ReadAllBytes(PatchesPath + "0_3.pkg");
            // The length is unchanged, so the file still looks complete and only the checksum
            // exposes it.
            bytes[7] ^= 0xFF;
            File.WriteAllBytes(PatchesPath + "0_3.pkg", bytes);
        }
        Listener.Events.Clear();

        // The cached manifest, checks that end within their time slice and a consent given at once leave
        // nothing to wait for, so the run ends inside the call.
        UpdateManager.StartUpdate();

        // No frame is advanced after StartUpdate, so the final event must already be there. Only
        // its beginning is compared because the corrupt case appends the checksum.
        Assert.StartsWith(last, Listener.Events[^1]);
    }
}
