/*
 * Checks WebView, the WebviewBehaviour that places it, ADBanner and UISafeArea. The behaviour
 * turns the view's rectangle, seen through the camera tagged MainUICamera, into four pixel insets
 * from the screen edges, and it also loads pages from the test's HTTP server. Links pass through
 * Application.urlOpener, which the tests replace to record them. The camera is set up before the
 * view, and frames are stepped by hand for anything that happens over time.
 */
using Engine;
using Engine.UI;
using Framework.Tests.RemoteConfig;
using Tovrell;

namespace Framework.Tests.Media;

public sealed class WebViewTests : RemoteTest
{
    /// <summary>
    /// Keeps link tests from launching a real browser and lets them count exactly which addresses
    /// got through.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri url) => Opened.Add(url);
    }

    // An orthographic UI camera over a W x H screen whose world units are pixels: world (x, y) is screen (x, y).
    private static void UiCamera(int width, int height, bool tagged = true)
    {
        Screen.SetSize(width, height);
        var go = new GameObject("UICamera");
        if (tagged) go.tag = "MainUICamera";
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        // The orthographic size is half the visible height, so height / 2 makes one world unit one
        // pixel. Centring the camera on the screen then puts the world origin at the bottom left
        // corner.
        cam.orthographicSize = height / 2f;
        go.transform.position = new Vector3(width / 2f, height / 2f, -10f);
    }

    // A view whose rectangle spans [x, x + w] x [y, y + h] in screen pixels.
    private static (WebviewBehaviour Behaviour, WebView View) View(float x, float y, float w, float h)
    {
        var go = new GameObject("Web", typeof(RectTransform));
        var rect = go.GetComponent<RectTransform>()!;
        // A pivot of zero makes the position the rectangle's bottom left corner; with a centred
        // pivot x and y would mean its middle.
        rect.pivot = Vector2.zero;
        rect.sizeDelta = new Vector2(w, h);
        rect.position = new Vector3(x, y, 0f);
        var view = go.AddComponent<WebView>();
        var behaviour = go.AddComponent<WebviewBehaviour>();
        behaviour.webview = view;
        return (behaviour, view);
    }

    /// <summary>
    /// The order is top, left, bottom, right, and the expected arrays below follow it.
    /// </summary>
    private static int[] Insets(WebView v) => [v.insetTop, v.insetLeft, v.insetBottom, v.insetRight];

    /// <summary>
    /// The y axis points up, so the top inset is the screen height minus the rectangle's upper
    /// edge. The inner view spans 100 to 400 across and 200 to 600 up, which gives 680, 100, 200
    /// and 320.
    /// </summary>
    [Fact]
    public void Insets_follow_the_rectangle_on_screen()
    {
        UiCamera(720, 1280);
        var (full, fullView) = View(0, 0, 720, 1280);
        full.UpdateInsets();
        Assert.Equal(new[] { 0, 0, 0, 0 }, Insets(fullView));

        var (lower, lowerView) = View(0, 0, 720, 640);
        lower.UpdateInsets();
        Assert.Equal(new[] { 640, 0, 0, 0 }, Insets(lowerView));

        var (inner, innerView) = View(100, 200, 300, 400);
        inner.UpdateInsets();
        Assert.Equal(new[] { 1280 - 600, 100, 200, 720 - 400 }, Insets(innerView));
    }

    /// <summary>
    /// Zeros are proof here that nothing was measured, since this lower half view would give a top
    /// inset of 640. Once moved to the upper half it gets a bottom inset of 640 and a top inset of
    /// 0.
    /// </summary>
    [Fact]
    public void A_moved_view_is_measured_again_from_the_next_frame_and_a_still_one_never()
    {
        UiCamera(720, 1280);
        var (behaviour, view) = View(0, 0, 720, 640);
        EngineLoop.Step(0.02f);
        EngineLoop.Step(0.02f);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Insets(view)); // not moved, not loaded: never measured

        view.transform.position = new Vector3(0f, 640f, 0f);
        EngineLoop.Step(0.02f);
        Assert.Equal(new[] { 0, 0, 640, 0 }, Insets(view));
    }

    /// <summary>
    /// Neither the direct call nor the movement check may throw when no camera was found; both
    /// leave the insets at zero.
    /// </summary>
    [Fact]
    public void Without_a_tagged_camera_the_insets_are_never_set()
    {
        UiCamera(720, 1280, tagged: false);
        var (behaviour, view) = View(0, 0, 720, 640);
        Assert.Null(behaviour.cam);
        behaviour.UpdateInsets();
        view.transform.position = new Vector3(0f, 100f, 0f);
        EngineLoop.Step(0.02f);
        EngineLoop.Step(0.02f);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Insets(view));
    }

    [Fact]
    public void A_loaded_page_shows_its_text_fades_in_once_per_load_and_opens_links_in_the_browser()
    {
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        WriteFile("news.html", "<html><head><title>x</title></head><body><p>Hello &amp; welcome</p><a href=\"https://example.org/a\">more</a><a href=\"file:///etc/passwd\">f</a></body></html>");
        UiCamera(720, 1280);
        var (behaviour, view) = View(0, 0, 720, 640);
        int finished = 0;
        // Counts successful loads only, so the waits below cannot be satisfied by a failed one.
        view.OnPageFinished += (_, ok, _) => { if (ok) finished++; };

        string url = "http://" + Server.HostAndPort + "/news.html";
        behaviour.LoadUrl(url);
        behaviour.LoadUrl(url); // the first load is given up; the handler is still subscribed once
        StepUntil(() => finished == 1);
        // The view has not moved, so these insets show that loading a page measures it too.
        Assert.Equal(new[] { 640, 0, 0, 0 }, Insets(view));
        // The title is left out, the entity is decoded and the paragraph ends in a line break. The
        // two links follow each other without a space, hence "more" and "f" run together.
        Assert.Equal("Hello & welcome\nmoref", view.PageText);
        Assert.True(view.IsShown);
        Assert.Equal(new Color(0, 0, 0, 0), view.backgroundColor);
        Assert.False(view.zoomEnabled || view.backButtonEnabled || view.toolbarVisible);

        behaviour.LoadUrl(url);
        StepUntil(() => finished == 2);
        // Three loads, one fade each: the behaviour's handler is on the view's event once, beside the test's.
        var handlers = (Delegate?)typeof(WebView).GetField(nameof(WebView.OnPageFinished),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(view);
        // One handler is the test's own, the other the behaviour's. A behaviour that subscribed on
        // each LoadUrl without removing itself would raise this to 4 after three loads.
        Assert.Equal(2, handlers!.GetInvocationList().Length);
        for (int i = 0; i < 30; i++) EngineLoop.Step(0.02f);
        Assert.True(view.IsShown);

        // Links are numbered in page order. The https one is opened, the file address is refused,
        // and index 2 is out of range and returns false instead of throwing.
        Assert.True(view.OpenLink(0));
        Assert.False(view.OpenLink(1));
        Assert.False(view.OpenLink(2));
        Assert.Equal("https://example.org/a", Assert.Single(opener.Opened).ToString());
    }

    /// <summary>
    /// The handler is attached before Load so the failure cannot be missed. The nullable result
    /// separates a reported failure from no event at all.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    public void A_page_that_is_not_http_is_a_failed_load(string url)
    {
        var go = new GameObject("Web", typeof(RectTransform));
        var view = go.AddComponent<WebView>();
        (bool ok, string error)? result = null;
        view.OnPageFinished += (_, ok, error) => result = (ok, error);
        view.Load(url);
        EngineLoop.Step(0.02f);
        Assert.NotNull(result);
        Assert.False(result!.Value.ok);
        Assert.Contains("http", result.Value.error);
        Assert.Equal("", view.PageText);
    }

    [Fact]
    public void A_banner_opens_its_link_and_closes_itself()
    {
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        var go = new GameObject("Banner");
        var banner = go.AddComponent<ADBanner>();
        banner.targetUrl = "https://example.org/offer?id=3";
        banner.OpenURLForAD();
        // The address is read at the moment of the call, and the ftp scheme is not opened, so the
        // list still holds a single entry.
        banner.targetUrl = "ftp://example.org/";
        banner.OpenURLForAD();
        Assert.Equal("https://example.org/offer?id=3", Assert.Single(opener.Opened).ToString());

        banner.CloseADBanner();
        // The object is checked after a frame has run, since closing need not remove it within the
        // call itself.
        EngineLoop.Step(0.02f);
        Assert.False(Engine.Object.IsAlive(go));
    }

    /// <summary>
    /// The steps are called by hand in the order measure, fit, background. The status is static, so
    /// it is shared between instances and outlives any one of them.
    /// </summary>
    [Fact]
    public void Safe_area_steps_measure_fit_and_cover()
    {
        Screen.SetSize(1000, 500);
        Screen.safeArea = new Rect(50, 0, 900, 500);
        var parent = new GameObject("Parent", typeof(RectTransform)).GetComponent<RectTransform>()!;
        parent.sizeDelta = new Vector2(1000, 500);
        var go = new GameObject("Safe", typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var bg = new GameObject("Bg", typeof(RectTransform));
        bg.GetComponent<RectTransform>()!.sizeDelta = new Vector2(500, 400);
        var safe = go.AddComponent<UISafeArea>();
        safe.bgNode = bg;

        Assert.Equal(0, UISafeArea._safeStatus); // inert: creating it measured nothing
        safe.MeasureSafeArea();
        Assert.Equal(2, UISafeArea._safeStatus);
        Assert.Equal(900f, UISafeArea._safeRect.width);

        safe.FitSafeArea();
        var rect = (RectTransform)go.transform;
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.anchorMin);
        // With both anchors on the same point sizeDelta is the actual size, so it equals the
        // measured 900 x 500.
        Assert.Equal(new Vector2(900, 500), rect.sizeDelta);

        safe.FitBackground();
        // Covering takes the larger ratio for both axes: 1000 / 500 = 2 against 500 / 400 = 1.25.
        // It is the whole parent that gets covered; the safe width of 900 would give 1.8.
        Assert.Equal(new Vector3(2f, 2f, 1f), bg.transform.localScale);

        parent.sizeDelta = new Vector2(800, 400);
        // Puts the shared status back to its unmeasured value, so the 1 below must come from the
        // new measurement against the 800 x 400 parent.
        UISafeArea._safeStatus = 0;
        safe.MeasureSafeArea();
        Assert.Equal(1, UISafeArea._safeStatus);
    }
}
