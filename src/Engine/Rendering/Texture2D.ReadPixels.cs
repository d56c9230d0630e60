using Engine.Rendering;

namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>
    /// Copies a rectangle of pixels (from the bottom-left) of <see cref="RenderTexture.active"/>, or of the screen
    /// when none is active, to (<paramref name="destX"/>, <paramref name="destY"/>) of this texture; call
    /// <see cref="Apply"/> afterwards. Parts outside either picture are skipped. Headless the screen cannot be read
    /// and the pixels stay as they were.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        _ = recalculateMipMaps;
        int sx = (int)MathF.Floor(source.x), sy = (int)MathF.Floor(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
        if (w <= 0 || h <= 0) return;
        RenderTexture? from = RenderTexture.active;
        if (from)
        {
            Span<Color32> pixels = from!.GetPixelData();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    CopyPixel(pixels, from.width, from.height, sx + x, sy + y, destX + x, destY + y);
            return;
        }
        int sw = Screen.width, sh = Screen.height;
        var screen = new Color32[w * h];
        if (Graphics.device is not { } device || !device.ReadScreen(new RectInt(sx, sy, w, h), screen))
        {
            Debug.LogWarning("ReadPixels: the screen cannot be read here (no window); the texture was left as it was.");
            return;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (sx + x >= 0 && sx + x < sw && sy + y >= 0 && sy + y < sh) CopyPixel(screen, w, h, x, y, destX + x, destY + y);
    }

    internal Color32[] PixelArray => _pixels;

    private void CopyPixel(ReadOnlySpan<Color32> from, int fromWidth, int fromHeight, int x, int y, int toX, int toY)
    {
        if ((uint)x >= (uint)fromWidth || (uint)y >= (uint)fromHeight || (uint)toX >= (uint)_width || (uint)toY >= (uint)_height) return;
        _pixels[toY * _width + toX] = from[y * fromWidth + x];
    }
}
