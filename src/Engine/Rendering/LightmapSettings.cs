namespace Engine;

/// <summary>The scene's installed lightmaps, indexed by <see cref="Renderer.lightmapIndex"/>.</summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = Array.Empty<LightmapData>();

    internal static void ResetState() => s_lightmaps = Array.Empty<LightmapData>();

    /// <summary>The installed lightmaps (a copy of the list); setting replaces the whole list.</summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set => s_lightmaps = (LightmapData[])(value ?? Array.Empty<LightmapData>()).Clone();
    }

    /// <summary>Number of installed lightmaps.</summary>
    public static int count => s_lightmaps.Length;

    /// <summary>The colour lightmap at <paramref name="index"/>, or null when out of range or unset (for drawing, no copy).</summary>
    public static Texture2D? GetColorLightmap(int index) => (uint)index < (uint)s_lightmaps.Length ? s_lightmaps[index].lightmapColor : null;
}
