using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// The shaders this engine can draw with, by name: the built-in ones and those a game registers (image passes
/// of its filters, for example). <see cref="Shader.isSupported"/> asks here. Names not in the library still
/// make <see cref="Shader"/> objects; drawing hosts draw them as <see cref="ShaderKind.Lit"/>.
/// </summary>
public static class ShaderLibrary
{
    /// <summary>Global keyword: lightmaps hold plain colour; without it they are decoded from RGBM.</summary>
    public const string PlainLightmapKeyword = "LIGHTMAP_PLAIN_COLOR";

    /// <summary>Built-in unlit shader: main texture times colour.</summary>
    public const string UnlitTexture = "Unlit/Texture";
    /// <summary>Built-in unlit shader: colour only.</summary>
    public const string UnlitColor = "Unlit/Color";
    /// <summary>Built-in unlit shader, blended.</summary>
    public const string UnlitTransparent = "Unlit/Transparent";
    /// <summary>Built-in lit shader (one directional light, ambient and point lights).</summary>
    public const string SimpleLit = "Simple/Lit";
    /// <summary>Built-in lightmapped shader.</summary>
    public const string Lightmapped = "Lightmapped/Diffuse";
    /// <summary>Built-in interface shader.</summary>
    public const string UIDefault = "UI/Default";
    /// <summary>Built-in blit: pass 0 copies the source.</summary>
    public const string BlitCopy = "Hidden/BlitCopy";
    /// <summary>Built-in blit: pass 0 multiplies the source by "_Color", pass 1 adds "_Color" to it.</summary>
    public const string BlitTint = "Hidden/BlitTint";

    [ProcessCache] // shaders registered by code: the built-in ones and a game's image passes
    private static readonly ConcurrentDictionary<string, ShaderDefinition> s_definitions = new(StringComparer.Ordinal);

    static ShaderLibrary()
    {
        Register(new ShaderDefinition(UnlitTexture, ShaderKind.Unlit));
        Register(new ShaderDefinition(UnlitColor, ShaderKind.Unlit));
        Register(new ShaderDefinition(UnlitTransparent, ShaderKind.Unlit, 3000, blended: true));
        Register(new ShaderDefinition("Sprites/Default", ShaderKind.Unlit, 3000, blended: true));
        Register(new ShaderDefinition("Particles/Standard Unlit", ShaderKind.Unlit, 3000, blended: true));
        Register(new ShaderDefinition(SimpleLit, ShaderKind.Lit));
        // The names content is authored with; they draw as the simple lit shader.
        Register(new ShaderDefinition("Standard", ShaderKind.Lit));
        Register(new ShaderDefinition("Legacy Shaders/Diffuse", ShaderKind.Lit));
        Register(new ShaderDefinition(Lightmapped, ShaderKind.Lightmapped));
        Register(new ShaderDefinition(UIDefault, ShaderKind.UI, 3000, blended: true));
        Register(new ShaderDefinition(BlitCopy, ShaderKind.Blit, passes: new BlitPass[] { static (_, src, uv) => TextureSampler.Sample(src, uv) }));
        Register(new ShaderDefinition(BlitTint, ShaderKind.Blit, passes: new BlitPass[]
        {
            static (m, src, uv) => TextureSampler.Sample(src, uv) * m.GetColor("_Color"),
            static (m, src, uv) => TextureSampler.Sample(src, uv) + m.GetColor("_Color"),
        }));
    }

    /// <summary>Adds or replaces a shader of the library.</summary>
    public static void Register(ShaderDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        s_definitions[definition.Name] = definition;
    }

    /// <summary>The definition of a shader name, or null when the library lacks it.</summary>
    public static ShaderDefinition? Find(string? name) => name is not null && s_definitions.TryGetValue(name, out var d) ? d : null;

    /// <summary>How drawing hosts draw a shader: its definition's kind, <see cref="ShaderKind.Lit"/> for unknown names.</summary>
    public static ShaderKind KindOf(Shader? shader) => Find(shader?.name)?.Kind ?? ShaderKind.Lit;

    /// <summary>Whether a material's shader blends (transparent queue from 2500 up, or a blended definition).</summary>
    public static bool IsTransparent(Material material) => material.renderQueue >= 2500 || (Find(material.shader?.name)?.Blended ?? false);

    /// <summary>Whether a keyword is on for <paramref name="material"/>: on the material itself or globally.</summary>
    public static bool IsKeywordActive(Material material, string keyword) => material.IsKeywordEnabled(keyword) || Shader.IsKeywordEnabled(keyword);
}
