/*
 * Keeps one card texture per engine texture, keyed by instance ID, so that a drawer can ask for it
 * anew at each draw. Get compares the recorded version and size with the engine texture and
 * uploads, overwrites or replaces the card's copy before returning it. EndFrame is meant to run
 * once per frame, since its counter decides when copies of destroyed textures are released.
 * Dispose gives back what is left, the shared white pixel included.
 */
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Engine textures (their CPU pixels) on the graphics card, uploaded again when their update count changes.
/// Rows go up bottom row first, so the engine's texture coordinates (from the bottom-left) sample as they are.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public required Texture Source;
        public RlTexture Texture;
        public int Version = int.MinValue;
        public int Width, Height;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    private RlTexture _white;
    private int _frame;

    public RlTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                Color32 white = new(255, 255, 255, 255);
                _white = Upload(new ReadOnlySpan<Color32>(&white, 1), 1, 1);
            }
            return _white;
        }
    }

    /// <summary>The card's copy of <paramref name="texture"/>; plain white for null or a texture without pixels.</summary>
    public RlTexture Get(Texture? texture)
    {
        if (texture is null || !texture) return White;
        int key = texture.GetInstanceID();
        if (!_entries.TryGetValue(key, out Entry? e))
        {
            e = new Entry { Source = texture };
            _entries[key] = e;
        }
        // The version catches changed pixels and the size catches a resize. A 64x64 texture
        // repainted at the same size is overwritten in place and keeps its card ID; resized to
        // 128x64, its old copy is unloaded and a new one made.
        if (e.Version != texture.updateCount || e.Width != texture.width || e.Height != texture.height)
        {
            ReadOnlySpan<Color32> pixels = TexturePixels.Of(texture);
            // A pixel count that does not fit the size gives white and leaves the entry's version
            // alone, so the next call tries again. The upload reads width * height pixels through
            // a bare pointer, so a shorter span must not reach it.
            if (pixels.Length != texture.width * texture.height) return White;
            if (e.Texture.Id != 0 && e.Width == texture.width && e.Height == texture.height)
                fixed (Color32* p = pixels) Raylib.UpdateTexture(e.Texture, p);
            else
            {
                if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(pixels, texture.width, texture.height);
                e.Width = texture.width;
                e.Height = texture.height;
            }
            e.Version = texture.updateCount;
        }
        Raylib.SetTextureFilter(e.Texture, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Texture, texture.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
        return e.Texture;
    }

    public void EndFrame()
    {
        // One call in 60 searches for destroyed sources; an entry that was not uploaded has ID 0
        // and nothing to unload.
        if (++_frame % 60 != 0) return;
        _dead.Clear();
        foreach (var (key, e) in _entries) if (!e.Source) _dead.Add(key);
        foreach (int key in _dead)
        {
            if (_entries[key].Texture.Id != 0) Raylib.UnloadTexture(_entries[key].Texture);
            _entries.Remove(key);
        }
    }

    private static RlTexture Upload(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        fixed (Color32* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
