namespace Engine;

/// <summary>
/// One rasterised character: an 8-bit coverage bitmap (rows from the top) and how to place it.
/// </summary>
/// <param name="Width">Bitmap width in pixels (0 for blank characters such as a space).</param>
/// <param name="Height">Bitmap height in pixels.</param>
/// <param name="OffsetX">From the pen position to the bitmap's left edge, in pixels.</param>
/// <param name="OffsetY">From the baseline up to the bitmap's top edge, in pixels.</param>
/// <param name="Advance">How far the pen moves after this character, in pixels.</param>
/// <param name="Alpha">Coverage, <paramref name="Width"/> × <paramref name="Height"/> bytes, top row first.</param>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Alpha);
