/*
 * Follows a single patch, 0_3.pkg, through download, resume, verification and error reporting,
 * with files already on disk or with faults injected into the content server. A typical test calls
 * PublishBase, which fills Published, then plants a partial file with WritePartial or adds a
 * fault, and then runs the update. It compares the listener's records, the Range headers in the
 * server log and the files left behind. Some tests skip the full run and step UpdateManager's own
 * routines to their end, through Drive or by hand.
 */
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class PatchDownloadTests : UpdateServerTest
{
    private const string Name = "0_3.pkg";

    /// <summary>
    /// An unfinished download lies beside the final file under this suffix. Tests plant it before a
    /// run and expect it to be gone after a success.
    /// </summary>
    private string Tmp => PatchesPath + Name + ".tmp";

    /// <summary>
    /// Needs PublishBase first, because it reads Published. Up to the patch's size the file is a
    /// true prefix, so a resumed download can pass its CRC. Beyond that, foreign bytes are
    /// appended: a length of 200,010 gives the 200,000 real bytes and 10 others. With garbage set,
    /// the content comes from another seed altogether.
    /// </summary>
    private void WritePartial(int length, bool garbage = false)
    {
        PrepareHome();
        Directory.CreateDirectory(PatchesPath);
        var bytes = garbage ? Bytes(length, 99) : Published[Name][..Math.Min(length, Published[Name].Length)];
        if (length > Published[Name].Length) bytes = [.. bytes, .. Bytes(length - bytes.Length, 98)];
        File.WriteAllBytes(Tmp, bytes);
    }

    /// <summary>
    /// The Range header of each GET for the patch, in log order. HEAD requests are left out, so an
    /// empty list means that no body was asked for.
    /// </summary>
    private List<string> RangesAsked() =>
        Server.Log.Entries.Where(e => e.Path == PatchUrlPath(Name) && e.Method == "GET").Select(e => e.Range).ToList();

    [Fact]
    public void A_partial_file_is_announced_and_resumed_with_a_range()
    {
        PublishBase();
        WritePartial(70_000);
        RunUpdate();
        Assert.Contains("OnPatchDownloadFromBreakPoint 0_3.pkg 70000", Listener.Events);
        // The 70,000 bytes on disk are taken off the 250,000 of both patches before the player is
        // asked.
        Assert.Contains("OnShouldStartDownload 180000", Listener.Events);
        Assert.Equal(["bytes=70000-"], RangesAsked());
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk(Name);
        Assert.False(File.Exists(Tmp));
    }

    [Fact]
    public void A_complete_partial_file_is_moved_without_a_get()
    {
        PublishBase();
        WritePartial(200_000);
        RunUpdate();
        Assert.Empty(RangesAsked());
        // One HEAD is still sent although the file is complete, but no GET follows it.
        Assert.Equal(1, Server.Log.Count(PatchUrlPath(Name), "HEAD"));
        var steps = Listener.Steps.ToList();
        int at = steps.IndexOf("OnPatchDownloadFromBreakPoint 0_3.pkg 200000");
        // Finish and CRC come straight after the resume is announced: a complete partial file is
        // still verified before it counts.
        Assert.Equal(["OnPatchDownloadFinish 0_3.pkg 200000", "OnPatchCrcFinish 0_3.pkg"], steps.Skip(at + 1).Take(2));
        AssertPatchOnDisk(Name);
    }

    [Fact]
    public void An_oversize_partial_file_is_deleted_and_the_patch_fetched_whole()
    {
        PublishBase();
        // Ten bytes more than the patch has, so no range could complete it.
        WritePartial(200_010);
        RunUpdate();
        Assert.DoesNotContain(Listener.Events, e => e.StartsWith("OnPatchDownloadFromBreakPoint"));
        // Exactly one GET from the start: an empty Range and "bytes=0-" both reduce to the empty
        // string here, so either form passes.
        Assert.Equal([""], RangesAsked().Select(r => r.Replace("bytes=0-", "")));
        AssertPatchOnDisk(Name);
    }

    [Fact]
    public void A_final_file_on_disk_is_only_verified()
    {
        PublishBase(engineSize: 100);
        PrepareHome();
        Directory.CreateDirectory(PatchesPath);
        File.WriteAllBytes(PatchesPath + Name, Published[Name]);
        UpdateManager.Initialize();
        var patch = new Patch { Name = Name, Path = PatchesPath + Name, Size = 100, Crc = CRC32.GetCRC32(Published[Name]) };
        // Steps the routine directly, without manifest or update run. The events show a start and
        // a CRC pass but no finish, as nothing was downloaded, and the empty log rules out even a
        // HEAD.
        Drive(UpdateManager.DownloadPatch(patch));
        Assert.True(patch.Ready);
        Assert.Equal(["OnPatchDownloadStart 0_3.pkg", "OnPatchCrcFinish 0_3.pkg"], Listener.Events);
        Assert.Empty(Server.Log.Entries);
    }

    [Fact]
    public void A_download_that_cannot_start_is_reported_and_never_ready()
    {
        PublishBase();
        UpdateManager.UpdateListener = Listener;
        var patch = new Patch { Name = Name, Path = PatchesPath + Name, Size = 200_000 };
        // This test has not called Initialize at this point. The failure has to reach the listener
        // as one error meant for the user, and the patch must not become ready.
        Drive(UpdateManager.DownloadPatch(patch));
        Assert.False(patch.Ready);
        Assert.True(Listener.Errors is [{ NotifyUser: true }]);

        // A partial file that cannot be opened for writing (a folder stands in its way).
        Listener.Errors.Clear();
        PrepareHome();
        // Opening a path for writing fails when a folder has that name. The call also creates
        // PatchesPath as its parent.
        Directory.CreateDirectory(Tmp);
        RunUpdate();
        Assert.Equal((Name, true, UpdateError.FileWriteError), (Listener.Errors[^1].Patch, Listener.Errors[^1].NotifyUser, Listener.Errors[^1].Error));
        Assert.DoesNotContain(Listener.Events, e => e.StartsWith("OnPatchUpdateSuccess"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public void A_head_that_keeps_failing_is_tried_three_times_then_reported_to_the_user(int status)
    {
        PublishBase();
        // No trigger is given, so the fault meets each of the HEAD attempts counted below.
        AddFault(FaultKind.Status, Name, method: "HEAD", status: status);
        RunUpdate();
        string url = UpdateManager.GetResUrl() + "/" + Name + "?v=v1";
        Assert.Equal(3, Server.Log.Count(PatchUrlPath(Name), "HEAD"));
        // The only content node has failed three times: the third failure is the player's, with its reason.
        Assert.Equal(3, Listener.Errors.Count);
        // The first two failures are reported with NotifyUser false, as the update still tries
        // again by itself.
        Assert.All(Listener.Errors.Take(2), e => Assert.Equal((false, UpdateError.NetworkError), (e.NotifyUser, e.Error)));
        Assert.All(Listener.Errors, e => Assert.StartsWith(status + " " + url + " ", e.Text));
        Assert.Equal((true, UpdateError.NetworkError), (Listener.Errors[2].NotifyUser, Listener.Errors[2].Error));
        Assert.DoesNotContain(Listener.Events, e => e.StartsWith("OnPatchUpdateSuccess"));
        // Further frames after the end show that no fourth attempt follows.
        Frames(30);
        Assert.Equal(3, Server.Log.Count(PatchUrlPath(Name), "HEAD"));
    }

    [Fact]
    public void A_head_that_fails_twice_then_answers_goes_on()
    {
        PublishBase();
        // Two failures stay one below the limit of three, so the third HEAD succeeds and no error
        // reaches the user.
        AddFault(FaultKind.ResetBeforeHeaders, Name, method: "HEAD", trigger: FaultTrigger.FirstN(2));
        RunUpdate();
        Assert.Equal(2, Listener.Errors.Count);
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
    }

    [Fact]
    public void A_length_that_differs_from_the_manifest_ends_the_download()
    {
        Directory.CreateDirectory(ResFolder);
        File.WriteAllBytes(Path.Combine(ResFolder, Name), Bytes(1000, 1));
        // The manifest claims 1001 bytes for a file of 1000, so the length in the HEAD answer
        // gives the mismatch away before any GET.
        File.WriteAllText(Path.Combine(ResFolder, "Patches.json"), """{"MaxVersion":"3","Package":[],"Patch":[{"Name":"0_3.pkg","Size":"1001","Crc":"1"}]}""");
        RunUpdate();
        string url = UpdateManager.GetResUrl() + "/" + Name + "?v=v1";
        // Unlike a failed HEAD, a wrong length is final: one error, at once meant for the user,
        // and no second HEAD.
        Assert.Equal([(Name, true, UpdateError.NetworkError, "Content-Length != patch.Size 1000 " + url)], Listener.Errors);
        Assert.Equal(1, Server.Log.Count(PatchUrlPath(Name), "HEAD"));
        Assert.Empty(RangesAsked());
    }

    // A dropped connection may reach the client before any byte of the answer; the HTTP client then repeats the
    // request by itself, so whether the drop is seen as a failed request is left open (null).
    public static TheoryData<FaultKind, int, bool?> GetFaults => new()
    {
        // fault on the first GET, partial bytes before the run, whether the first GET is reported as failed
        { FaultKind.DropAfterBytes, 0, null },
        { FaultKind.ResetBeforeHeaders, 0, true },
        { FaultKind.Status, 0, true },
        { FaultKind.ShortBody, 0, false },
        { FaultKind.DropAfterBytes, 30_000, null },
        { FaultKind.IgnoreRange, 30_000, false },
        { FaultKind.WrongContentRange, 30_000, true },
        { FaultKind.WrongContentRange, 0, true },
        { FaultKind.Throttle, 0, false },
    };

    [Theory]
    [MemberData(nameof(GetFaults))]
    public void Faults_of_a_get_end_in_a_verified_file(FaultKind kind, int partial, bool? reported)
    {
        PublishBase();
        if (partial > 0) WritePartial(partial);
        // One rule holds the settings for all the kinds, and it strikes the first request only, so
        // the next one gets a proper answer.
        AddFault(kind, Name, trigger: FaultTrigger.FirstN(1), byteCount: 64_000, bytesPerSecond: 4_000_000, status: 503);
        RunUpdate();

        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk(Name);
        var getErrors = Listener.Errors.Where(e => e.Patch == Name).ToList();
        // A null expectation skips this check, as either outcome is allowed for that fault.
        if (reported is { } r) Assert.Equal(r, getErrors.Count > 0);
        Assert.All(getErrors, e => Assert.False(e.NotifyUser));
        var ranges = RangesAsked();
        // Even a download with nothing on disk sends a range, "bytes=0-".
        Assert.Equal("bytes=" + partial + "-", ranges[0]);
        // The short body's bytes are kept: with nothing on disk before, the second request starts
        // at 64,000.
        if (kind is FaultKind.ShortBody) Assert.Equal("bytes=" + (partial + 64_000) + "-", ranges[1]);
        if (kind is FaultKind.DropAfterBytes && getErrors.Count > 0)
        {
            // The bytes that arrived before the drop are kept: the next request starts after them.
            long next = long.Parse(ranges[1][6..^1]);
            // The number is the header without "bytes=" and the closing dash. For "bytes=94000-"
            // it is 94,000, the upper limit for a partial file of 30,000; a smaller value is fine
            // if fewer bytes arrived.
            Assert.InRange(next, partial, partial + 64_000);
        }
        // After a wrong Content-Range the update starts over from byte 0, even when 30,000 bytes
        // were already on disk.
        if (kind is FaultKind.WrongContentRange) Assert.Equal("bytes=0-", ranges[1]);
    }

    [Fact]
    public void A_corrupt_byte_is_caught_by_the_crc_and_the_next_run_fetches_the_patch_again()
    {
        PublishBase();
        AddFault(FaultKind.CorruptByte, Name, trigger: FaultTrigger.FirstN(1), offset: 1234);
        RunUpdate();
        Assert.StartsWith("OnPatchCrcInvalid 0_3.pkg ", Listener.Events[^1]);
        // The bad file is gone and the stored local version is still 0, so the next run sees the
        // patch as missing and fetches it again.
        Assert.False(File.Exists(PatchesPath + Name));
        Assert.Equal(0, UpdateCacheDataConfig.Load().LocalResVersion);

        // Cleared so that the last event checked below can only come from the second run.
        Listener.Events.Clear();
        StartAndWait();
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk(Name);
    }

    [Fact]
    public void A_resumed_patch_that_fails_its_crc_is_fetched_once_more_from_byte_0_before_the_player_hears()
    {
        PublishBase();
        WritePartial(70_000);
        var prefix = File.ReadAllBytes(Tmp);
        prefix[1234] ^= 0xFF; // a byte sent wrong before the interruption
        File.WriteAllBytes(Tmp, prefix);
        using var log = LogRecorder.Attach();
        RunUpdate();

        // The bad byte lies in the planted prefix, so the resumed tail cannot repair it; only the
        // second request, from byte 0, replaces it.
        Assert.Equal(["bytes=70000-", "bytes=0-"], RangesAsked());
        Assert.DoesNotContain(Listener.Events, e => e.StartsWith("OnPatchCrcInvalid"));
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk(Name);
        Assert.True(log.Contains(LogLevel.Warning, "failed its CRC after a resumed download"));
    }

    [Fact]
    public void A_resumed_patch_whose_server_copy_is_bad_is_reported_after_the_one_fetch_from_byte_0()
    {
        PublishBase();
        WritePartial(70_000);
        // The offset lies beyond the 70,000 planted bytes, so both the resumed tail and the full
        // fetch contain the bad byte. With no trigger, the fault repeats on the second GET.
        AddFault(FaultKind.CorruptByte, Name, offset: 150_000);
        RunUpdate();

        Assert.Equal(["bytes=70000-", "bytes=0-"], RangesAsked());
        // Only the failure of the full fetch is reported; the failed CRC of the resumed file
        // raises no event of its own.
        Assert.Single(Listener.Events, e => e.StartsWith("OnPatchCrcInvalid 0_3.pkg "));
        Assert.StartsWith("OnPatchCrcInvalid", Listener.Events[^1]);
        Assert.False(File.Exists(PatchesPath + Name));
    }

    [Fact]
    public void A_stalled_server_raises_low_speed_errors_and_a_restarted_process_resumes_the_partial_file()
    {
        PublishBase();
        WritePartial(40_000);
        Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = PatchUrlPath(Name), Method = "GET" });
        Listener.On("OnPatchDownloadError 0_3.pkg False", () =>
        {
            // The listener stores the error before it runs hooks, so the last entry is the error
            // being reported. The stall has no trigger limit, so stopping here is what ends the
            // run.
            if (Listener.Errors[^1].Text.StartsWith("LowSpeedError")) UpdateManager.StopUpdate();
        });
        RunUpdate();
        Assert.Equal("OnUpdateStop", Listener.Events[^1]);
        Assert.StartsWith("LowSpeedError speed 0.00K/s url ", Listener.Errors[^1].Text);
        // The stalled attempt neither added to the partial file nor cut it.
        Assert.Equal(40_000, new FileInfo(Tmp).Length);

        // A new process: nothing of the old one survives but the files.
        Server.Faults.Clear();
        // UpdateManager and the framework keep static state, so a new process is imitated by
        // resetting both and then setting the paths again to the same data folder, where the
        // partial file lies.
        UpdateManager.ResetState();
        FrameworkState.Reset();
        Application.SetDataFolder(DataFolder);
        string home = Application.persistentDataPath + "/patches/";
        (UpdateManager.HomePath, UpdateManager.PatchesPath, UpdateManager.MainPkgsPath) = (home, home + "1.0.0/zh/patches/", home + "1.0.0/zh/mainpkgs/");
        (UpdateManager.PatchesJsonPath, UpdateManager.CacheJsonPath) = (home + "1.0.0/zh/Patches.json", home + "zh_cache.json");
        Listener = new RecordingListener();
        Configure();
        RunUpdate();
        Assert.Contains("OnPatchDownloadFromBreakPoint 0_3.pkg 40000", Listener.Events);
        // The server log covers both runs, so the last GET is the one that belongs to the
        // restarted run.
        Assert.Equal("bytes=40000-", RangesAsked()[^1]);
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk(Name);
    }

    [Fact]
    public void Gen_crc_gives_the_frame_back_after_20_ms_and_ends_at_once_on_a_missing_file()
    {
        // Each reading of the clock adds 11 ms: after one read of the file 11 ms have passed,
        // still below 20, and after two 22 ms, which makes the routine yield.
        var clock = new SteppingClock(0.011);
        Time.SetClock(clock);
        Directory.CreateDirectory(PatchesPath);
        var data = Bytes(5 * 1048576 + 3, 4);
        File.WriteAllBytes(PatchesPath + Name, data);
        // CurCrc starts at 7 so that a value left over from before would be noticed; for the
        // missing file below it has to become 0.
        var patch = new Patch { Name = Name, Path = PatchesPath + Name, CurCrc = 7 };
        var pass = UpdateManager.GenCrc(patch);
        int yields = 0;
        while (pass.MoveNext()) yields++;
        // Each read costs 11 ms here: the frame is given back after every second of the six reads.
        Assert.Equal(3, yields);
        Assert.Equal(CRC32.GetCRC32(data), patch.CurCrc);

        var missing = new Patch { Name = "x", Path = PatchesPath + "x", CurCrc = 7 };
        Assert.False(UpdateManager.GenCrc(missing).MoveNext());
        Assert.Equal(0u, missing.CurCrc);
    }

    /// <summary>Runs a routine and the routines it waits for to their end, without frames.</summary>
    private static void Drive(System.Collections.IEnumerator routine)
    {
        // The top of the stack is the routine being stepped. A nested routine is pushed and run to
        // its end before its parent moves on; any other yielded value, such as null, is ignored
        // and the loop goes on at once.
        var stack = new Stack<System.Collections.IEnumerator>([routine]);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is System.Collections.IEnumerator nested) stack.Push(nested);
        }
    }

    /// <summary>A clock that moves a fixed step each time it is read.</summary>
    private sealed class SteppingClock(double step) : IEngineClock
    {
        private double _now;
        /// <summary>
        /// Moves on before it returns, so the first reading is one step and not 0. Elapsed time
        /// therefore depends on the number of readings, not on the speed of the machine.
        /// </summary>
        public double RealtimeSeconds => _now += step;
    }
}
