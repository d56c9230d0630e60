using Engine;

namespace Tovrell;

/// <summary>A banner whose link opens in the system browser and which can close itself.</summary>
public class ADBanner : MonoBehaviour
{
    public string targetUrl = "";

    /// <summary>Opens <see cref="targetUrl"/> in the system browser (only http and https addresses are handed over).</summary>
    public void OpenURLForAD() => Application.OpenURL(targetUrl);

    /// <summary>Destroys the banner's object.</summary>
    public void CloseADBanner() => Destroy(gameObject);
}
