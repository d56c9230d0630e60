/*
 * Checks that UpdateManager can be started, stopped or reset from inside its own listener
 * callbacks. Hook waits for the first line with a given prefix, writes a marker such as "-- Stop"
 * into the events and makes the call there. After returns the steps that follow the marker, so a
 * test judges what the call led to apart from what came before.
 */
using ContentServer.Faults;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class ReentrancyTests : UpdateServerTest
{
    public enum Call { Start, Stop, Reset }

    private void Hook(string prefix, Call call, Action? before = null)
    {
        // Limits the hook to one call. A start from inside OnCheckPatches raises OnCheckPatches
        // again, and without this flag the hook would start runs without end; it is set before the
        // call for the same reason.
        bool done = false;
        Listener.On(prefix, () =>
        {
            if (done) return;
            done = true;
            before?.Invoke();
            // Written before the call, so that lines raised during the call itself land after the
            // marker.
            Listener.Events.Add("-- " + call);
            switch (call)
            {
                case Call.Start: UpdateManager.StartUpdate(); break;
                case Call.Stop: UpdateManager.StopUpdate(); break;
                case Call.Reset: UpdateManager.Reset(); break;
            }
        });
    }

    private List<string> After(Call call) => Listener.Steps.SkipWhile(e => e != "-- " + call).Skip(1).ToList();

    [Theory]
    [InlineData("OnCheckPatches", Call.Stop)]
    [InlineData("OnUpdateLocalResVersion 0", Call.Stop)]
    [InlineData("OnUpdateMaxResVersion", Call.Stop)]
    [InlineData("OnShouldStartDownload", Call.Stop)]
    [InlineData("OnMainPkgStartUpdate", Call.Stop)]
    [InlineData("OnPatchDownloadStart 0_3.pkg", Call.Stop)]
    [InlineData("OnPatchDownloadFinish 0_3.pkg", Call.Stop)]
    [InlineData("OnPatchCrcFinish 0_3.pkg", Call.Stop)]
    [InlineData("OnUpdateLocalResVersion 3", Call.Stop)]
    public void A_stop_from_inside_a_report_ends_the_run_there(string prefix, Call call)
    {
        PublishBase();
        Hook(prefix, call);
        UpdateManager.Initialize();
        UpdateManager.StartUpdate();
        // Runs a fixed number of frames past the stop, so that a late report from the stopped run
        // would show up.
        Frames(80);
        // The stop reports itself once and nothing else follows, whichever report it was called
        // from.
        Assert.Equal(["OnUpdateStop"], After(call));
        Assert.DoesNotContain(Listener.Events, e => e.StartsWith("OnPatchUpdateSuccess"));
    }

    [Theory]
    [InlineData("OnCheckPatches")]
    [InlineData("OnUpdateMaxResVersion")]
    [InlineData("OnShouldStartDownload")]
    [InlineData("OnPatchDownloadStart wwise_0_3.pkg")]
    [InlineData("OnPatchCrcFinish 0_3.pkg")]
    public void A_start_from_inside_a_report_begins_a_new_run_that_completes(string prefix)
    {
        PublishBase();
        Hook(prefix, Call.Start);
        RunUpdate();
        var after = After(Call.Start);
        Assert.Equal("OnCheckPatches", after[0]);
        Assert.Single(after, e => e.StartsWith("OnPatchUpdateSuccess"));
        Assert.StartsWith("OnPatchUpdateSuccess", after[^1]);
        // Counts over the whole list, not only after the marker: the run that was replaced must
        // not report a success as well.
        Assert.Single(Listener.Events, e => e.StartsWith("OnPatchUpdateSuccess"));
        AssertPatchOnDisk("0_3.pkg");
        AssertPatchOnDisk("wwise_0_3.pkg");
    }

    [Fact]
    public void A_reset_from_inside_a_report_stops_silently_and_empties_the_patch_folder()
    {
        PublishBase();
        Hook("OnPatchCrcFinish 0_3.pkg", Call.Reset);
        UpdateManager.Initialize();
        UpdateManager.StartUpdate();
        Frames(80);
        // Unlike StopUpdate, Reset does not even raise OnUpdateStop, so there is no event to wait
        // for and the test pumps frames instead.
        Assert.Empty(After(Call.Reset));
        Assert.False(Directory.Exists(PatchesPath));
        Assert.Equal(0, UpdateCacheDataConfig.Load().LocalResVersion);
    }

    [Fact]
    public void A_restart_while_a_patch_downloads_keeps_every_byte_of_the_partial_file()
    {
        PublishBase();
        // At 100,000 bytes per second the patch takes about two seconds, which leaves time for
        // progress reports midway. Only the first request is slowed.
        AddFault(FaultKind.Throttle, "0_3.pkg", trigger: FaultTrigger.FirstN(1), bytesPerSecond: 100_000);
        long cutAt = -1;
        Listener.On("OnPatchDownloadProgress 0_3.pkg", () =>
        {
            var p = Listener.Progress[^1];
            // Restarts once, and only when part of the file has arrived; at 0 or at the full size
            // there would be no partial file to resume.
            if (cutAt < 0 && p.Cur > 0 && p.Cur < p.Total)
            {
                cutAt = p.Cur;
                UpdateManager.StartUpdate();
            }
        });
        RunUpdate();
        Assert.True(cutAt > 0);
        // The new run has to resume at exactly the byte count last reported, so the bytes reported
        // as received must be in the file by then.
        Assert.Contains("OnPatchDownloadFromBreakPoint 0_3.pkg " + cutAt, Listener.Events);
        Assert.StartsWith("OnPatchUpdateSuccess", Listener.Events[^1]);
        AssertPatchOnDisk("0_3.pkg");
    }
}
