using Engine;
using Engine.UI;

/// <summary>Sizes its rectangle at wake to 380 wide and the screen's width in 640 × 1136 reference units high.</summary>
public class ImageRectUpdate : MonoBehaviour
{
    private void Awake()
    {
        if (transform is not RectTransform rect) return;
        if (Application.isPlaying)
        {
            float k = Math.Min(Screen.width / 640f, Screen.height / 1136f);
            rect.sizeDelta = new Vector2(380f, Screen.width / k);
            return;
        }
        GameObject? root = GameObject.Find("UIRoot");
        if (root != null && root.transform is RectTransform rootRect) rect.sizeDelta = new Vector2(380f, rootRect.rect.width);
    }
}
