using Engine;

namespace Framework.Tests.Streaming;

public class HolletMathTests
{
    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 5f)]
    [InlineData(-1f, 2f, -1f, 2f, 0f)]
    public void PointToPoint_IsTheLengthOfTheDifference(float ax, float ay, float bx, float by, float expected) =>
        Assert.Equal(expected, HolletMath.DistancePointToPoint(new Vector2(ax, ay), new Vector2(bx, by)), 5);

    // Rectangle x 10..20, y -5..5.
    [Theory]
    [InlineData(15f, 0f, 0f)]   // inside
    [InlineData(10f, 5f, 0f)]   // on a corner
    [InlineData(20f, 1f, 0f)]   // on an edge
    [InlineData(7f, 0f, 3f)]    // left of it
    [InlineData(24f, 2f, 4f)]   // right of it
    [InlineData(12f, -9f, 4f)]  // below
    [InlineData(12f, 11f, 6f)]  // above
    [InlineData(7f, 9f, 5f)]    // nearest corner (10, 5): 3-4-5
    [InlineData(23f, -9f, 5f)]  // nearest corner (20, -5)
    public void PointToRectangle_IsZeroInsideAndTheEdgeOrCornerDistanceOutside(float x, float y, float expected) =>
        Assert.Equal(expected, HolletMath.DistancePointToRectangle(new Vector2(x, y), new Rect(10, -5, 10, 10)), 5);
}
