using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// Settings for fitting a UI object into the screen's safe area. Nothing runs at present: the object keeps the
/// layout it was given. The three steps are kept for when fitting is switched on: measuring (once per process),
/// fitting the object to the safe area, and covering the screen with the background.
/// </summary>
public class UISafeArea : MonoBehaviour
{
    /// <summary>0 not measured, 1 the parent fits the safe area, 2 it does not and <see cref="_safeRect"/> holds the area.</summary>
    public static short _safeStatus;
    public static Rect _safeRect;

    public bool useSafeArea;
    public Vector2 safeArea = Vector2.zero;
    public GameObject? bgNode;

    private void Awake()
    {
    }

    /// <summary>Compares the parent's rectangle with the screen's safe area, once while unmeasured.</summary>
    internal void MeasureSafeArea()
    {
        if (_safeStatus != 0) return;
        if (transform.parent is not RectTransform parent) return;
        Rect area = Screen.safeArea;
        Rect size = parent.rect;
        if (size.width <= area.width && size.height <= area.height)
        {
            _safeStatus = 1;
        }
        else
        {
            _safeStatus = 2;
            _safeRect = area;
        }
    }

    /// <summary>Anchors the object at the centre and gives it the safe area's size.</summary>
    internal void FitSafeArea()
    {
        if (transform is not RectTransform rect) return;
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(_safeRect.width, _safeRect.height);
    }

    /// <summary>Scales a background smaller than the screen uniformly until it covers it.</summary>
    internal void FitBackground()
    {
        if (!Engine.Object.IsAlive(bgNode) || bgNode!.transform is not RectTransform bg) return;
        Rect r = bg.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        if (r.width >= Screen.width || r.height >= Screen.height) return;
        float scale = MathF.Max(Screen.width / r.width, Screen.height / r.height);
        bg.localScale = new Vector3(scale, scale, 1f);
    }

    internal static void ResetState()
    {
        _safeStatus = 0;
        _safeRect = default;
    }
}
