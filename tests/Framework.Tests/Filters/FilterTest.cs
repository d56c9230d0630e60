using Engine;
using Framework.Tests.Core;
using TestSupport;
using Tovrell;

namespace Framework.Tests.Filters;

/// <summary>A fresh engine and framework with the real filter shaders registered, and helpers for small pictures.</summary>
[Collection(CoreCollection.Name)]
public abstract class FilterTest : EngineTestBase
{
    protected FilterTest() : base(FrameworkState.Reset) => ImageFilterShaders.Register();

    protected static void UseRealMaterials() => ImageFilterShaders.RegisterMaterials();

    /// <summary>A texture whose pixel (x, y) from the bottom-left is <paramref name="colour"/>(x, y).</summary>
    protected static Texture2D Picture(int width, int height, Func<int, int, Color32> colour)
    {
        var t = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, colour(x, y));
        t.Apply();
        return t;
    }

    protected static RenderTexture Target(int width, int height)
    {
        var rt = new RenderTexture(width, height, 0);
        rt.Create();
        return rt;
    }

    protected static Color32 Grey(byte v) => new(v, v, v, 255);
}
