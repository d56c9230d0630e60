namespace Engine.UI;

/// <summary>Screen size as the UI sees it: the engine's screen unless a test or host overrides it.</summary>
public static class UIScreen
{
    private static int s_width, s_height;

    public static int width => s_width > 0 ? s_width : Screen.width;
    public static int height => s_height > 0 ? s_height : Screen.height;

    /// <summary>Fits the screen-space canvases to <paramref name="width"/> × <paramref name="height"/> instead of the screen.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        s_width = width;
        s_height = height;
    }

    /// <summary>Follows the engine's screen again.</summary>
    public static void ClearOverride() => s_width = s_height = 0;

    internal static void ResetState() => ClearOverride();
}
