/*
 * Drives the boot screen from launch to entering the game against a scripted SDK and a local
 * content server. Each test writes a client config, sets up the answers or faults it needs, calls
 * Boot, and then steps frames until a named step is reported or a dialog is up. Assertions read
 * the reported steps, the SDK requests, the log and the dialogs' state. Faults are cleared before
 * a retry button is clicked, because the retry asks the same server again.
 */
using ContentServer.Faults;
using Tovrell;

namespace Framework.Tests.Boot;

public sealed class BootFlowTests : BootFlowTest
{
    /// <summary>
    /// Compared as a whole, so an added, repeated, missing or reordered step fails the launch test;
    /// change it together with the boot sequence. It describes the run in which there is neither a
    /// patch nor a server list to fetch.
    /// </summary>
    private static readonly int[] s_wholeChain =
    [
        StartupContants.send_w001, StartupContants.receive_w001, StartupContants.parse_w001_success,
        StartupContants.before_show_bulletin, StartupContants.before_init_sdk, StartupContants.before_app_update,
        StartupContants.before_res_update, StartupContants.update_check_patches, StartupContants.update_no_patch,
        StartupContants.before_serverlist_update, StartupContants.update_no_serverlist, StartupContants.wait_for_login_gui,
    ];

    [Fact]
    public void A_launch_runs_every_step_in_order_and_enters_the_game_once()
    {
        WriteConfig();

        DefaultStartup boot = Boot();
        StepUntilStep(StartupContants.wait_for_login_gui);
        // Two further frames give a stray step or a second enter-game call the chance to appear
        // before the exact comparisons.
        Step(2);

        Assert.Equal(s_wholeChain, Steps);
        Assert.Equal(1, EnterGameCalls);
        Assert.NotNull(boot.loadLevelOperation);
        // Just the first three requests are compared by position, since a later one such as
        // closing the splash depends on elapsed time.
        Assert.Equal(
            [ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, ProxyEvent.SDK_SET_LANGUAGE, ProxyEvent.SDK_INIT],
            Scripted.Requests.Take(3));
        Assert.Contains("{\"eventName\":\"setLanguage\",\"eventData\":{\"language\":\"cn\"}}", Scripted.Sent);
        Assert.Contains(Scripted.Sent, s => s.Contains("\"eventName\":\"doInit\"") && s.Contains("\"isMainLand\":\"1\"") && s.Contains("\"is_showInitView\":\"1\""));
        Assert.Equal(["local$" + Host()], [AppConfigManager.ClientConfig!.cdn_list]);
        Assert.Equal(["http://" + Host()], UpdateManager.Domains!);
        Assert.Equal(boot.currAppVersion, AppConfigManager.GetCurrentVersion());
    }

    [Fact]
    public void The_splash_is_closed_half_a_second_after_the_start()
    {
        WriteConfig();
        Boot();

        // Ten frames of 0.04 s make 0.4 s, short of the half second; four more bring it to 0.56 s.
        Step(10, 0.04f);
        // Requests is evaluated lazily over the messages sent so far, so the early answer has to
        // be stored here; read after the next steps it would already contain the close request.
        bool closedEarly = Scripted.Requests.Contains(ProxyEvent.SDK_CLOSE_SPLASH);
        Step(4, 0.04f);

        Assert.False(closedEarly);
        Assert.Contains(ProxyEvent.SDK_CLOSE_SPLASH, Scripted.Requests);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_failed_SDK_initialisation_shows_its_dialog_until_a_retry_succeeds(int failures)
    {
        WriteConfig();
        // Each queued code answers one doInit and an empty queue means success. With two failures
        // there are three initialisations: two that fail and the one that passes.
        for (int i = 0; i < failures; i++) Scripted.InitCodes.Enqueue(ProxyEvent.CODE_ERROR);
        DefaultStartup boot = Boot();
        StepUntilStep(StartupContants.before_init_sdk);

        // No frames are stepped in this loop: the scripted SDK answers inside Send, so a failing
        // retry has its dialog up again by the next pass. With zero failures the loop is skipped
        // and the boot runs straight through.
        for (int i = 0; i < failures; i++)
        {
            Assert.True(boot.sdkInitErrorDialog!.activeSelf);
            Assert.Equal(Scripted.InitFailureMessage, boot.sdkInitErrorMsg!.text);
            Assert.DoesNotContain(StartupContants.before_app_update, Steps);
            Click(boot.sdkInitErrorDialog, "重试");
        }
        StepUntilStep(StartupContants.wait_for_login_gui);

        Assert.False(boot.sdkInitErrorDialog!.activeSelf);
        Assert.Equal(failures + 1, Steps.Count(s => s == StartupContants.before_init_sdk));
        Assert.Equal(failures + 1, Scripted.Requests.Count(r => r == ProxyEvent.SDK_INIT));
        Assert.Equal(1, EnterGameCalls);
    }

    [Fact]
    public void A_failing_configuration_host_shows_the_retry_dialog_and_the_retry_goes_on()
    {
        WriteConfig();
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 503, Path = ConfigPath });
        DefaultStartup boot = Boot();
        StepUntil(() => boot.remoteConfigErrorDialog!.activeSelf);
        // Extra frames prove that the flow is held by the dialog and does not move on to parsing
        // or the SDK behind it.
        Step(5);

        Assert.Equal(boot.getClientConfigFailedString, boot.msgInfo!.text);
        Assert.DoesNotContain(StartupContants.parse_w001_success, Steps);
        Assert.DoesNotContain(ProxyEvent.SDK_INIT, Scripted.Requests);

        Server.Faults.Clear();
        Click(boot.remoteConfigErrorDialog!, "重试");
        Assert.False(boot.remoteConfigErrorDialog!.activeSelf);
        StepUntilStep(StartupContants.wait_for_login_gui);

        // The step counts once for the request that got the 503 and once for the retry.
        Assert.Equal(2, Steps.Count(s => s == StartupContants.send_w001));
        Assert.Equal(1, EnterGameCalls);
    }

    /// <summary>
    /// The running version is below 9.0.0, so a range starting at 9.0.0 forces the update, while
    /// one starting at 0.0.0 contains the version and makes the update optional.
    /// </summary>
    [Theory]
    [InlineData("9.0.0-9.0.0", "AppUpdateForceDialog")]
    [InlineData("0.0.0-9.0.0", "AppUpdateOptionalDialog")]
    public void An_application_update_waits_at_its_dialog(string range, string dialogName)
    {
        WriteConfig("\"update_range\":\"" + range + "\"");
        DefaultStartup boot = Boot();
        StepUntilStep(StartupContants.before_app_update);
        Step(3);

        var dialog = dialogName == "AppUpdateForceDialog" ? boot.appUpdateForceDialog! : boot.appUpdateOptionalDialog!;
        Assert.True(dialog.activeSelf);
        Assert.Equal(dialogName, dialog.name);
        Assert.DoesNotContain(StartupContants.before_res_update, Steps);

        // The optional dialog can be skipped and the boot then runs to its end; for the forced one
        // the test stops at the waiting dialog.
        if (dialog == boot.appUpdateOptionalDialog)
        {
            Click(dialog, "跳过");
            StepUntilStep(StartupContants.wait_for_login_gui);
            Assert.False(dialog.activeSelf);
        }
    }

    [Fact]
    public void Content_nodes_without_an_address_are_skipped_and_the_boot_goes_on_to_the_server_list()
    {
        // "broken" has no "$" and "unfilled$" has nothing behind it. Both are dropped, which
        // leaves no node at all, so the resource update is passed over with an error in the log
        // and the boot still finishes.
        WriteConfig("\"cdn_list\":\"broken,unfilled$\"");
        Boot();
        StepUntilStep(StartupContants.wait_for_login_gui);

        Assert.True(Log.Contains(LogLevel.Warning, "cdn_list entry without \"$\" skipped: broken"));
        Assert.True(Log.Contains(LogLevel.Warning, "cdn_list entry with an empty address skipped: unfilled$"));
        Assert.True(Log.Contains(LogLevel.Error, "[DefaultStartup] ClientConfig cdn_list is empty, skip ResUpdate!"));
        Assert.DoesNotContain(StartupContants.update_check_patches, Steps);
        Assert.Contains(StartupContants.before_serverlist_update, Steps);
    }

    [Fact]
    public void A_failing_update_manifest_shows_the_update_dialog_and_its_retry_restarts_the_update()
    {
        WriteConfig();
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 500, Path = PatchesPath });
        DefaultStartup boot = Boot();
        StepUntil(() => boot.updateErrorDialog!.activeSelf);

        Assert.Equal(boot.checkPatchesErrorString, boot.updateErrorText!.text);
        Assert.Contains(StartupContants.update_check_patches_error, Steps);

        Server.Faults.Clear();
        Click(boot.updateErrorDialog!, "重试");
        StepUntilStep(StartupContants.wait_for_login_gui);

        Assert.Contains(StartupContants.update_restart_download_patch, Steps);
        // One check met the 500, the other came from the retry.
        Assert.Equal(2, Steps.Count(s => s == StartupContants.update_check_patches));
    }

    [Fact]
    public void Entering_the_game_a_second_time_does_nothing()
    {
        WriteConfig();
        DefaultStartup boot = Boot();
        StepUntilStep(StartupContants.wait_for_login_gui);
        var first = boot.loadLevelOperation;

        boot.EnterGameScene();

        // An unchanged operation object shows that no second scene load replaced the first.
        Assert.Same(first, boot.loadLevelOperation);
        Assert.Equal(1, EnterGameCalls);
        Assert.Equal(1, Steps.Count(s => s == StartupContants.wait_for_login_gui));
    }

    [Fact]
    public void A_failing_enter_game_callback_stops_before_the_start_scene()
    {
        WriteConfig();
        // The exception does not escape into the frame loop. The last step is still reported, so
        // the wait below returns; the sign of the failure is that no load operation exists and an
        // error is logged.
        DefaultStartup.onBeforeEnterGame = () => throw new InvalidOperationException("init.lua failed");
        DefaultStartup boot = Boot();
        StepUntilStep(StartupContants.wait_for_login_gui);

        Assert.Null(boot.loadLevelOperation);
        Assert.True(Log.Contains(LogLevel.Error, "the enter-game callback failed"));
    }
}
