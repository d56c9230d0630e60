namespace Engine.UI;

/// <summary>The screen edge a <see cref="WebView"/> slides in from when shown, or none.</summary>
public enum WebViewEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}
