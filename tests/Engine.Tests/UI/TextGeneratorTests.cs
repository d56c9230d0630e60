/*
 * Checks the geometry and line data that TextGenerator produces from a string and its settings. A
 * typical test builds a new generator, fills it from Settings, and reads single corners through
 * Pos or line starts through LineStarts. The expected numbers rest on the metrics of
 * FixedAdvanceFont: at size 20 a Latin letter advances 10, the baseline lies 16 below the line top
 * and a line is 20 tall. Indexes count UTF-16 units of the source string, markup included, so unit
 * i owns vertices 4i to 4i+3.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class TextGeneratorTests
{
    /// <summary>
    /// The pivot (0, 1) puts the origin at the rectangle's top-left corner, so x grows from 0 to
    /// the right and y is 0 at the top and negative below. Changing the size, pivot or line spacing
    /// here shifts the coordinates the tests expect.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 200, float height = 100, TextAnchor anchor = TextAnchor.UpperLeft,
        bool rich = true, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, int size = 20) => new()
    {
        font = FixedAdvanceFont.Instance,
        color = Color.white,
        fontSize = size,
        lineSpacing = 1f,
        richText = rich,
        scaleFactor = 1f,
        textAnchor = anchor,
        horizontalOverflow = wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0f, 1f),
    };

    /// <summary>
    /// Takes a vertex index, not a character index. Corners run top-left, top-right, bottom-right,
    /// bottom-left, so 4 * i gives the top-left of unit i and 4 * i + 2 its bottom-right.
    /// </summary>
    private static Vector3 Pos(TextGenerator g, int vertex) => g.verts[vertex].position;

    private static int[] LineStarts(TextGenerator g) => g.lines.Select(l => l.startCharIdx).ToArray();

    [Fact]
    public void PlainTextGetsOneQuadPerUnitInCornerOrder()
    {
        var g = new TextGenerator();
        Assert.True(g.Populate("ab", Settings()));

        Assert.Equal(8, g.vertexCount);
        // Top of the rectangle is y 0; baseline 16 below it; glyphs 4 below to 16 above the baseline.
        Assert.Equal(new Vector3(0, 0, 0), Pos(g, 0));
        Assert.Equal(new Vector3(10, 0, 0), Pos(g, 1));
        Assert.Equal(new Vector3(10, -20, 0), Pos(g, 2));
        Assert.Equal(new Vector3(0, -20, 0), Pos(g, 3));
        // Vertex 4 is the top-left of "b", moved right by the advance of "a".
        Assert.Equal(new Vector3(10, 0, 0), Pos(g, 4));
        Assert.Equal(2, g.characterCountVisible);
        Assert.Single(g.lines);
    }

    [Fact]
    public void MarkupKeepsItsUnitsAsDegenerateQuadsAtThePen()
    {
        var g = new TextGenerator();
        const string text = "a<color=#ff0000>b</color><b>c</b>";
        g.Populate(text, Settings());

        Assert.Equal(4 * text.Length, g.vertexCount);
        // The search for "b" starts at 2 and finds the letter at 16, past the 15-unit colour tag.
        // "c" is searched together with its closing tag, because a plain search would stop at the
        // "c" of "color".
        int tagStart = 1, b = text.IndexOf('b', 2), c = text.IndexOf("c</b>", StringComparison.Ordinal);
        // The four corners coincide at x 10, the pen after "a", and y -16, the baseline. The tag
        // unit therefore keeps its vertices but covers no area.
        for (int k = 0; k < 4; k++) Assert.Equal(new Vector3(10, -16, 0), Pos(g, 4 * tagStart + k));
        Assert.Equal(new Vector3(10, 0, 0), Pos(g, 4 * b));
        Assert.Equal(new Color32(255, 0, 0, 255), g.verts[4 * b].color);
        Assert.Equal(new Vector3(20, 0, 0), Pos(g, 4 * c));
        // White again, because the closing tag restores the colour from the settings.
        Assert.Equal(new Color32(255, 255, 255, 255), g.verts[4 * c].color);
    }

    [Fact]
    public void WithoutRichTextTagsAreDrawnAsText()
    {
        var g = new TextGenerator();
        g.Populate("<b>x", Settings(rich: false));
        Assert.Equal(new Vector3(30, 0, 0), Pos(g, 4 * 3)); // "<", "b", ">" each advance 10
    }

    /// <summary>
    /// Worked widths at 10 per Latin unit: "aa " takes 30 and "bb" would reach 50, over 40, so line
    /// two starts at 3. Ideographs advance 20, so two take 40 and a third would pass 50. In "ab 你好"
    /// the first ideograph ends at 50 and stays, while the second would end at 70 and starts line
    /// two at index 4.
    /// </summary>
    [Theory]
    [InlineData("aa bb", 40f, new[] { 0, 3 })]              // breaks after the space
    [InlineData("aaaaa", 25f, new[] { 0, 2, 4 })]           // unbroken run breaks per unit
    [InlineData("aa\u00A0bb", 40f, new[] { 0, 4 })]         // no-break space joins: the run breaks per unit
    [InlineData("你好世界", 50f, new[] { 0, 2 })]            // ideographs break between any two
    [InlineData("ab 你好", 60f, new[] { 0, 4 })]             // a fitting run moves to the next line whole
    [InlineData("a\nb\n", 200f, new[] { 0, 2, 4 })]         // a trailing line break opens an empty line
    [InlineData("aaaa bbbb", 1000f, new[] { 0 })]
    public void LinesBreakWhereExpected(string text, float width, int[] starts)
    {
        var g = new TextGenerator();
        // A height of 1000 keeps vertical truncation out of play, so the vertex count below can
        // cover the whole text.
        g.Populate(text, Settings(width: width, height: 1000));
        Assert.Equal(starts, LineStarts(g));
        Assert.Equal(4 * text.Length, g.vertexCount);
    }

    [Fact]
    public void WrappedLinePlacesItsFirstUnitAtTheLeftOfTheNextLine()
    {
        var g = new TextGenerator();
        g.Populate("aa bb", Settings(width: 40));
        // Unit 3 is the first "b". Its x returns to 0 and its y drops by one line height of 20.
        Assert.Equal(new Vector3(0, -20, 0), Pos(g, 4 * 3));
        Assert.Equal(-20f, g.lines[1].topY);
    }

    [Fact]
    public void OverflowModeNeverWraps()
    {
        var g = new TextGenerator();
        // Five units need 50 in a width of 20. The last one, at vertex 16, starts at x 40, outside
        // the rectangle.
        g.Populate("aaaaa", Settings(width: 20, wrap: HorizontalWrapMode.Overflow));
        Assert.Single(g.lines);
        Assert.Equal(new Vector3(40, 0, 0), Pos(g, 16));
    }

    [Fact]
    public void TruncatedLinesGetNoVertices()
    {
        var g = new TextGenerator();
        // Two lines take 40 of the 45 available and a third would need 60. The visible count is
        // the four units of "a\nb\n", line breaks included, while characterCount still covers all
        // five.
        g.Populate("a\nb\nc", Settings(height: 45));
        Assert.Equal(2, g.lineCount);
        Assert.Equal(4, g.characterCountVisible);
        Assert.Equal(16, g.vertexCount);
        Assert.Equal(5, g.characterCount);
    }

    /// <summary>
    /// The block is 20 by 20 in a 200 by 100 rectangle, which leaves 180 across and 80 down.
    /// Centred anchors take half of that (90, -40), right and lower anchors all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 90f, 0f)]
    [InlineData(TextAnchor.UpperRight, 180f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 90f, -40f)]
    [InlineData(TextAnchor.LowerLeft, 0f, -80f)]
    [InlineData(TextAnchor.LowerRight, 180f, -80f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, float x, float top)
    {
        var g = new TextGenerator();
        g.Populate("ab", Settings(anchor: anchor));
        Assert.Equal(new Vector3(x, top, 0), Pos(g, 0));
    }

    [Fact]
    public void VerticesAreRelativeToThePivot()
    {
        var g = new TextGenerator();
        var s = Settings(anchor: TextAnchor.MiddleCenter);
        s.pivot = new Vector2(0.5f, 0.5f);
        g.Populate("ab", s);
        // With a centred pivot the rectangle spans -100 to 100 by -50 to 50, so the centred 20 by
        // 20 block has its top-left corner at (-10, 10).
        Assert.Equal(new Vector3(-10, 10, 0), Pos(g, 0));
        Assert.Equal(new Rect(-100, -50, 200, 100), g.rectExtents);
    }

    [Fact]
    public void QuadReservesItsBoxAndRaisesTheLine()
    {
        var g = new TextGenerator();
        const string text = "a<quad size=30 width=40 height=30/>b";
        g.Populate(text, Settings());
        // The tag's first unit, its "<", carries the reserved box, and "b" is the last unit of the
        // string.
        int quad = 1, b = text.Length - 1;
        // The line grows to the quad's height: baseline 30 below the top.
        Assert.Equal(new Vector3(10, 0, 0), Pos(g, 4 * quad));
        Assert.Equal(new Vector3(50, -30, 0), Pos(g, 4 * quad + 2));
        // "b" stands on the shared baseline at -30 and rises 16 above it, hence -14.
        Assert.Equal(new Vector3(50, -14, 0), Pos(g, 4 * b));
        Assert.Equal(4 * text.Length, g.vertexCount);
    }

    [Fact]
    public void SizeTagScalesItsGlyphsAndTheLine()
    {
        var g = new TextGenerator();
        const string text = "a<size=40>b</size>c";
        g.Populate(text, Settings());
        int b = text.IndexOf('b'), c = text.Length - 1;
        Assert.Equal(new Vector3(10, 0, 0), Pos(g, 4 * b));       // baseline 32 below the top, b 32 tall
        Assert.Equal(new Vector3(30, -32 + 16, 0), Pos(g, 4 * c)); // after b's 20 advance
        Assert.Equal(40, g.lines[0].height);
    }

    [Fact]
    public void SurrogatePairDrawsOnceAndKeepsFourVerticesPerUnit()
    {
        var g = new TextGenerator();
        const string text = "\U00020000a";
        g.Populate(text, Settings());
        // Two surrogate halves and "a" make three units. The pair advances 20 once, and counting
        // it for each half would push "a" to 40.
        Assert.Equal(12, g.vertexCount);
        Assert.Equal(new Vector3(20, 0, 0), Pos(g, 8));
    }

    [Fact]
    public void ScaleFactorWorksInPixels()
    {
        var g = new TextGenerator();
        var s = Settings(width: 100, height: 50);
        s.scaleFactor = 2f;
        g.Populate("ab", s);
        // Vertex positions are in scaled pixels, where size 20 acts as 40 and "a" advances 20. The
        // preferred width is divided back by the scale: 40 pixels become 20.
        Assert.Equal(new Vector3(20, 0, 0), Pos(g, 4));
        Assert.Equal(20f, g.GetPreferredWidth("ab", s));
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        var g = new TextGenerator();
        var s = Settings(width: 100, height: 30);
        s.resizeTextForBestFit = true;
        s.resizeTextMinSize = 10;
        s.resizeTextMaxSize = 40;
        // At size 21 the ten units need 105 and wrap, and two lines of 21 no longer fit the height
        // of 30.
        g.Populate("aaaaaaaaaa", s); // ten units of half a size each on one 100-wide line: size 20 at most
        Assert.Equal(20, g.fontSizeUsedForBestFit);
        Assert.Single(g.lines);
    }

    [Fact]
    public void PreferredSizes()
    {
        var g = new TextGenerator();
        Assert.Equal(50f, g.GetPreferredWidth("aa bb", Settings()));
        // A width of 40 wraps the text into two lines of 20.
        Assert.Equal(40f, g.GetPreferredHeight("aa bb", Settings(width: 40)));
        // The widest line decides: six units, not the three of the first line.
        Assert.Equal(60f, g.GetPreferredWidth("aaa\naaaaaa", Settings()));
    }

    [Fact]
    public void WithoutFontNothingIsGenerated()
    {
        var g = new TextGenerator();
        var s = Settings();
        s.font = null;
        Assert.False(g.Populate("ab", s));
        Assert.Equal(0, g.vertexCount);
    }

    [Fact]
    public void MissingGlyphHasNoAdvance()
    {
        var g = new TextGenerator();
        g.Populate("a\uE000b", Settings());
        // Vertex 8 belongs to "b", which starts right after "a". The missing unit adds no width
        // but still holds its four vertices.
        Assert.Equal(new Vector3(10, 0, 0), Pos(g, 8));
    }

    [Fact]
    public void InlineIconReplacementReservesItsBoxAndHidesEveryTagUnit()
    {
        var g = new TextGenerator();
        const string icon = "<color=#00000000><quad size=30 x=30 y=30 width=30 height=30/></color>";
        string text = "a" + icon + "b<material=underline c=#ff0000 e=click>c</material>";
        g.Populate(text, Settings(width: 400));

        Assert.Equal(4 * text.Length, g.vertexCount);
        // The icon's first unit (the colour tag) sits at the pen on the baseline, 30 below the top.
        Assert.Equal(new Vector3(10, -30, 0), Pos(g, 4));
        // Skips "a" and the colour tag to reach the "<" of the quad tag, the unit that carries the
        // box.
        int quad = 1 + "<color=#00000000>".Length;
        Assert.Equal(new Vector3(40, -30, 0), Pos(g, 4 * quad + 2));
        Assert.Equal(0, g.verts[4 * quad].color.a);
        int b = text.IndexOf('b', 2);
        // The pen stood at 10 and the box adds 30. The tags around it add nothing.
        Assert.Equal(40f, Pos(g, 4 * b).x);
        int c = text.IndexOf("c</material>", StringComparison.Ordinal);
        Assert.Equal(50f, Pos(g, 4 * c).x);                           // the material tag takes no room
    }

    /// <summary>
    /// Forwards glyphs, ascent and line height to FixedAdvanceFont, so kerning is the only thing
    /// that can move a glyph. Only the order "A" then "V" is kerned.
    /// </summary>
    private sealed class KerningFont : IFontMetrics
    {
        public bool TryGetGlyph(int codePoint, int pixelSize, FontStyle style, out GlyphMetrics glyph) =>
            FixedAdvanceFont.Instance.TryGetGlyph(codePoint, pixelSize, style, out glyph);
        public float GetKerning(int first, int second, int pixelSize) => first == 'A' && second == 'V' ? -3f : 0f;
        public float GetAscent(int pixelSize) => FixedAdvanceFont.Instance.GetAscent(pixelSize);
        public float GetLineHeight(int pixelSize) => FixedAdvanceFont.Instance.GetLineHeight(pixelSize);
    }

    [Fact]
    public void KerningPullsPairsTogetherAndCountsForWidth()
    {
        var g = new TextGenerator();
        var s = Settings();
        s.font = new KerningFont();
        g.Populate("AVA", s);
        // "V" starts at 10 - 3 = 7. The pair "VA" has no kerning, so the last "A" starts at 17 and
        // the text ends at 27.
        Assert.Equal(7f, Pos(g, 4).x);
        Assert.Equal(17f, Pos(g, 8).x);
        Assert.Equal(27f, g.GetPreferredWidth("AVA", s));
    }
}
