using System.Collections;
using Engine;

namespace Tovrell;

/// <summary>The boot screen's own splash: covers the screen from the start and goes when the platform's splash is closed.</summary>
public sealed class DefaultStartupSplash : MonoBehaviour
{
    /// <summary>Seconds the splash stays; the boot screen closes the platform's splash after the same time.</summary>
    public float duration = DefaultStartup.SplashCloseDelay;

    private IEnumerator Start()
    {
        yield return new WaitForSeconds(duration);
        gameObject.SetActive(false);
    }
}
