namespace AndroidStandIns;

/// <summary>Cut-out margins as fractions of the screen, for the device held upright; configured on the desktop.</summary>
public static class SafeAreaHelperStandIn
{
    public const string JavaName = "com.TL.framework.SafeAreaHelper";

    /// <summary>Whether the display has cut-out information at all.</summary>
    public static bool HasCutout;
    public static float PaddingLeft;
    public static float PaddingTop;
    public static float PaddingRight;
    public static float PaddingBottom;

    public static bool updateCutoutRect() => HasCutout;

    public static float getPaddingLeft() => PaddingLeft;

    public static float getPaddingTop() => PaddingTop;

    public static float getPaddingRight() => PaddingRight;

    /// <summary>Spelled so on the Java side.</summary>
    public static float getPaddingButtom() => PaddingBottom;

    internal static void ResetState()
    {
        HasCutout = false;
        PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = 0f;
    }
}
