namespace Engine;

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    private static readonly Color DefaultAmbient = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Light that reaches every surface from everywhere.</summary>
    public static Color ambientLight { get; set; } = DefaultAmbient;

    /// <summary>The sun: the directional light the lit shader uses when set; otherwise the brightest enabled directional light.</summary>
    public static Light? sun { get; set; }

    internal static void ResetState()
    {
        ambientLight = DefaultAmbient;
        sun = null;
    }
}
