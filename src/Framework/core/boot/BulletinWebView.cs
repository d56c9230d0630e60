using System.Collections;
using Engine;
using Engine.Networking;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// The boot screen's page view: fetches a page with the headers it was given and shows its readable text in
/// a UI text. It runs no scripts and loads nothing else a page names; the links of the last page may be
/// opened in the system browser, and only http and https addresses are ever handed over. The view's own object
/// stays active so that its load can run; what shows or hides is <see cref="page"/>.
/// </summary>
public sealed class BulletinWebView : MonoBehaviour, IBulletinView
{
    /// <summary>Seconds a page request may take.</summary>
    public const int LoadTimeout = 15;

    /// <summary>Where the page's text goes.</summary>
    public Text? content;

    /// <summary>The visible part of the view: shown when a load ends, hidden by <see cref="Close"/>.</summary>
    public GameObject? page;

    /// <summary>Seconds the page takes to fade in when a load ends (through a canvas group on <see cref="page"/>, when it has one).</summary>
    public float fadeSeconds = 0.4f;

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _links = new();
    private Coroutine? _loading;
    private WebRequest? _request;

    /// <summary>Raised when a load has ended, well or not; true for a page that arrived.</summary>
    public event Action<bool>? loadCompleted;

    /// <summary>The address of the last load.</summary>
    public string Url { get; private set; } = "";

    /// <summary>True while the page is on screen.</summary>
    public bool IsShown => Engine.Object.IsAlive(page) && page!.activeSelf;

    /// <summary>The links of the last page, in page order.</summary>
    public IReadOnlyList<string> Links => _links;

    public void SetHeaderField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _headers[name] = value ?? "";
    }

    public void Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Close();
        Url = url;
        _loading = StartCoroutine(LoadRoutine(url));
    }

    public void Close()
    {
        if (_loading is not null) StopCoroutine(_loading);
        _loading = null;
        _request?.Abort();
        _request?.Dispose();
        _request = null;
        SetShown(false);
    }

    /// <summary>Opens a link of the page in the system browser; false for an index outside the list or an address that is not http or https.</summary>
    public bool OpenLink(int index) => index >= 0 && index < _links.Count && Application.OpenURL(_links[index]);

    private IEnumerator LoadRoutine(string url)
    {
        var request = WebRequest.Get(url);
        _request = request;
        request.timeout = LoadTimeout;
        foreach (var (name, value) in _headers) request.SetRequestHeader(name, value);
        yield return request.SendWebRequest();

        bool ok = request.result == WebRequestResult.Success;
        ShowPage(ok ? request.downloadHandler?.text ?? "" : "");
        if (!ok) Logger.LogWarning("[BulletinWebView] page failed: " + UrlText.WithoutQuery(url) + " (" + request.error + ")");
        request.Dispose();
        _request = null;
        SetShown(true);
        loadCompleted?.Invoke(ok);
        yield return FadeIn();
        _loading = null;
    }

    private IEnumerator FadeIn()
    {
        CanvasGroup? group = Engine.Object.IsAlive(page) ? page!.GetComponent<CanvasGroup>() : null;
        if (group is null) yield break;
        // Real time: the bulletin fades the same whatever time scale the game has set.
        for (float t = 0f; t < fadeSeconds; t += Time.unscaledDeltaTime)
        {
            group.alpha = fadeSeconds > 0f ? t / fadeSeconds : 1f;
            yield return null;
        }
        group.alpha = 1f;
    }

    private void SetShown(bool shown)
    {
        if (Engine.Object.IsAlive(page)) page!.SetActive(shown);
    }

    private void ShowPage(string html)
    {
        HtmlPage.ReadLinks(html, _links);
        if (content is not null) content.text = ReadableText(html);
    }

    /// <summary>The text a reader sees: no head, scripts or styles, block ends as line breaks, entities decoded.</summary>
    public static string ReadableText(string html) => HtmlPage.ReadableText(html);

    private void OnDestroy()
    {
        _request?.Abort();
        _request?.Dispose();
        _request = null;
    }
}
