/*
 * Runs a real font file through FontAtlas, from glyph metrics to rasterised pixels, and then
 * through a Text on a canvas. Glyphs are requested first, because the pixel check needs the UV box
 * that TryGetGlyph returns. The test depends on a font installed on the machine and fails with a
 * hint when it is absent.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class FontAtlasTests : UiTest
{
    private const string FontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void RealFontSuppliesMetricsAndAtlasPixels()
    {
        Assert.True(File.Exists(FontPath), "the CJK font is installed by scripts/setup.sh");
        var font = new Font(File.ReadAllBytes(FontPath), 0, "wqy");
        FontAtlas atlas = FontAtlas.For(font);
        // One atlas per font: a second request returns the same object, which the texture check at
        // the end also relies on.
        Assert.Same(atlas, FontAtlas.For(font));

        Assert.True(atlas.TryGetGlyph('你', 32, FontStyle.Normal, out GlyphMetrics ni));
        Assert.True(atlas.TryGetGlyph('a', 32, FontStyle.Normal, out GlyphMetrics a));
        Assert.True(ni.advance > a.advance);
        Assert.True(ni.maxY > 0 && ni.minY < ni.maxY && ni.uvTopRight.x > ni.uvBottomLeft.x);
        // A code point the font lacks is reported by the return value, not by an exception.
        Assert.False(atlas.TryGetGlyph(0x10FFFD, 32, FontStyle.Normal, out _));
        Assert.True(atlas.GetLineHeight(32) >= atlas.GetAscent(32));

        // Some atlas pixel inside the glyph's box is covered.
        int x0 = (int)(ni.uvBottomLeft.x * atlas.texture.width), x1 = (int)(ni.uvTopRight.x * atlas.texture.width);
        int y0 = (int)(ni.uvBottomLeft.y * atlas.texture.height), y1 = (int)(ni.uvTopRight.y * atlas.texture.height);
        bool covered = false;
        // Stops at the first pixel with alpha above one half; the upper bounds are exclusive.
        for (int y = y0; y < y1 && !covered; y++)
            for (int x = x0; x < x1 && !covered; x++) covered = atlas.texture.GetPixel(x, y).a > 0.5f;
        Assert.True(covered);

        Canvas canvas = MakeCanvas();
        var text = Add<Text>("t", canvas.transform, new Vector2(300, 60));
        text.font = font;
        text.fontSize = 32;
        text.text = "你好, world";
        Canvas.ForceUpdateCanvases();
        // Nine characters give 36 vertices: the space gets a quad too.
        Assert.Equal(4 * text.text.Length, text.meshVertices.Count);
        Assert.Same(atlas.texture, text.mainTexture);
    }
}
