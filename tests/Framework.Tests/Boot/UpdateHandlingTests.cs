/*
 * Checks how the boot screen picks a content node, moves between nodes on errors or by the
 * player's choice, and words the update error. BootToUpdateError brings each test to the same
 * resting point, after which the tests call the screen's handlers or flip its toggles directly.
 * The starting node may be either of the two, so expectations are written relative to
 * cdnNodeIndex, with 1 - index as the other node.
 */
using ContentServer.Faults;
using Engine.UI;
using Tovrell;

namespace Framework.Tests.Boot;

/// <summary>The boot screen's side of the resource update over two content nodes, with the manifest host failing so the flow waits at its dialog.</summary>
public sealed class UpdateHandlingTests : BootFlowTest
{
    private DefaultStartup BootToUpdateError()
    {
        // Both nodes live on the same server and differ only in their folder, so the URL alone
        // tells which one is in use.
        WriteConfig("\"cdn_list\":\"A$" + Host() + "/a,B$" + Host() + "/b\"");
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 500, Path = PatchesPath });
        DefaultStartup boot = Boot();
        StepUntil(() => boot.updateErrorDialog!.activeSelf);
        return boot;
    }

    private string NodeUrl(int index) => "http://" + Host() + (index == 0 ? "/a" : "/b");

    /// <summary>
    /// The search includes inactive objects because the dialog itself is closed; the filter then
    /// drops toggles that are switched off themselves and so stand for no node.
    /// </summary>
    private static Toggle[] NodeToggles(DefaultStartup boot) =>
        boot.selectNodeDialog!.GetComponentsInChildren<Toggle>(true).Where(t => t.gameObject.activeSelf).ToArray();

    [Fact]
    public void Every_node_is_a_mirror_and_one_of_them_is_chosen_for_patches()
    {
        DefaultStartup boot = BootToUpdateError();

        Assert.Equal([NodeUrl(0), NodeUrl(1)], UpdateManager.Domains!);
        Toggle[] toggles = NodeToggles(boot);
        Assert.Equal(["A", "B"], toggles.Select(t => t.GetComponentInChildren<Text>(true)!.text));
        Assert.Equal(boot.cdnNodeIndex, Array.FindIndex(toggles, t => t.isOn));
        Assert.Single(toggles, t => t.isOn);
        Assert.Equal(NodeUrl(boot.cdnNodeIndex), UpdateManager.ResCDNUrl);
        Assert.False(boot.selectNodeDialog!.activeSelf);

        int before = boot.cdnNodeIndex;
        // The index is advanced before the URL is returned, and with two nodes the second call
        // wraps round to the starting one.
        Assert.Equal(NodeUrl(1 - before), boot.NextPatchCDNUrl());
        Assert.Equal(NodeUrl(before), boot.NextPatchCDNUrl());
    }

    [Fact]
    public void Every_third_silent_error_moves_to_the_next_node()
    {
        DefaultStartup boot = BootToUpdateError();
        int first = boot.cdnNodeIndex;
        var seen = new List<int>();

        for (int i = 0; i < 6; i++)
        {
            boot.OnPatchDownloadError(i < 3 ? "0_1.pkg" : "0_2.pkg", false, UpdateError.NetworkError, "timeout");
            seen.Add(boot.cdnNodeIndex);
        }

        int second = 1 - first;
        // The third error moves to the other node and the count begins again: errors four and five
        // stay there, and the sixth moves back. The file name changes at the fourth error,
        // together with the new count.
        Assert.Equal([first, first, second, second, second, first], seen);
        Assert.Equal(NodeUrl(first), UpdateManager.ResCDNUrl);
        // Silent errors put no text of their own up; only the restarted manifest check's failure shows.
        Assert.Equal(boot.checkPatchesErrorString, boot.updateErrorText!.text);
    }

    /// <summary>
    /// The value 7 is not one of the named errors tested here and falls to the general download
    /// text.
    /// </summary>
    [Theory]
    [InlineData(UpdateError.NetworkError, "network")]
    [InlineData(UpdateError.FileWriteError, "fileWrite")]
    [InlineData((UpdateError)7, "download")]
    public void A_notified_error_names_its_kind_and_advances_the_node(UpdateError error, string text)
    {
        DefaultStartup boot = BootToUpdateError();
        // Closed by hand, so that the assertion on the dialog proves the notified error opened it
        // again.
        boot.updateErrorDialog!.SetActive(false);
        int before = boot.cdnNodeIndex;

        boot.OnPatchDownloadError("0_1.pkg", true, error, "404 http://cdn.test/res/1.0/0_1.pkg?v=7&token=secret HTTP/1.1 404 Not Found");

        string expected = text switch
        {
            "network" => boot.networkErrorString,
            "fileWrite" => boot.fileWriteErrorString,
            _ => boot.downloadErrorString,
        };
        // The kind says what to do, then the file and the reason, the URL without its query.
        Assert.Equal(expected + "\n0_1.pkg: 404 http://cdn.test/res/1.0/0_1.pkg HTTP/1.1 404 Not Found", boot.updateErrorText!.text);
        Assert.True(boot.updateErrorDialog.activeSelf);
        // A notified error changes the node at once, unlike the silent ones, which need three.
        Assert.Equal(1 - before, boot.cdnNodeIndex);
        Assert.Equal(NodeUrl(1 - before), UpdateManager.ResCDNUrl);
    }

    [Fact]
    public void Choosing_another_node_restarts_the_update_and_the_current_one_does_nothing()
    {
        DefaultStartup boot = BootToUpdateError();
        Toggle[] toggles = NodeToggles(boot);
        int before = boot.cdnNodeIndex;
        // The failed boot has already reported a check, so the restart is measured against this
        // count.
        int checks = Steps.Count(s => s == StartupContants.update_check_patches);

        // This toggle is already on, so setting it changes nothing and must not stop the running
        // update.
        toggles[before].isOn = true;
        Assert.DoesNotContain(StartupContants.update_stop, Steps);

        boot.ShowSelectNodeDialog();
        // Picking the other node does everything within the assignment: it closes the dialog,
        // switches the URL, stops the update and starts a new check.
        toggles[1 - before].isOn = true;

        Assert.False(boot.selectNodeDialog!.activeSelf);
        Assert.Equal(1 - before, boot.cdnNodeIndex);
        Assert.Equal(NodeUrl(1 - before), UpdateManager.ResCDNUrl);
        Assert.Contains(StartupContants.update_stop, Steps);
        Assert.Equal(checks + 1, Steps.Count(s => s == StartupContants.update_check_patches));
    }
}
