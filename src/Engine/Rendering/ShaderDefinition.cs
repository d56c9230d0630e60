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
    }

    /// <summary>Shader name.</summary>
    public string Name { get; }

    /// <summary>How drawing hosts draw with it.</summary>
    public ShaderKind Kind { get; }

    /// <summary>Default render queue of its materials.</summary>
    public int RenderQueue { get; }

    /// <summary>Whether it blends over what is behind.</summary>
    public bool Blended { get; }

    /// <summary>Image passes for blits.</summary>
    public IReadOnlyList<BlitPass> Passes { get; }
}
