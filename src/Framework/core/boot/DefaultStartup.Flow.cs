/*
 * Takes the game from launch to its start scene as a chain in which each stage starts the next,
 * partly by coroutine and partly by callback. StartRoutine waits for permissions and, if
 * configured, the expansion file, then sets up the managers and requests the remote configuration.
 * From there the answers drive it: configuration, bulletin, SDK initialisation, application
 * version, resource update, server list, EnterGameScene. The waiting coroutines and the message
 * handler share only flags such as permissionCheckDone and obbCheckDone. A stage that fails with a
 * dialog goes no further until a bound button calls its retry method.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Tovrell;

// The steps of one launch, the service answers that move them on, and the buttons the template binds.
public partial class DefaultStartup
{
    /// <summary>
    /// The handler as it was subscribed; null means there is nothing to unsubscribe, which is how
    /// OnDestroy tells whether StartRoutine ever got that far.
    /// </summary>
    private Action<string>? _onSdkMessage;

    /// <summary>
    /// Read through this property so that a launch without loaded settings stops with a clear
    /// message instead of a null reference somewhere later in the chain.
    /// </summary>
    private static AppConfig Settings => AppConfig.Instance
        ?? throw new InvalidOperationException("The per-product settings are not loaded; AppConfig.Initialize runs in the first start-up hook.");

    private void Start() => StartCoroutine(StartRoutine());

    /// <summary>
    /// The server-list manager is also released in UpdateServerlistComplete, so after a full launch
    /// this is its second Deinitialize; after an early exit it may come before any Initialize.
    /// </summary>
    private void OnDestroy()
    {
        AppConfigManager.Deinitialize();
        ServerlistManager.Deinitialize();
        // The event belongs to the proxy class, not to this object, so a handler left on it would
        // keep the destroyed component reachable and still being called.
        if (_onSdkMessage is not null) SDKProxyManager.onMsgFromSDKProxy -= _onSdkMessage;
        _onSdkMessage = null;
    }

    /// <summary>
    /// Runs with false when the application returns to the foreground. Setting the flag here
    /// releases the loop in CheckPermissions without any SDK answer; the flag is only ever raised,
    /// so a later pause changes nothing.
    /// </summary>
    private void OnApplicationPause(bool pause)
    {
        // The player may grant the permission in the system settings and come back.
        if (!pause && !permissionCheckDone && SDKProxyManager.Get("HasRequisiteSelfPermissions") == "0")
            permissionCheckDone = true;
    }

    private IEnumerator StartRoutine()
    {
        // Subscribing comes before the first request, because the permission and expansion-file
        // waits below end through answers that arrive in this handler.
        _onSdkMessage ??= OnMsgFromSDKProxy;
        SDKProxyManager.onMsgFromSDKProxy += _onSdkMessage;
        // Started without yielding, so the splash delay runs beside the permission check and does
        // not hold up the launch.
        StartCoroutine(CloseSplash());
        yield return CheckPermissions();
        if (Settings.UseOBB)
        {
            // The package path is asked for only after the wait, when the SDK has reported the
            // expansion file as complete.
            yield return CheckObb();
            ResourceManager.PackagePath = SDKProxyManager.Get("ObbPath");
        }
        // The listener is registered in here, so this must come before the configuration is
        // requested; its success or failure callback is what carries the launch on after this
        // coroutine ends.
        SetupManagers();
        ShowMessage(getClientConfigString);
        AppConfigManager.LoadRemoteClientConfig();
    }

    private static IEnumerator CloseSplash()
    {
        yield return new WaitForSeconds(SplashCloseDelay);
        SDKProxyManager.Send(ProxyEvent.SDK_CLOSE_SPLASH, new EmptyEventData());
    }

    /// <summary>
    /// An answer of "0" from the proxy lets the launch pass at once. Otherwise either the game's
    /// own dialog is shown, whose button is expected to send the request, or the request is sent
    /// directly. The loop then polls once a frame until OnPermissionAnswer or OnApplicationPause
    /// raises the flag.
    /// </summary>
    private IEnumerator CheckPermissions()
    {
        if (SDKProxyManager.Get("HasRequisiteSelfPermissions") == "0")
        {
            permissionCheckDone = true;
            yield break;
        }
        if (Settings.UseGamePermissionUI) SetShown(permissionsDialog, true);
        else SDKProxyManager.Send(ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, new EmptyEventData());
        while (!permissionCheckDone) yield return null;
        // All three dialogs are hidden because the flag can be raised while any one of them is
        // open, for example on return from the system settings.
        SetShown(permissionsDialog, false);
        SetShown(permissionsDialogWithRetry, false);
        SetShown(permissionsDialogWithSetting, false);
    }

    /// <summary>
    /// Ends when an SDK_CHECK_OBB answer carries a percent of exactly "100". Other answers only
    /// move the progress display, and RetryCheckOBB can send the request again while this loop
    /// waits.
    /// </summary>
    private IEnumerator CheckObb()
    {
        SDKProxyManager.Send(ProxyEvent.SDK_CHECK_OBB, new EmptyEventData());
        SetShown(obbUpdate, true);
        while (!obbCheckDone) yield return null;
        SetShown(obbUpdate, false);
    }

    /// <summary>
    /// Each manager gets its locale and paths before its Initialize call. The content addresses are
    /// not known yet; StartResUpdate fills them in once the remote configuration has arrived.
    /// </summary>
    private void SetupManagers()
    {
        AppConfig settings = Settings;
        ResourceDebugHelper.Initialize(settings.ResDebugServer, settings.ResDebugVFS, settings.ResDebugAssets, settings.DevelopmentBuild);
        ResourceManager.Locale = settings.Locale;
        ResourceManager.Initialize();

        UpdateManager.Locale = settings.PatchLocale;
        UpdateManager.HomePath = AppConfigManager.PatchesHomePath;
        UpdateManager.PatchesPath = AppConfigManager.PatchesPath;
        UpdateManager.MainPkgsPath = AppConfigManager.MainPkgsPath;
        UpdateManager.PatchesJsonPath = AppConfigManager.PatchesJsonPath;
        UpdateManager.CacheJsonPath = AppConfigManager.PatchesCacheJsonPath;
        UpdateManager.Initialize();

        AppConfigManager.ClientListener = this;
        AppConfigManager.ChannelCode = SDKProxyManager.Get("ChannelCode");
    }

    // ---- remote configuration and bulletin

    public void OnLoadRemoteAppCfgFailed(string errorInfo)
    {
        // The launch rests here: nothing further runs until RetryRemoteClientConfig asks for the
        // configuration again.
        Logger.LogWarning("[DefaultStartup] remote configuration failed: " + errorInfo);
        ShowMessage(getClientConfigFailedString);
        SetShown(remoteConfigErrorDialog, true);
    }

    /// <summary>
    /// The next stage is not started from here. It begins in OnShowBulletinEnd, so the bulletin
    /// step has to end in that callback for the SDK to be initialised.
    /// </summary>
    public void OnLoadRemoteAppCfgSuccess()
    {
        ShowMessage(getClientConfigSuccessString);
        if (AppConfigManager.IsPreStatus()) SetShown(goPreStatus, true);
        AppConfigManager.ShowBulletin();
    }

    public void RetryRemoteClientConfig()
    {
        SetShown(remoteConfigErrorDialog, false);
        AppConfigManager.LoadRemoteClientConfig();
    }

    public void OnShowBulletin(string strUrl)
    {
        if (!Engine.Object.IsAlive(webview))
        {
            // A template without a page view cannot show the bulletin; the boot must not wait for it.
            Logger.LogWarning("[DefaultStartup] no bulletin view in the boot screen; bulletin skipped");
            OnShowBulletinEnd();
            return;
        }
        SetShown(bulletin, true);
        Bulletin.Open(webview!, strUrl);
    }

    /// <summary>
    /// The single way on from the bulletin stage, reached when a bulletin is over and directly from
    /// OnShowBulletin when there is no view. The view is checked again because of that second
    /// route.
    /// </summary>
    public void OnShowBulletinEnd()
    {
        SetShown(bulletin, false);
        if (Engine.Object.IsAlive(webview)) Bulletin.Close(webview);
        InitSDK();
    }

    // ---- SDK initialisation and its answers

    private void InitSDK()
    {
        ReportStep(StartupContants.before_init_sdk);
        // The language goes out ahead of the initialisation request, and RetryInitSDK repeats both
        // in the same order.
        SDKProxyManager.Send(ProxyEvent.SDK_SET_LANGUAGE, new SDKSetLanguageEventData { language = Settings.Locale });
        SDKProxyManager.Send(ProxyEvent.SDK_INIT, new SDKInitEventData
        {
            is_use_https = Flag(AppConfigManager.IsUseHttps()),
            is_in_sh_state = Flag(AppConfigManager.GetIsInReviewState()),
            is_use_sh_url = Flag(AppConfigManager.GetIsUseReviewUrl()),
            isMainLand = Flag(AppConfigManager.GetIsMainLand()),
            is_preStatus = Flag(AppConfigManager.IsPreStatus()),
            is_showInitView = "1",
        });
    }

    /// <summary>
    /// The SDK event data carries switches as the strings "1" and "0", not as JSON booleans.
    /// </summary>
    private static string Flag(bool on) => on ? "1" : "0";

    public void RetryInitSDK()
    {
        SetShown(sdkInitErrorDialog, false);
        InitSDK();
    }

    /// <summary>Every SDK answer reaches every subscriber; the event name says which request it answers.</summary>
    public void OnMsgFromSDKProxy(string str)
    {
        ProxyEventObject<SDKCommonResult> message;
        try
        {
            message = ProxyEventObject<SDKCommonResult>.FromJson(str);
        }
        catch (JsonException)
        {
            return; // not an answer of this shape; other subscribers may read it
        }
        // An answer without event data is read as an empty result, so the code comparisons below
        // have an object to work on.
        SDKCommonResult result = message.eventData ?? new SDKCommonResult();
        switch (message.eventName)
        {
            case ProxyEvent.SDK_INIT:
                // Success is the only route to the version check. Any other code leaves the launch
                // at the error dialog until RetryInitSDK is called.
                if (result.code == ProxyEvent.CODE_SUCCESS)
                {
                    CheckBuiltinAppUpdate();
                    break;
                }
                Logger.LogWarning("[DefaultStartup] SDK initialisation failed: " + result.code + " " + result.msg);
                SetShown(sdkInitErrorDialog, true);
                SetText(sdkInitErrorMsg, result.msg);
                break;
            case ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS:
                OnPermissionAnswer(result);
                break;
            case ProxyEvent.SDK_CHECK_OBB:
                // The sizes and the speed arrive as strings and are parsed by the display method;
                // completion is judged from percent alone, so unreadable numbers cannot keep the
                // wait from ending.
                OnOBBDownloadProgress(result.obj.currentSize, result.obj.totalSize, result.obj.speed);
                if (result.obj.percent == "100") obbCheckDone = true;
                break;
        }
    }

    /// <summary>
    /// Success releases CheckPermissions. A refusal quits the application when the game has no
    /// permission dialogs of its own; otherwise the flag stays down and one follow-up dialog takes
    /// the place of the first.
    /// </summary>
    private void OnPermissionAnswer(SDKCommonResult result)
    {
        if (result.code == ProxyEvent.CODE_SUCCESS)
        {
            permissionCheckDone = true;
            return;
        }
        if (!Settings.UseGamePermissionUI)
        {
            Logger.LogWarning("[DefaultStartup] UsePermissionUI: false, exit...");
            Exit();
            return;
        }
        SetShown(permissionsDialog, false);
        bool never = result.obj.neverNotify == "1";
        // The dialog that does not apply is hidden before the other is shown, since an earlier
        // refusal may have left it open. With neverNotify at "1" the player is sent to the system
        // settings; with any other value a retry is offered.
        SetShown(never ? permissionsDialogWithRetry : permissionsDialogWithSetting, false);
        SetShown(never ? permissionsDialogWithSetting : permissionsDialogWithRetry, true);
    }

    /// <summary>Shows the expansion-file download; numbers that do not parse leave the panel as it was.</summary>
    public void OnOBBDownloadProgress(string currentSize, string totalSize, string speed)
    {
        ShowMessage("");
        if (!long.TryParse(currentSize, NumberStyles.Integer, CultureInfo.InvariantCulture, out long current)
            || !long.TryParse(totalSize, NumberStyles.Integer, CultureInfo.InvariantCulture, out long total)
            || !long.TryParse(speed, NumberStyles.Integer, CultureInfo.InvariantCulture, out long rate))
            return;
        float progress = DownloadProgress.Of(current, total);
        if (obbProgressBar is not null) obbProgressBar.size = progress;
        // The percentage is formatted first and passed in as text, so the translated template only
        // needs plain placeholders for name, percentage and sizes.
        SetText(obbSizeText, string.Format(CultureInfo.CurrentCulture, patchDownloadingString, "main.obb",
            string.Format(CultureInfo.CurrentCulture, "{0:P2}", progress), FormatSize(current) + "/" + FormatSize(total)));
        SetText(obbSpeedText, FormatSize(rate) + "/s");
    }

    public void RequestRequisitePermissions() => SDKProxyManager.Send(ProxyEvent.SDK_CHECK_REQUISITE_PERMISSIONS, new EmptyEventData());

    public void OpenPermissionsSetting() => SDKProxyManager.Send(ProxyEvent.SDK_OPEN_PERMISSION_SETTING, new EmptyEventData());

    public void RetryCheckOBB() => SDKProxyManager.Send(ProxyEvent.SDK_CHECK_OBB, new EmptyEventData());

    public void Exit()
    {
        Logger.LogWarning("[DefaultStartup] Quit application...");
        Application.Quit();
    }

    // ---- application version

    private void CheckBuiltinAppUpdate()
    {
        ReportStep(StartupContants.before_app_update);
        ShowMessage(checkAppUpdateString);
        UpdateType kind = Settings.UseAppUpdate ? CheckUpdateVersion() : UpdateType.None;
        // Only the default case continues by itself. The optional dialog can lead on through
        // SkipAppUpdate, while the mandatory one has no such route, so the launch ends there.
        switch (kind)
        {
            case UpdateType.Optional:
                SetShown(appUpdateOptionalDialog, true);
                break;
            case UpdateType.Force:
                SetShown(appUpdateForceDialog, true);
                break;
            default:
                CheckResUpdate();
                break;
        }
    }

    /// <summary>
    /// Classifies the running version against the configuration's "update_range" ("force-optional"): below the
    /// first version the update is mandatory, below the second it is offered.
    /// </summary>
    public UpdateType CheckUpdateVersion()
    {
        // A missing configuration gives an empty string, which splits into one part and so counts
        // as a format error. With "1.2.0-1.5.0", version 1.1.0 is forced, 1.3.0 is offered the
        // update and 1.5.0 passes.
        string[] range = (AppConfigManager.ClientConfig?.update_range ?? "").Split('-');
        if (range.Length < 2)
        {
            Logger.LogWarning("[DefaultStartup] update_range format error, skip update check");
            return UpdateType.None;
        }
        string running = Application.version;
        // The mandatory bound is tested first, because a version below it is normally below the
        // second bound too and would otherwise be classed as optional.
        if (AppConfigManager.CheckVersion(range[0], running) > 0) return UpdateType.Force;
        if (AppConfigManager.CheckVersion(range[1], running) > 0) return UpdateType.Optional;
        return UpdateType.None;
    }

    public void OpenURLForUpdate() => Application.OpenURL(AppConfigManager.ClientConfig?.app_download_url);

    public void SkipAppUpdate()
    {
        SetShown(appUpdateOptionalDialog, false);
        CheckResUpdate();
    }

    // ---- resource update (its callbacks are in the update part)

    private void CheckResUpdate()
    {
        ReportStep(StartupContants.before_res_update);
        ShowMessage(checkResUpdateString);
        if (!Settings.UseResUpdate)
        {
            ServerlistUpdate();
            return;
        }
        // StartResUpdate picks a node by index and so needs at least one. Without nodes the update
        // is skipped and the launch carries on with the resources already on the device.
        List<CdnNode> nodes = AppConfigManager.ClientConfig?.GetCdnNodes() ?? new List<CdnNode>();
        if (nodes.Count == 0)
        {
            Logger.LogError("[DefaultStartup] ClientConfig cdn_list is empty, skip ResUpdate!");
            ServerlistUpdate();
            return;
        }
        StartResUpdate(nodes);
    }

    // ---- server list and entering the game

    private void ServerlistUpdate()
    {
        ReportStep(StartupContants.before_serverlist_update);
        // Hidden here because a finished update arrives with the progress panel still open.
        SetShown(resUpdate, false);
        ShowMessage(checkServerListUpdateString);
        ServerlistManager.Initialize();
        ServerlistManager.RemoteUrl = AppConfigManager.FixProtocol(AppConfigManager.GetCurDomain());
        string group = AppConfigManager.ClientConfig?.serverlist_group ?? "";
        // An empty group in the configuration falls back to the channel code, which SetupManagers
        // read from the SDK.
        ServerlistManager.Group = group.Length > 0 ? group : AppConfigManager.ChannelCode;
        ServerlistManager.Version = AppConfigManager.ClientConfig?.server_list_version ?? "";
        ServerlistManager.LocalPath = AppConfigManager.ServerlistZipPath;
        ServerlistManager.ServerlistListener = this;
        ServerlistManager.UpdateServerlist();
    }

    public void OnDownloadServerlistSuccess()
    {
        AppConfigManager.ServerListUpdateSuccess = true;
        ReportStep(StartupContants.update_serverlist_success);
        UpdateServerlistComplete();
    }

    /// <summary>
    /// A failed download does not stop the launch: it continues like the other two outcomes, but
    /// ServerListUpdateSuccess is left untouched.
    /// </summary>
    public void OnDownloadServerlistFailed(string errorInfo)
    {
        Logger.LogWarning("[DefaultStartup] server list download failed: " + errorInfo);
        ReportStep(StartupContants.update_serverlist_error);
        UpdateServerlistComplete();
    }

    public void OnDownloadServerlistNoUpdate()
    {
        ReportStep(StartupContants.update_no_serverlist);
        UpdateServerlistComplete();
    }

    /// <summary>Mounts whatever server-list archive the device holds, lets the manager go and enters the game.</summary>
    public virtual void UpdateServerlistComplete()
    {
        // Mounting comes before the manager is released and before the game is entered, so the
        // game's scripts start with the server list in place.
        ServerlistManager.MountPath();
        ServerlistManager.Deinitialize();
        EnterGameScene();
    }

    /// <summary>
    /// Hands over to the game once: the enter-game callback (the Lua environment and its entry script), then
    /// the start scene through the resource manager. An entry script that fails stops here, before the scene.
    /// </summary>
    public void EnterGameScene()
    {
        // The operation is set only once the scene load has begun, so a repeated call after that
        // does nothing, while a call after a failed callback may try again.
        if (loadLevelOperation is not null) return;
        ReportStep(StartupContants.wait_for_login_gui);
        ShowMessage("");
        // Published before the callback runs, so scripts started by it can already read the
        // version. The value is the one OnUpdateLocalResVersion last composed.
        AppConfigManager.CurVersion = currAppVersion;
        Debug.Log("[DefaultStartup] entering the game after steps "
            + string.Join(",", CollectionManager.StartupCollection.Reported));
        try
        {
            onBeforeEnterGame?.Invoke();
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            Logger.LogError("[DefaultStartup] the enter-game callback failed; the start scene is not loaded");
            return;
        }
        // The local copy keeps the completion message naming the scene that was requested, even if
        // the field changes during the load.
        string scene = startScene;
        loadLevelOperation = ResourceManager.LoadLevelAsync(scene, false, _ => Debug.Log("[DefaultStartup] start scene loaded: " + scene));
    }
}
