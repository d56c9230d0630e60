/*
 * Checks the pure calculations behind the UI: rectangles from anchors, canvas scale, image meshes
 * and scroll arithmetic. The tests pass plain values to static methods and compare the results, so
 * they need no scene, no frames and no UiTest base. Mesh tests collect quads in a VertexHelper and
 * rely on its order: four vertices per quad, counted from the bottom-left corner, with the third
 * at the top-right. An integer after the expected float is the number of decimal places compared.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UiMathTests
{
    // parent 400x300; anchors, size delta, pivot -> local rect (x, y, w, h)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0.5f, 0.5f, -50f, -25f, 100f, 50f)]   // fixed size, centred pivot
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0.5f, 0.5f, -200f, -150f, 400f, 300f)]          // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, -20f, -10f, 0f, 1f, 0f, -290f, 380f, 290f)]             // stretched minus margins, top-left pivot
    [InlineData(0f, 1f, 1f, 1f, 0f, 40f, 0.5f, 1f, -200f, -40f, 400f, 40f)]             // top bar
    public void LocalRectFromAnchors(float aminX, float aminY, float amaxX, float amaxY, float sdX, float sdY, float pX, float pY,
        float x, float y, float w, float h)
    {
        // The size is the anchor span times the parent size plus the size delta, and the origin is
        // minus pivot times size. Third row: 400 - 20 = 380 and 300 - 10 = 290, and pivot (0, 1)
        // gives x 0 and y -290.
        Rect r = RectMath.LocalRect(new Vector2(400, 300), new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(sdX, sdY), new Vector2(pX, pY));
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void AnchorReferenceBlendsAnchorsByPivot()
    {
        var parent = new Rect(-200, -150, 400, 300);
        Assert.Equal(new Vector2(0, 0), RectMath.AnchorReference(parent, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f)));
        // Both anchors are the same point here, so the pivot has no influence and the result is
        // the parent's top-left corner.
        Assert.Equal(new Vector2(-200, 150), RectMath.AnchorReference(parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f)));
        // Across, the anchors span the parent and pivot 1 picks the right end, 200. Down, both
        // anchors are 0, which gives the bottom, -150.
        Assert.Equal(new Vector2(200, -150), RectMath.AnchorReference(parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 0)));
    }

    [Fact]
    public void OffsetsRoundTrip()
    {
        Vector2 pos = new(10, 20), size = new(100, 50), pivot = new(0.25f, 0.75f);
        Vector2 min = RectMath.OffsetMin(pos, size, pivot), max = RectMath.OffsetMax(pos, size, pivot);
        // The lower offset is position minus size times pivot: 10 - 25 = -15 and 20 - 37.5 =
        // -17.5. The inputs are exact in binary, so the round trip can be compared without a
        // tolerance.
        Assert.Equal(new Vector2(-15, -17.5f), min);
        RectMath.FromOffsets(min, max, pivot, out Vector2 pos2, out Vector2 size2);
        Assert.Equal(pos, pos2);
        Assert.Equal(size, size2);
    }

    [Theory]
    [InlineData(1280f, 720f, 0f, 1f)]
    [InlineData(2560f, 1440f, 0.5f, 2f)]
    [InlineData(2560f, 720f, 0f, 2f)]
    [InlineData(2560f, 720f, 1f, 1f)]
    [InlineData(2560f, 360f, 0.5f, 1f)]  // doubled width, halved height, matched half way
    public void ScaleWithScreenSizeMatches(float sw, float sh, float match, float expected)
    {
        // The blend works on logarithms of the two ratios. In the last row they are 2 and 0.5,
        // whose logarithms cancel at half way and give 1, where a plain average would give 1.25.
        Assert.Equal(expected, CanvasScalerMath.MatchWidthOrHeight(new Vector2(sw, sh), new Vector2(1280, 720), match), 4);
    }

    [Fact]
    public void SimpleImageIsOneQuad()
    {
        var vh = new VertexHelper();
        ImageMesh.AddSimple(vh, new Rect(-50, -25, 100, 50), new Vector4(0, 0, 1, 1), new Color32(255, 255, 255, 255));
        Assert.Equal(4, vh.currentVertCount);
        // Two triangles share the four vertices, which takes six indices.
        Assert.Equal(6, vh.currentIndexCount);
        Assert.Equal(new Vector3(-50, -25, 0), vh.vertices[0].position);
        Assert.Equal(new Vector3(50, 25, 0), vh.vertices[2].position);
    }

    [Theory]
    [InlineData(true, 36)]
    [InlineData(false, 32)]
    public void SlicedImageHasNineOrEightQuads(bool fillCenter, int verts)
    {
        var vh = new VertexHelper();
        ImageMesh.AddSliced(vh, new Rect(0, 0, 100, 100), new Vector4(0, 0, 1, 1), new Vector4(0.1f, 0.1f, 0.9f, 0.9f),
            new Vector4(10, 10, 10, 10), fillCenter, new Color32(255, 255, 255, 255));
        // Quads don't share vertices: nine make 36, and leaving out the centre makes 32.
        Assert.Equal(verts, vh.currentVertCount);
        Assert.Equal(new Vector3(10, 10, 0), vh.vertices[2].position); // bottom-left corner keeps its 10-unit border
        Assert.Equal(new Vector4(0.1f, 0.1f, 0, 0), vh.vertices[2].uv0);
    }

    [Fact]
    public void SlicedBordersShrinkInProportionWhenTooWide()
    {
        var vh = new VertexHelper();
        ImageMesh.AddSliced(vh, new Rect(0, 0, 10, 100), new Vector4(0, 0, 1, 1), new Vector4(0.1f, 0.1f, 0.9f, 0.9f),
            new Vector4(10, 10, 10, 10), true, default);
        // Borders of 10 + 10 don't fit a width of 10, so both are halved to 5.
        Assert.Equal(5f, vh.vertices[2].position.x);
    }

    [Theory]
    [InlineData(0.25f, 0, 25f)]
    [InlineData(1.5f, 0, 100f)]    // amount clamps to 1
    [InlineData(0.25f, 1, 100f)]   // from the right: the quad spans 75..100
    public void HorizontalFillCoversItsShare(float amount, int origin, float maxX)
    {
        var vh = new VertexHelper();
        ImageMesh.AddFilled(vh, new Rect(0, 0, 100, 10), new Vector4(0, 0, 1, 1), Image.FillMethod.Horizontal, origin, true, amount, default);
        Assert.Equal(maxX, vh.vertices[2].position.x, 3);
        // The texture coordinate is cut at the same share as the position, so the image is cropped
        // and not squeezed.
        Assert.Equal(maxX / 100f, vh.vertices[2].uv0.x, 3);
    }

    [Fact]
    public void EmptyFillDrawsNothingAndRadialFillSweeps()
    {
        var vh = new VertexHelper();
        ImageMesh.AddFilled(vh, new Rect(0, 0, 100, 100), new Vector4(0, 0, 1, 1), Image.FillMethod.Radial360, 0, true, -1f, default);
        Assert.Equal(0, vh.currentVertCount);
        // The same helper can be reused because the negative amount above added no vertices.
        ImageMesh.AddFilled(vh, new Rect(0, 0, 100, 100), new Vector4(0, 0, 1, 1), Image.FillMethod.Radial360, 0, true, 0.5f, default);
        Assert.True(vh.currentVertCount > 0);
        foreach (UIVertex v in vh.vertices) Assert.True(v.position.x <= 50.001f); // clockwise from the bottom: the left half
    }

    [Fact]
    public void TiledImageRepeatsAndCutsTheLastTile()
    {
        var vh = new VertexHelper();
        ImageMesh.AddTiled(vh, new Rect(0, 0, 25, 10), new Vector4(0, 0, 1, 1), new Vector2(10, 10), default);
        // A width of 25 holds tiles of 10, 10 and 5, so three quads. Vertex 10 is the top-right of
        // the third, and its u of 0.5 shows half a tile.
        Assert.Equal(12, vh.currentVertCount);
        Assert.Equal(new Vector3(25, 10, 0), vh.vertices[10].position);
        Assert.Equal(0.5f, vh.vertices[10].uv0.x, 4);
    }

    [Theory]
    [InlineData(0f, 100f, 10f, 300f, 0f, -10f)]    // min pulled inside the view
    [InlineData(0f, 100f, -250f, 50f, 0f, 50f)]    // max pulled inside the view
    [InlineData(0f, 100f, -50f, 150f, 20f, 0f)]    // still covering after the move
    public void EdgeOffset(float vMin, float vMax, float cMin, float cMax, float delta, float expected)
    {
        // The delta is added to the content before the comparison. Third row: -50 + 20 = -30 and
        // 150 + 20 = 170 still enclose 0 to 100, so no correction is needed.
        Assert.Equal(expected, ScrollMath.EdgeOffset(vMin, vMax, cMin, cMax, delta), 3);
    }

    [Fact]
    public void RubberAndDeceleration()
    {
        Assert.Equal(0f, ScrollMath.RubberDelta(0f, 100f));
        float pull = ScrollMath.RubberDelta(100f, 100f);
        Assert.True(pull > 0f && pull < 100f);
        Assert.Equal(-pull, ScrollMath.RubberDelta(-100f, 100f), 4);
        // 1.5 * 0.135 would leave about 0.2, but so slow a speed becomes exactly 0, which lets the
        // motion end. The faster case below keeps its 135.
        Assert.Equal(0f, ScrollMath.Decelerate(1.5f, 0.135f, 1f));
        Assert.Equal(135f, ScrollMath.Decelerate(1000f, 0.135f, 1f), 2);
    }
}
