/*
 * Runs filters with no material, or with one whose shader cannot run, on a destination filled with
 * red. Pixels that are still red prove that nothing was written, and a taken count of zero proves
 * that no pooled texture stayed out.
 */
using Engine;
using Engine.Rendering;
using Tovrell;

namespace Framework.Tests.Filters;

/// <summary>Filters whose material is missing or cannot run write nothing.</summary>
public sealed class FilterMaterialTests : FilterTest
{
    [Fact]
    public void A_missing_material_is_reported_once_by_its_path_and_nothing_is_written()
    {
        var dest = Target(4, 4);
        dest.Fill(Color.red);
        var src = new Texture2D(4, 4);

        // The second identical call must fail quietly, because only a single error is accepted
        // below.
        AdjustHSB.GetInstance().ProcessImage(src, dest);
        AdjustHSB.GetInstance().ProcessImage(src, dest);

        var error = Assert.Single(Console.OfType(LogType.Error));
        Assert.Contains("PostEffects/AdjustHSB/AdjustHSBMaterial", error.Message);
        Assert.Equal(new Color32(255, 0, 0, 255), dest.GetPixel(1, 1));
        Assert.Equal(0, RenderTexturePool.takenCount);
    }

    [Fact]
    public void An_unsupported_shader_writes_nothing_and_a_later_material_is_found()
    {
        var dest = Target(4, 4);
        dest.Fill(Color.red);
        Resources.Register<Material>(ImageFilterShaders.MaterialPath("BilateralFilter"), () => new Material(Shader.Find("Nowhere/Shader")!));

        BilateralFilter.GetInstance().ProcessImage(new Texture2D(4, 4), dest, false);

        Assert.Equal(new Color32(255, 0, 0, 255), dest.GetPixel(2, 2));
        // The material was found, so this case is skipped without the error that a missing one
        // logs.
        Assert.Empty(Console.OfType(LogType.Error));
        Assert.Equal(0, RenderTexturePool.takenCount);
    }
}
