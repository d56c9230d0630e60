using Engine.Rendering;

namespace Engine;

/// <summary>
/// Image copies and passes between textures. Blits run on the textures' CPU pixels, so they work the same
/// headless and in the window; a material pass is an image pass of the material's shader in the
/// <see cref="ShaderLibrary"/>.
/// </summary>
public static class Graphics
{
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>The drawing host's device, or null headless.</summary>
    public static IGraphicsDevice? device { get; set; }

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (scaled bilinearly), or onto the screen when null.</summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    /// <summary>Runs <paramref name="material"/>'s pass over <paramref name="source"/> into <see cref="RenderTexture.active"/> (the screen when none).</summary>
    public static void Blit(Texture source, Material material, int pass = -1) => Blit(source, RenderTexture.active, material, pass);

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="dest"/> (the screen when null) through a pass of
    /// <paramref name="material"/>, whose "_MainTex" becomes the source; pass -1 runs every pass in order.
    /// Without a material it is a plain copy. A shader without image passes leaves the destination unchanged
    /// and warns once per shader.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="source"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The pass does not exist in the shader.</exception>
    public static void Blit(Texture source, RenderTexture? dest, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Sources are read from several threads at once; their pixels must exist before that.
        if (source is RenderTexture sourceTarget && sourceTarget) sourceTarget.Create();
        if (material is not null) material.mainTexture = source;
        if (dest is null)
        {
            device?.BlitToScreen(source, material, pass);
            return;
        }
        if (material is null)
        {
            Copy(source, dest);
            return;
        }
        IReadOnlyList<ImagePass> passes = ShaderLibrary.Find(material.shader?.name)?.ImagePasses ?? Array.Empty<ImagePass>();
        if (passes.Count == 0)
        {
            if (s_warned.Add(material.shader?.name ?? "")) Debug.LogWarning($"Blit: the shader \"{material.shader?.name}\" of material \"{material.name}\" has no image passes; the destination was left as it was.");
            return;
        }
        if (pass >= passes.Count) throw new ArgumentOutOfRangeException(nameof(pass), pass, $"The shader \"{material.shader!.name}\" has {passes.Count} passes.");
        if (pass >= 0) Run(passes[pass], material, source, dest);
        else foreach (ImagePass p in passes) Run(p, material, source, dest);
    }

    private static void Copy(Texture source, RenderTexture dest)
    {
        Span<Color32> to = dest.GetPixelData();
        if (source is Texture2D t2 && t2.width == dest.width && t2.height == dest.height)
            t2.GetPixelData().CopyTo(to);
        else if (source is RenderTexture rt && rt.width == dest.width && rt.height == dest.height)
        {
            if (!ReferenceEquals(rt, dest)) rt.GetPixelData().CopyTo(to);
        }
        else if (source is WebCamTexture cam && cam.width == dest.width && cam.height == dest.height)
            cam.GetPixelData().CopyTo(to);
        else
            ImageRows.For(dest.width, dest.height, (source, dest.PixelArray, dest.width, dest.height), static (s, y0, y1) =>
            {
                for (int y = y0; y < y1; y++)
                    for (int x = 0; x < s.width; x++)
                        s.PixelArray[y * s.width + x] = TextureSampler.Sample(s.source, new Vector2((x + 0.5f) / s.width, (y + 0.5f) / s.height));
            });
        dest.MarkChanged();
    }

    private static void Run(ImagePass pass, Material material, Texture source, RenderTexture dest)
    {
        // A pass that reads its own destination must see the picture as it was before the pass.
        RenderTexture? copy = null;
        Texture input = source;
        if (ReferenceEquals(source, dest))
        {
            copy = new RenderTexture(dest.width, dest.height, 0);
            dest.GetPixelData().CopyTo(copy.GetPixelData());
            input = copy;
            material.mainTexture = copy;
        }
        dest.Create();
        pass(material, input, dest);
        dest.MarkChanged();
        if (copy is not null)
        {
            material.mainTexture = source;
            Object.DestroyImmediate(copy);
        }
    }

    /// <summary>No drawing host (the one that drew has gone with the objects) and no warning given yet.</summary>
    internal static void ResetState()
    {
        device = null;
        s_warned.Clear();
    }
}
