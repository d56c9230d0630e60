using System.Collections;
using Engine.Networking;

namespace Engine.UI;

/// <summary>
/// A page view floating over the game like a platform web view: its page covers the screen less its insets (in
/// pixels, which are also its screen units) on a canvas of its own above every other. It shows the readable text
/// of a page, runs none of it and fetches nothing the page names; links go to the system browser (or load in the
/// view when <see cref="openLinksExternally"/> is off). Only http and https pages load; anything else is a failed load.
/// The page stays hidden until <see cref="Show"/>.
/// </summary>
public sealed class WebView : MonoBehaviour
{
    /// <summary>Seconds a page request may take.</summary>
    public const int LoadTimeout = 15;

    /// <summary>The sorting order of the page's canvas: above the game's UI.</summary>
    public const int PageSortingOrder = 30000;

    /// <summary>The font of the page's text.</summary>
    public Font? font;

    /// <summary>The size of the page's text in pixels.</summary>
    public int fontSize = 20;

    private readonly List<string> _links = new();
    private GameObject? _page;
    private RectTransform? _pageRect;
    private Image? _background;
    private Text? _text;
    private CanvasGroup? _group;
    private Coroutine? _loading, _showing;
    private WebRequest? _request;
    private Color _backgroundColor = Color.white;
    private int _top, _left, _bottom, _right;
    private bool _wantShown;

    /// <summary>Raised when a load has ended, well or not: the view, whether the page arrived, and the error text otherwise.</summary>
    public event Action<WebView, bool, string>? OnPageFinished;

    /// <summary>The address of the last load.</summary>
    public string Url { get; private set; } = "";

    /// <summary>The readable text of the last page (empty after a failed load).</summary>
    public string PageText { get; private set; } = "";

    /// <summary>The links of the last page, in page order.</summary>
    public IReadOnlyList<string> Links => _links;

    /// <summary>True while the page is on screen.</summary>
    public bool IsShown => _page is not null && _page.activeSelf;

    /// <summary>The width of the screen in the view's units (pixels).</summary>
    public int screenWidth => Screen.width;

    /// <summary>The height of the screen in the view's units (pixels).</summary>
    public int screenHeight => Screen.height;

    public int insetTop => _top;
    public int insetLeft => _left;
    public int insetBottom => _bottom;
    public int insetRight => _right;

    /// <summary>The colour behind the page's text.</summary>
    public Color backgroundColor
    {
        get => _backgroundColor;
        set
        {
            _backgroundColor = value;
            if (_background is not null) _background.color = value;
        }
    }

    /// <summary>Whether a link opens in the system browser (else it loads in this view).</summary>
    public bool openLinksExternally { get; set; } = true;

    /// <summary>Whether the device's back button goes back a page; the desktop has none, so it only records the wish.</summary>
    public bool backButtonEnabled { get; set; } = true;

    /// <summary>Whether the page may be zoomed; the desktop view does not zoom.</summary>
    public bool zoomEnabled { get; set; } = true;

    /// <summary>Whether the view's own toolbar shows; the desktop view has none to show.</summary>
    public bool toolbarVisible { get; set; }

    /// <summary>Sets the page's distances from the four screen edges, in pixels.</summary>
    public void SetInsets(int top, int left, int bottom, int right)
    {
        (_top, _left, _bottom, _right) = (top, left, bottom, right);
        PlacePage(0f, 0f);
    }

    /// <summary>Loads <paramref name="url"/>; a load still running is given up.</summary>
    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        StopLoading();
        Url = url;
        _loading = StartCoroutine(LoadRoutine(url));
    }

    /// <summary>Shows the page, fading in and sliding from <paramref name="edge"/> over <paramref name="duration"/> real seconds.</summary>
    public void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = 0.4f)
    {
        EnsurePage();
        _wantShown = true;
        _page!.SetActive(true);
        if (_showing is not null) StopCoroutine(_showing);
        _showing = isActiveAndEnabled ? StartCoroutine(ShowRoutine(fade, edge, duration)) : null;
    }

    /// <summary>Hides the page.</summary>
    public void Hide()
    {
        _wantShown = false;
        HidePage();
    }

    // The page floats on a canvas of its own, so it follows the view's object by hand: hidden while the view is
    // switched off (its screen closed), back when it is on again.
    private void OnEnable()
    {
        if (_wantShown && _page is not null)
        {
            _page.SetActive(true);
            _group!.alpha = 1f;
            PlacePage(0f, 0f);
        }
    }

    private void OnDisable() => HidePage();

    private void HidePage()
    {
        if (_showing is not null) StopCoroutine(_showing);
        _showing = null;
        _page?.SetActive(false);
    }

    /// <summary>Opens a link of the page; false for an index outside the list or an address that is not http or https.</summary>
    public bool OpenLink(int index)
    {
        if (index < 0 || index >= _links.Count) return false;
        if (openLinksExternally) return Application.OpenURL(_links[index]);
        if (!HtmlPage.IsWebAddress(_links[index])) return false;
        Load(_links[index]);
        return true;
    }

    private IEnumerator LoadRoutine(string url)
    {
        bool ok = false;
        string error;
        if (!HtmlPage.IsWebAddress(url))
        {
            error = "only http and https pages are loaded";
        }
        else
        {
            var request = WebRequest.Get(url);
            _request = request;
            request.timeout = LoadTimeout;
            yield return request.SendWebRequest();
            ok = request.result == WebRequestResult.Success;
            error = ok ? "" : request.error ?? "the page did not load";
            if (ok) ShowPage(request.downloadHandler?.text ?? "");
            request.Dispose();
            _request = null;
        }
        if (!ok)
        {
            ShowPage("");
            Debug.LogWarning("WebView: page failed: " + UrlText.WithoutQuery(url) + " (" + error + ")");
        }
        _loading = null;
        OnPageFinished?.Invoke(this, ok, error);
    }

    private IEnumerator ShowRoutine(bool fade, WebViewEdge edge, float duration)
    {
        // Real time: the view appears at the same pace whatever time scale the game has set.
        for (float t = 0f; t < duration; t += Time.unscaledDeltaTime)
        {
            float k = t / duration;
            _group!.alpha = fade ? k : 1f;
            PlacePage(edge, 1f - k);
            yield return null;
        }
        _group!.alpha = 1f;
        PlacePage(0f, 0f);
        _showing = null;
    }

    private void PlacePage(WebViewEdge edge, float away)
    {
        float w = Screen.width, h = Screen.height;
        float dx = edge switch { WebViewEdge.Left => -w * away, WebViewEdge.Right => w * away, _ => 0f };
        float dy = edge switch { WebViewEdge.Bottom => -h * away, WebViewEdge.Top => h * away, _ => 0f };
        PlacePage(dx, dy);
    }

    private void PlacePage(float dx, float dy)
    {
        if (_pageRect is null) return;
        _pageRect.offsetMin = new Vector2(_left + dx, _bottom + dy);
        _pageRect.offsetMax = new Vector2(-_right + dx, -_top + dy);
    }

    private void ShowPage(string html)
    {
        HtmlPage.ReadLinks(html, _links);
        PageText = HtmlPage.ReadableText(html);
        EnsurePage();
        _text!.text = PageText;
    }

    // The page lives on a canvas of its own, not under the view's rectangle: like a platform view it floats over
    // the game wherever its insets put it.
    private void EnsurePage()
    {
        if (_page is not null) return;
        var root = new GameObject(name + " page", typeof(RectTransform));
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = PageSortingOrder;
        _group = root.AddComponent<CanvasGroup>();

        var page = new GameObject("Page", typeof(RectTransform));
        _pageRect = page.GetComponent<RectTransform>()!;
        _pageRect.SetParent(root.transform, false);
        _pageRect.anchorMin = Vector2.zero;
        _pageRect.anchorMax = Vector2.one;
        _background = page.AddComponent<Image>();
        _background.color = _backgroundColor;

        var textGo = new GameObject("Text", typeof(RectTransform));
        var textRect = textGo.GetComponent<RectTransform>()!;
        textRect.SetParent(_pageRect, false);
        textRect.anchorMin = Vector2.zero;
        textRect.anchorMax = Vector2.one;
        textRect.offsetMin = new Vector2(12, 12);
        textRect.offsetMax = new Vector2(-12, -12);
        _text = textGo.AddComponent<Text>();
        _text.font = font;
        _text.fontSize = fontSize;
        _text.color = Color.black;
        _text.raycastTarget = false;
        _text.alignment = TextAnchor.UpperLeft;

        _page = root;
        root.SetActive(false);
        PlacePage(0f, 0f);
    }

    private void StopLoading()
    {
        if (_loading is not null) StopCoroutine(_loading);
        _loading = null;
        _request?.Abort();
        _request?.Dispose();
        _request = null;
    }

    private void OnDestroy()
    {
        StopLoading();
        if (_page is not null) Destroy(_page);
        _page = null;
    }
}
