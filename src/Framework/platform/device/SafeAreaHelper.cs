using Engine;
using Engine.Android;

namespace Tovrell;

/// <summary>
/// The screen rectangle a display cut-out leaves free, from the Java helper's margins (fractions of the screen,
/// for the device held upright), turned to the current orientation. Without cut-out information, or with margins
/// that make no sense, it is the engine's own safe area.
/// </summary>
public static class SafeAreaHelper
{
    public const string JavaClassName = "com.TL.framework.SafeAreaHelper";

    private static AndroidJavaClass? helperClass;

    /// <summary>The free rectangle in pixels.</summary>
    /// <exception cref="AndroidJavaException">The helper class or one of its methods is missing.</exception>
    public static Rect rect
    {
        get
        {
            helperClass ??= new AndroidJavaClass(JavaClassName);
            if (!helperClass.CallStatic<bool>("updateCutoutRect")) return Screen.safeArea;
            float l = helperClass.CallStatic<float>("getPaddingLeft");
            float t = helperClass.CallStatic<float>("getPaddingTop");
            float r = helperClass.CallStatic<float>("getPaddingRight");
            float b = helperClass.CallStatic<float>("getPaddingButtom");
            if (!Sound(l) || !Sound(t) || !Sound(r) || !Sound(b) || l + r >= 1f || t + b >= 1f)
            {
                Logger.LogWarning($"SafeAreaHelper: the cut-out margins left {l}, top {t}, right {r}, bottom {b} leave no screen; the engine's safe area is used.");
                return Screen.safeArea;
            }
            return Turned(l, t, r, b, Screen.width, Screen.height, Screen.orientation);
        }
    }

    /// <summary>The free rectangle for upright margins on a <paramref name="w"/> × <paramref name="h"/> screen held as given.</summary>
    internal static Rect Turned(float l, float t, float r, float b, float w, float h, ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.PortraitUpsideDown => new Rect(r * w, b * h, (1 - l - r) * w, (1 - t - b) * h),
        ScreenOrientation.LandscapeLeft => new Rect(t * w, r * h, (1 - t - b) * w, (1 - l - r) * h),
        ScreenOrientation.LandscapeRight => new Rect(b * w, l * h, (1 - t - b) * w, (1 - l - r) * h),
        _ => new Rect(l * w, t * h, (1 - l - r) * w, (1 - t - b) * h),
    };

    private static bool Sound(float margin) => margin >= 0f && float.IsFinite(margin);

    internal static void ResetState() => helperClass = null;
}
