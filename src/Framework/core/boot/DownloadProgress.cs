namespace Tovrell;

/// <summary>The share of a download done, as the boot screen's bars and percentages show it.</summary>
public static class DownloadProgress
{
    /// <summary>
    /// <paramref name="current"/> / <paramref name="total"/> in single precision; 0 while the total is 0 or not
    /// known (negative), so that a bar never takes NaN and a percentage never reads "NaN %".
    /// </summary>
    public static float Of(long current, long total) => total > 0 ? (float)current / total : 0f;
}
