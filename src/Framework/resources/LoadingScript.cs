using System.Globalization;
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>A loading bar that fills over <see cref="loadingTime"/> seconds with its percentage, then switches its object off.</summary>
public class LoadingScript : MonoBehaviour
{
    public float loadingTime = 1f;
    public Image? LoadingBar;
    public Text? _percent;

    private void Update()
    {
        if (LoadingBar!.fillAmount <= 1f)
            LoadingBar.fillAmount += Time.deltaTime / loadingTime;
        if (LoadingBar.fillAmount >= 1f)
        {
            gameObject.SetActive(false);
            LoadingBar.fillAmount = 0f;
            _percent!.text = "0%";
        }
        _percent!.text = (LoadingBar.fillAmount * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%";
    }
}
