namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>
    /// Packs <paramref name="textures"/> into this texture, which is resized to the smallest power-of-two atlas
    /// (up to <paramref name="maximumAtlasSize"/> on a side) that holds them with <paramref name="padding"/>
    /// pixels between them; when they do not fit at the largest size they are scaled down alike until they do.
    /// Returns each input's rectangle in normalised coordinates (from the bottom-left); a null entry gets an
    /// empty rectangle.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="textures"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The padding is negative or the maximum size below 1.</exception>
    /// <exception cref="ArgumentException">The padding between the textures alone exceeds the largest atlas.</exception>
    public Rect[] PackTextures(Texture2D?[] textures, int padding, int maximumAtlasSize = 2048, bool makeNoLongerReadable = false)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(maximumAtlasSize, 1);
        _ = makeNoLongerReadable;
        var rects = new Rect[textures.Length];
        float scale = 1f;
        RectInt[] placed;
        int atlasW, atlasH;
        while (!TryPlace(textures, padding, maximumAtlasSize, scale, out placed, out atlasW, out atlasH))
        {
            // Padding alone can fill the atlas: once every texture is a pixel, scaling further cannot help.
            if (scale < 1e-4f) throw new ArgumentException($"{textures.Length} textures with padding {padding} do not fit an atlas of {maximumAtlasSize} pixels.", nameof(textures));
            scale *= 0.9f;
        }

        Reinitialize(atlasW, atlasH);
        for (int i = 0; i < textures.Length; i++)
        {
            Texture2D? t = textures[i];
            if (t is null || !t) continue;
            RectInt r = placed[i];
            bool same = r.width == t.width && r.height == t.height;
            for (int y = 0; y < r.height; y++)
                for (int x = 0; x < r.width; x++)
                    _pixels[(r.y + y) * atlasW + r.x + x] = same ? t._pixels[y * t.width + x]
                        : (Color32)t.GetPixelBilinear((x + 0.5f) / r.width, (y + 0.5f) / r.height);
            rects[i] = new Rect((float)r.x / atlasW, (float)r.y / atlasH, (float)r.width / atlasW, (float)r.height / atlasH);
        }
        Apply();
        return rects;
    }

    // Shelves of the tallest textures first; the atlas grows from the widest texture's power of two,
    // alternating width and height, until everything fits or the maximum is passed.
    private static bool TryPlace(Texture2D?[] textures, int padding, int max, float scale, out RectInt[] placed, out int atlasW, out int atlasH)
    {
        placed = new RectInt[textures.Length];
        var order = new List<int>();
        int widest = 1, tallest = 1;
        for (int i = 0; i < textures.Length; i++)
        {
            if (textures[i] is not { } t || !t) continue;
            order.Add(i);
            widest = Math.Max(widest, Size(t.width, scale));
            tallest = Math.Max(tallest, Size(t.height, scale));
        }
        order.Sort((a, b) => Size(textures[b]!.height, scale).CompareTo(Size(textures[a]!.height, scale)));
        atlasW = NextPowerOfTwo(widest);
        atlasH = NextPowerOfTwo(tallest);
        while (atlasW <= max && atlasH <= max)
        {
            if (Shelve(textures, order, padding, scale, atlasW, atlasH, placed)) return true;
            if (atlasW <= atlasH) atlasW *= 2; else atlasH *= 2;
        }
        atlasW = Math.Min(atlasW, max);
        atlasH = Math.Min(atlasH, max);
        return false;
    }

    private static bool Shelve(Texture2D?[] textures, List<int> order, int padding, float scale, int w, int h, RectInt[] placed)
    {
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int tw = Size(textures[i]!.width, scale), th = Size(textures[i]!.height, scale);
            if (tw > w) return false;
            if (x + tw > w) { x = 0; y += shelf + padding; shelf = 0; }
            if (y + th > h) return false;
            placed[i] = new RectInt(x, y, tw, th);
            x += tw + padding;
            shelf = Math.Max(shelf, th);
        }
        return true;
    }

    private static int Size(int pixels, float scale) => Math.Max(1, (int)MathF.Floor(pixels * scale));

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
