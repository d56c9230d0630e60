/*
 * Boots with a bulletin that is due and checks that its page opens ahead of the SDK initialisation
 * and holds the flow until the player closes it. The page comes from the local content server, the
 * clock is a replaceable static function, and opened links are caught by a recorder. Clock, config
 * and page must be ready before Boot.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Boot;

public sealed class BulletinFlowTests : BootFlowTest
{
    /// <summary>
    /// The last part, "ch", is the channel code that the scripted SDK returns.
    /// </summary>
    private const string Page = "/GameConfig/demo/bulletin/ch.html";

    /// <summary>
    /// Takes the place of the platform's opener, so a link is recorded and no browser starts.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();

        public void Open(Uri url) => Opened.Add(url);
    }

    [Fact]
    public void A_due_bulletin_is_shown_as_text_and_closing_it_goes_on_to_the_SDK()
    {
        // The fixed time lies between the two ends of bulletin_date; with the real clock the
        // bulletin would stop being due.
        AppConfigManager.s_localNow = () => new DateTime(2026, 5, 1, 12, 0, 0);
        WriteConfig("\"bulletin_date\":\"2026-04-30 00:00:00_2026-05-02 00:00:00\",\"domain_dyn_conf\":\"" + Host() + "\",\"version_bulletin\":\"3\"");
        WriteFile(Page, "<html><head><title>t</title><script>evil()</script></head><body><h1>公告</h1><p>维护&amp;更新</p>"
            + "<a href=\"https://example.test/news\">news</a> <a href=\"javascript:alert(1)\">x</a></body></html>");
        var opener = new RecordingOpener();
        Application.urlOpener = opener;

        DefaultStartup boot = Boot();
        StepUntil(() => boot.webview!.IsShown);

        var fade = boot.webview!.page!.GetComponent<Engine.UI.CanvasGroup>()!;
        float startAlpha = fade.alpha;
        // Fifteen frames of 0.04 s, 0.6 s in all, are enough for the fade to reach full opacity.
        Step(15, 0.04f);

        Assert.True(startAlpha < 0.5f, startAlpha.ToString());
        Assert.Equal(1f, fade.alpha);
        Assert.True(boot.bulletin!.activeSelf);
        Assert.Equal("http://" + Host() + Page + "?v=3", boot.webview!.Url);
        // Tags are dropped, blocks become lines, the entity is decoded and the script's content is
        // left out.
        Assert.StartsWith("公告\n维护&更新\nnews", boot.webview.content!.text);
        Assert.DoesNotContain("evil", boot.webview.content.text);
        Assert.DoesNotContain(StartupContants.before_init_sdk, Steps);
        // Links are numbered in page order. The https link goes to the opener, while the
        // javascript one is refused with false and never reaches it.
        Assert.True(boot.webview.OpenLink(0));
        Assert.False(boot.webview.OpenLink(1));
        Assert.Equal([new Uri("https://example.test/news")], opener.Opened);

        Click(boot.bulletin, "关闭");
        StepUntilStep(StartupContants.wait_for_login_gui);

        Assert.False(boot.bulletin.activeSelf);
        Assert.False(boot.webview.IsShown);
    }

    [Fact]
    public void A_bulletin_page_that_fails_still_shows_the_view_so_it_can_be_closed()
    {
        AppConfigManager.s_localNow = () => new DateTime(2026, 5, 1, 12, 0, 0);
        // No page exists under this folder, so the request fails; the view must still open, empty,
        // or the player would have nothing to close.
        WriteConfig("\"bulletin_date\":\"2026-04-30 00:00:00_2026-05-02 00:00:00\",\"domain_dyn_conf\":\"" + Host() + "/missing\"");

        DefaultStartup boot = Boot();
        StepUntil(() => boot.webview!.IsShown);

        Assert.Equal("", boot.webview!.content!.text);
        Assert.True(Log.Contains(LogLevel.Warning, "[BulletinWebView] page failed"));
    }
}
