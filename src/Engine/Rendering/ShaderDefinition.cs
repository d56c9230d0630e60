namespace Engine.Rendering;

/// <summary>What the engine and its drawing hosts know of a shader of the library: how it draws, its queue, its image passes.</summary>
public sealed class ShaderDefinition
{
    /// <param name="name">Shader name, as materials name it.</param>
    /// <param name="kind">How drawing hosts draw with it.</param>
    /// <param name="renderQueue">Default render queue of its materials (2000 opaque, 3000 transparent).</param>
    /// <param name="blended">Whether it blends over what is behind (alpha blending) instead of writing depth.</param>
    /// <param name="passes">Image passes for blits, by pass index.</param>
    public ShaderDefinition(string name, ShaderKind kind, int renderQueue = 2000, bool blended = false, IReadOnlyList<BlitPass>? passes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        RenderQueue = renderQueue;
        Blended = blended;
        Passes = passes ?? Array.Empty<BlitPass>();
        ImagePasses = Passes.Count == 0 ? Array.Empty<ImagePass>() : Passes.Select(PerPixel).ToArray();
    }

    /// <summary>A blit shader whose passes shade whole pictures.</summary>
    /// <param name="name">Shader name, as materials name it.</param>
    /// <param name="imagePasses">Image passes for blits, by pass index.</param>
    public ShaderDefinition(string name, IReadOnlyList<ImagePass> imagePasses)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(imagePasses);
        Name = name;
        Kind = ShaderKind.Blit;
        RenderQueue = 2000;
        Passes = Array.Empty<BlitPass>();
        ImagePasses = imagePasses;
    }

    /// <summary>Shader name.</summary>
    public string Name { get; }

    /// <summary>How drawing hosts draw with it.</summary>
    public ShaderKind Kind { get; }

    /// <summary>Default render queue of its materials.</summary>
    public int RenderQueue { get; }

    /// <summary>Whether it blends over what is behind.</summary>
    public bool Blended { get; }

    /// <summary>Image passes for blits given per pixel (empty for a shader given whole-picture passes).</summary>
    public IReadOnlyList<BlitPass> Passes { get; }

    /// <summary>Every image pass for blits, by pass index, as whole-picture passes.</summary>
    public IReadOnlyList<ImagePass> ImagePasses { get; }

    private static ImagePass PerPixel(BlitPass pass) => (material, source, dest) =>
        ImageRows.For(dest.width, dest.height, (pass, material, source, dest.PixelArray, dest.width, dest.height), static (s, y0, y1) =>
        {
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < s.width; x++)
                    s.PixelArray[y * s.width + x] = s.pass(s.material, s.source, new Vector2((x + 0.5f) / s.width, (y + 0.5f) / s.height));
        });
}
