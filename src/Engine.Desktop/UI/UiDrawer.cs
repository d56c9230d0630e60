using Engine.Desktop.Rendering;
using Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws the overlay canvases over the scene (camera and world canvases are drawn with the 3D view): the engine's <see cref="UIDrawList"/> sent through
/// rlgl, one triangle run per batch with its texture and scissor rectangle. Textures (sprites, raw images
/// and glyph atlases) are uploaded on first use and again when their pixels change.
/// </summary>
public sealed class UiDrawer : IFrameDrawer, IDisposable
{
    private readonly UIDrawList _list = new();
    private readonly Dictionary<Texture, (uint id, int version, int width, int height)> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = new();
    private Color32[] _scratch = Array.Empty<Color32>();
    private Raylib_cs.Shader _discardShader;
    private bool _shaderLoaded;

    // Mask shapes write the stencil only where they are not transparent: a round sprite masks round.
    private const string DiscardFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a < 0.01) discard;
            finalColor = c;
        }
        """;

    /// <summary>After the 3D scene (0).</summary>
    public int Order => 100;

    /// <summary>Draw calls of the last frame (for diagnostics).</summary>
    public int LastBatchCount { get; private set; }

    public void Draw(DrawContext context)
    {
        // Late changes (a drawer before this one, a host callback) still reach the screen this frame.
        CanvasUpdateRegistry.PerformUpdate();
        _list.Build();
        IReadOnlyList<UIDrawList.Batch> batches = _list.batches;
        LastBatchCount = batches.Count;
        if (batches.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        bool stencil = UsesStencil(batches) && GlStencil.Available;
        if (stencil) GlStencil.Clear();
        float height = context.Height;
        IReadOnlyList<UIDrawList.DrawVertex> verts = _list.vertices;
        IReadOnlyList<int> indices = _list.indices;
        bool scissorOn = false;
        for (int b = 0; b < batches.Count; b++)
        {
            UIDrawList.Batch batch = batches[b];
            if (batch.clipped)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                // Scissor boxes count from the bottom-left, as the draw list does.
                Rlgl.Scissor((int)MathF.Floor(batch.clip.xMin), (int)MathF.Floor(batch.clip.yMin),
                    (int)MathF.Ceiling(batch.clip.width), (int)MathF.Ceiling(batch.clip.height));
                scissorOn = true;
            }
            else if (scissorOn)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                scissorOn = false;
            }

            if (!stencil && !batch.colorWrite) continue; // a hidden mask shape only matters to the stencil
            if (!stencil && batch.stencil == UIDrawList.StencilPass.Erase) continue;
            if (stencil) ApplyStencil(batch);

            uint textureId = batch.texture is null ? Rlgl.GetTextureIdDefault() : TextureId(batch.texture);
            int end = batch.indexStart + batch.indexCount;
            // Within rlgl's vertex buffer (8192 quads), a multiple of three.
            const int Chunk = 3 * 6144;
            for (int start = batch.indexStart; start < end; start += Chunk)
            {
                int stop = Math.Min(end, start + Chunk);
                // Each run starts on an empty rlgl batch: a new draw call there keeps the mode and texture
                // set here (after a flush, rlgl's own draw calls default to quads and the white texture).
                Rlgl.DrawRenderBatchActive();
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(textureId);
                for (int i = start; i < stop; i++)
                {
                    UIDrawList.DrawVertex v = verts[indices[i]];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    // The atlas and sprites keep their bottom row first, as texture coordinates count up.
                    Rlgl.TexCoord2f(v.u, v.v);
                    Rlgl.Vertex2f(v.x, height - v.y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.DrawRenderBatchActive();
        if (scissorOn) Rlgl.DisableScissorTest();
        if (stencil)
        {
            Raylib.EndShaderMode();
            GlStencil.Restore();
        }
        Rlgl.EnableBackfaceCulling();
        ReleaseDestroyedTextures();
    }

    internal static bool UsesStencil(IReadOnlyList<UIDrawList.Batch> batches)
    {
        for (int i = 0; i < batches.Count; i++) if (batches[i].stencilRef > 0) return true;
        return false;
    }

    /// <summary>Sets the stencil test, stencil writes, colour writes and shader a batch needs (after a flush).</summary>
    private void ApplyStencil(in UIDrawList.Batch batch)
    {
        Rlgl.DrawRenderBatchActive();
        GlStencil.Apply(batch);
        if (batch.stencil == UIDrawList.StencilPass.None) Raylib.EndShaderMode();
        else
        {
            if (!_shaderLoaded)
            {
                _discardShader = Raylib.LoadShaderFromMemory(null, DiscardFragment);
                _shaderLoaded = true;
            }
            Raylib.BeginShaderMode(_discardShader);
        }
    }

    private unsafe uint TextureId(Texture texture)
    {
        if (!Object.IsAlive(texture)) return Rlgl.GetTextureIdDefault();
        ReadOnlySpan<Color32> pixels = TexturePixels.Of(texture);
        if (pixels.Length == 0 || pixels.Length != texture.width * texture.height) return Rlgl.GetTextureIdDefault();
        int version = texture.updateCount;
        if (_uploaded.TryGetValue(texture, out var entry) && entry.version == version && entry.width == texture.width && entry.height == texture.height) return entry.id;

        fixed (Color32* p = pixels)
        {
            if (entry.id != 0 && entry.width == texture.width && entry.height == texture.height)
            {
                Rlgl.UpdateTexture(entry.id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
                _uploaded[texture] = (entry.id, version, texture.width, texture.height);
                return entry.id;
            }
            if (entry.id != 0) Rlgl.UnloadTexture(entry.id);
            uint id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            Raylib.SetTextureFilter(new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
            _uploaded[texture] = (id, version, texture.width, texture.height);
            return id;
        }
    }

    private void ReleaseDestroyedTextures()
    {
        foreach (var pair in _uploaded)
        {
            if (!Object.IsAlive(pair.Key)) _stale.Add(pair.Key);
        }
        foreach (Texture t in _stale)
        {
            Rlgl.UnloadTexture(_uploaded[t].id);
            _uploaded.Remove(t);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        if (_shaderLoaded)
        {
            Raylib.UnloadShader(_discardShader);
            _shaderLoaded = false;
        }
        foreach (var entry in _uploaded.Values) Rlgl.UnloadTexture(entry.id);
        _uploaded.Clear();
        _scratch = Array.Empty<Color32>();
    }
}
