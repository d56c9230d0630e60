using Engine;
using Engine.Rendering;

namespace Tovrell;

/// <summary>
/// The image passes of the beauty filters, run on the CPU pixels of the engine's textures: the shaders
/// "PostEffects/&lt;filter&gt;" of the shader library, and the built-in materials
/// "PostEffects/&lt;filter&gt;/&lt;filter&gt;Material" that the filters load. <see cref="Register"/> adds the shaders;
/// <see cref="RegisterMaterials"/> adds the materials to the application's built-in resources (the player does both).
/// </summary>
public static class ImageFilterShaders
{
    /// <summary>The filters that own a material, by the name their shader and material carry.</summary>
    public static readonly IReadOnlyList<string> FilterNames =
        ["BilateralFilter", "CannyEdgeDetectionFilter", "CombinationBilateralCanny", "AdjustHSB", "LutifyFilter"];

    /// <summary>The shader name of a filter.</summary>
    public static string ShaderName(string filter) => "PostEffects/" + filter;

    /// <summary>The built-in resource path of a filter's material: the filter's name twice.</summary>
    public static string MaterialPath(string filter) => "PostEffects/" + filter + "/" + filter + "Material";

    /// <summary>Adds the five filter shaders to the shader library (again: replaces them).</summary>
    public static void Register()
    {
        ShaderLibrary.Register(new ShaderDefinition(ShaderName("BilateralFilter"), [FilterPasses.Bilateral]));
        ShaderLibrary.Register(new ShaderDefinition(ShaderName("CannyEdgeDetectionFilter"),
            [FilterPasses.Grayscale, FilterPasses.BlurStep, FilterPasses.Sobel, FilterPasses.Suppression, FilterPasses.WeakPixels]));
        ShaderLibrary.Register(new ShaderDefinition(ShaderName("CombinationBilateralCanny"), [FilterPasses.Combination]));
        ShaderLibrary.Register(new ShaderDefinition(ShaderName("AdjustHSB"), [FilterPasses.ColorMatrix]));
        ShaderLibrary.Register(new ShaderDefinition(ShaderName("LutifyFilter"), [FilterPasses.Lookup]));
    }

    /// <summary>Registers each filter's material (made on first load) as a built-in resource at its path.</summary>
    public static void RegisterMaterials()
    {
        foreach (string filter in FilterNames)
        {
            string name = filter;
            Resources.Register<Material>(MaterialPath(name), () => new Material(Shader.Find(ShaderName(name))!) { name = name + "Material" });
        }
    }
}
