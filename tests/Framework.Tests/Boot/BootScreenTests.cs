/*
 * Calls single operations of the boot screen directly and checks what each leaves behind: a
 * result, a text, a bar, an active dialog, a reported step or a log line. Screen registers and
 * initialises the app config before it instantiates the template, and UseConfig then replaces the
 * static client config that the screen reads. As no frames are stepped, a waiting prompt is
 * advanced by hand with MoveNext.
 */
using System.Globalization;
using Engine;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Boot;

/// <summary>The boot screen's own rules, on a template copy that is not started: version ranges, sizes, progress, prompts and SDK answers.</summary>
public sealed class BootScreenTests : CoreTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the recorder holds the
    /// lines of one case.
    /// </summary>
    private readonly LogRecorder _log;

    public BootScreenTests() => _log = new LogRecorder(); // after the base has cleared the appenders

    /// <summary>
    /// The edit reaches the config before Initialize makes it current, so a test can switch on a
    /// flag the screen reads, as the permission test does.
    /// </summary>
    private static DefaultStartup Screen(Action<AppConfig>? edit = null)
    {
        RegisterConfig("demo", edit);
        AppConfig.Initialize("demo");
        // Not stepped: the copy never starts, so only the operations called here run.
        return Engine.Object.Instantiate(DefaultStartupTemplate.Create("cn")).GetComponent<DefaultStartup>()!;
    }

    private static void UseConfig(string json) => AppConfigManager.ClientConfig = ClientConfig.FromJson(json);

    /// <summary>
    /// The range reads lower-upper. Below the lower bound the update is forced (0.9.0), between the
    /// bounds it is optional (1.1.0), and from the upper bound on there is none (1.2.0, 1.3.0). A
    /// third part changes nothing. Bounds of two numbers give None without a warning, whereas a
    /// text without "-", the empty one included, gives None with a warning.
    /// </summary>
    [Theory]
    [InlineData("1.0.0-1.2.0", "0.9.0", DefaultStartup.UpdateType.Force, false)]
    [InlineData("1.0.0-1.2.0", "1.1.0", DefaultStartup.UpdateType.Optional, false)]
    [InlineData("1.0.0-1.2.0", "1.2.0", DefaultStartup.UpdateType.None, false)]
    [InlineData("1.0.0-1.2.0", "1.3.0", DefaultStartup.UpdateType.None, false)]
    [InlineData("1.0.0-1.2.0-9.0.0", "1.3.0", DefaultStartup.UpdateType.None, false)]
    [InlineData("1.0-2.0", "1.1.0", DefaultStartup.UpdateType.None, false)]
    [InlineData("1.0.0", "0.9.0", DefaultStartup.UpdateType.None, true)]
    [InlineData("", "0.9.0", DefaultStartup.UpdateType.None, true)]
    public void The_version_check_classifies_the_running_version(string range, string version, DefaultStartup.UpdateType expected, bool warns)
    {
        DefaultStartup screen = Screen();
        UseConfig("{\"update_range\":\"" + range + "\"}");
        Application.version = version;

        Assert.Equal(expected, screen.CheckUpdateVersion());
        Assert.Equal(warns, _log.Contains(LogLevel.Warning, "[DefaultStartup] update_range format error, skip update check"));
    }

    /// <summary>
    /// A unit is left only when its limit is exceeded: 1024 still reads as bytes and 1025 becomes
    /// 1025 / 1024 = 1.00KB. In the same way 1048576 is 1,024.00KB and one byte more is 1.00MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.00B")]
    [InlineData(1024L, "1,024.00B")]
    [InlineData(1025L, "1.00KB")]
    [InlineData(1536L, "1.50KB")]
    [InlineData(1048576L, "1,024.00KB")]
    [InlineData(1048577L, "1.00MB")]
    public void Sizes_read_in_bytes_kilobytes_and_megabytes(long size, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // The separators in the expected texts belong to en-US, so the culture is fixed for the
        // call and put back in the finally block even when the assertion throws.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(expected, DefaultStartup.FormatSize(size));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Progress_without_a_total_shows_zero_and_never_NaN()
    {
        DefaultStartup screen = Screen();
        // Starting at a half proves that the call writes the zero; a bar already at zero would
        // pass untouched.
        screen.resProgressBar!.size = 0.5f;

        // Both the current and the total size are zero here, and a plain floating-point division
        // of the two would give NaN.
        screen.OnPatchDownloadProgress("0_1.pkg", 0, 0, 0, "");

        Assert.Equal(0f, screen.resProgressBar.size);
        Assert.DoesNotContain("NaN", screen.resSizeText!.text);
        Assert.StartsWith("更新文件(0_1.pkg)下载中", screen.resSizeText.text);
    }

    /// <summary>
    /// The notify size counts in kilobytes: "1024" stands for 1048576 bytes, and a download of
    /// exactly that size does not ask while one byte more does. An empty, zero or non-numeric
    /// setting means no question at all.
    /// </summary>
    [Theory]
    [InlineData("", 1048577L, false)]
    [InlineData("0", 1048577L, false)]
    [InlineData("abc", 1048577L, false)]
    [InlineData("1024", 1048576L, false)]
    [InlineData("1024", 1048577L, true)]
    public void The_download_prompt_asks_only_above_the_notify_size(string notifySize, long total, bool asks)
    {
        DefaultStartup screen = Screen();
        UseConfig("{\"res_notify_size\":\"" + notifySize + "\"}");

        // Advanced by hand in place of the frame loop: MoveNext returns true while the prompt
        // waits for the player and false once the download may go on.
        var prompt = screen.OnShouldStartDownload(total);
        bool waits = prompt.MoveNext();

        Assert.Equal(asks, waits);
        Assert.Equal(asks, screen.shouldDownloadDialog!.activeSelf);
        if (!asks) return;
        Assert.Contains("1.00MB", screen.shouldDownloadText!.text);
        // Still waiting without an answer; GoOnDownload then plays the player's consent, and the
        // next advance ends the prompt.
        Assert.True(prompt.MoveNext());
        screen.GoOnDownload();
        Assert.False(prompt.MoveNext());
    }

    /// <summary>
    /// Only "1" leads to the dialog that points to the settings; "0" and an empty value lead to the
    /// one offering a retry.
    /// </summary>
    [Theory]
    [InlineData("1", "PermissionsDialogWithSetting")]
    [InlineData("0", "PermissionsDialogWithRetry")]
    [InlineData("", "PermissionsDialogWithRetry")]
    public void A_refused_permission_shows_the_matching_dialog(string neverNotify, string shown)
    {
        DefaultStartup screen = Screen(c => c.UseGamePermissionUI = true);
        // Opened by hand, as the screen never started; the refusal has to close it before its
        // follow-up dialog shows.
        screen.permissionsDialog!.SetActive(true);

        screen.OnMsgFromSDKProxy("{\"eventName\":\"doCheckRequisitePermissions\",\"eventData\":{\"code\":\"101\",\"obj\":{\"neverNotify\":\"" + neverNotify + "\"}}}");

        Assert.False(screen.permissionsDialog.activeSelf);
        Assert.Equal(shown == "PermissionsDialogWithSetting", screen.permissionsDialogWithSetting!.activeSelf);
        Assert.Equal(shown == "PermissionsDialogWithRetry", screen.permissionsDialogWithRetry!.activeSelf);
        Assert.False(screen.permissionCheckDone);
    }

    [Fact]
    public void A_refused_permission_without_the_game_dialogs_quits()
    {
        // The config is left unedited, so the game's own permission dialogs are off and a refusal
        // has nothing to show.
        DefaultStartup screen = Screen();

        screen.OnMsgFromSDKProxy("{\"eventName\":\"doCheckRequisitePermissions\",\"eventData\":{\"code\":\"101\"}}");

        Assert.True(_log.Contains(LogLevel.Warning, "[DefaultStartup] UsePermissionUI: false, exit..."));
        Assert.True(Application.isQuitRequested);
    }

    /// <summary>
    /// The check ends at 100 percent; 99.5 leaves it open, so the value is not rounded up.
    /// </summary>
    [Theory]
    [InlineData("99.5", false)]
    [InlineData("100", true)]
    public void Expansion_file_answers_fill_the_panel_and_the_last_ends_the_check(string percent, bool done)
    {
        DefaultStartup screen = Screen();

        screen.OnMsgFromSDKProxy("{\"eventName\":\"doCheckObb\",\"eventData\":{\"code\":\"100\",\"obj\":{\"currentSize\":\"512\",\"totalSize\":\"1024\",\"speed\":\"2048\",\"percent\":\"" + percent + "\"}}}");

        // The bar follows the sizes, 512 / 1024 = 0.5, and not the percent field, which is 99.5 or
        // 100 here.
        Assert.Equal(0.5f, screen.obbProgressBar!.size);
        Assert.StartsWith("更新文件(main.obb)下载中", screen.obbSizeText!.text);
        Assert.Equal(done, screen.obbCheckDone);
    }

    [Fact]
    public void Only_packages_of_the_engine_type_are_mounted_and_failures_do_not_stop_the_rest()
    {
        DefaultStartup screen = Screen();
        ResourceManager.Initialize();
        string folder = Path.Combine(DataFolder, "pkgs");
        Directory.CreateDirectory(Path.Combine(folder, "mounted"));
        // One package has no file and must fail, one is an existing folder and mounts, and the
        // wwise one has no file either: the absence of an error about it shows that mounting was
        // never tried.
        var packages = new List<ResPkg>
        {
            new MainPkg { Name = "missing.pkg", Path = Path.Combine(folder, "missing.pkg"), IsNew = true },
            new Patch { Name = "mounted", Path = Path.Combine(folder, "mounted"), IsNew = true },
            new Patch { Type = "wwise", Name = "wwise_0_1.pkg", Path = Path.Combine(folder, "wwise_0_1.pkg") },
        };
        // Reset before the call because a finished patch update runs straight on into the server
        // list step, as the last assertion shows.
        ServerlistManager.ResetState();

        screen.OnPatchUpdateSuccess(packages);

        // The screen keeps the very list it was given, in a static field, so it outlives this
        // screen.
        Assert.Same(packages, DefaultStartup.respkgs);
        Assert.True(_log.Contains(LogLevel.Error, "[DefaultStartup] Mount patch failed:missing.pkg"));
        Assert.False(_log.Contains(LogLevel.Error, "wwise_0_1.pkg"));
        Assert.Contains(StartupContants.update_mount_patch_failed, CollectionManager.StartupCollection.Reported);
        Assert.Contains(StartupContants.before_serverlist_update, CollectionManager.StartupCollection.Reported);
    }

    [Fact]
    public void Every_text_of_the_template_uses_the_font_the_host_passes_in()
    {
        // The font file has to be installed on the machine; otherwise ReadAllBytes throws and the
        // test fails before it creates a template.
        var font = new Font(File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"), 0, "host font");
        // The true argument takes in inactive children, which matters because most dialogs' texts
        // sit under hidden objects.
        Engine.UI.Text[] withFont = DefaultStartupTemplate.Create("cn", font: font).GetComponentsInChildren<Engine.UI.Text>(true);
        Engine.UI.Text[] without = DefaultStartupTemplate.Create("en").GetComponentsInChildren<Engine.UI.Text>(true);

        // Assert.All passes on an empty collection, so this guards against a search that found no
        // texts.
        Assert.True(withFont.Length > 20);
        Assert.All(withFont, t => Assert.Same(font, t.font));
        Assert.All(without, t => Assert.Null(t.font));
    }

    public override void Dispose()
    {
        // Closed before the base class tears down, the reverse of the order in which the two were
        // set up.
        _log.Dispose();
        base.Dispose();
    }
}
