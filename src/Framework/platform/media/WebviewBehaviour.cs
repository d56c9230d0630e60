using System.Collections;
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// Keeps a <see cref="WebView"/> lined up with the rectangle of its UI object: the view's insets are the screen
/// edges' distances from that rectangle as the UI camera sees it, measured on each load and whenever the object moves.
/// </summary>
public class WebviewBehaviour : MonoBehaviour
{
    public WebView? webview;
    public string cameraTag = "MainUICamera";
    public Camera? cam;

    private readonly Vector3[] _corners = new Vector3[4];

    private void Awake()
    {
        GameObject? tagged = string.IsNullOrEmpty(cameraTag) ? null : GameObject.FindWithTag(cameraTag);
        cam = tagged is not null ? tagged.GetComponent<Camera>() : null;
    }

    private void OnEnable() => StartCoroutine(FollowPosition());

    /// <summary>Measures the insets, sets up the view (transparent, links to the browser, no back button, zoom or toolbar) and loads the page.</summary>
    public void LoadUrl(string strUrl)
    {
        WebView view = webview ?? throw new InvalidOperationException("WebviewBehaviour: no web view is set on " + name + ".");
        UpdateInsets();
        view.backgroundColor = new Color(0f, 0f, 0f, 0f);
        view.openLinksExternally = true;
        view.backButtonEnabled = false;
        view.zoomEnabled = false;
        view.toolbarVisible = false;
        // Subscribed once however often a page is loaded: each load fades the view in once.
        view.OnPageFinished -= OnLoadComplete;
        view.OnPageFinished += OnLoadComplete;
        view.Load(strUrl);
    }

    private void OnLoadComplete(WebView view, bool success, string errorMessage) => view.Show(fade: true, WebViewEdge.None, 0.4f);

    private IEnumerator FollowPosition()
    {
        yield return null;
        if (!Engine.Object.IsAlive(webview)) yield break;
        Vector3 noted = webview!.transform.position;
        while (Engine.Object.IsAlive(webview))
        {
            Vector3 now = webview.transform.position;
            if (now != noted)
            {
                noted = now;
                UpdateInsets();
            }
            yield return null;
        }
    }

    /// <summary>Sets the view's insets from its rectangle's screen bounds through <see cref="cam"/>; nothing without a camera.</summary>
    internal void UpdateInsets()
    {
        if (!Engine.Object.IsAlive(cam) || !Engine.Object.IsAlive(webview)) return;
        if (webview!.transform is not RectTransform rect) return;
        rect.GetWorldCorners(_corners);
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        foreach (Vector3 corner in _corners)
        {
            Vector3 p = cam!.WorldToScreenPoint(corner);
            xmin = MathF.Min(xmin, p.x);
            xmax = MathF.Max(xmax, p.x);
            ymin = MathF.Min(ymin, p.y);
            ymax = MathF.Max(ymax, p.y);
        }
        double W = Screen.width, H = Screen.height;
        double w = webview.screenWidth, h = webview.screenHeight;
        webview.SetInsets(
            top: Truncate((1 - ymax / H) * h),
            left: Truncate(xmin / W * w),
            bottom: Truncate(ymin / H * h),
            right: Truncate((1 - xmax / W) * w));
    }

    // Toward zero, but a corner that projects a hair short of a whole pixel (99.9999 from float rounding of the
    // camera's matrices) still counts as that pixel.
    private static int Truncate(double value) => (int)(value + (value >= 0 ? 1e-3 : -1e-3));
}
