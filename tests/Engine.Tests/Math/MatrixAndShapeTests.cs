/*
 * Checks matrices, colours, rectangles, bounds, rays and planes against results that can be worked
 * out by hand. The matrix tests fix conventions that other code depends on: column-major storage,
 * the right factor applied first, and a view along -Z mapped to a depth of -1 to 1. The shape
 * tests concentrate on edges, where inclusive and exclusive limits differ. Each test builds its
 * own values, so they share no state.
 */
namespace Engine.Tests.Math;

public class MatrixAndShapeTests
{
    [Fact]
    public void TrsTransformsPointsAndInverseUndoesIt()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // Scale, then rotate, then move: forward (0, 0, 1) grows to (0, 0, 2), yaw turns it to (2,
        // 0, 0), and the offset gives (3, 2, 3). MultiplyVector below leaves out the offset.
        Approx.Equal(new Vector3(3, 2, 3), m.MultiplyPoint3x4(Vector3.forward));
        Approx.Equal(new Vector3(3, 2, 3), m.MultiplyPoint(Vector3.forward));
        Approx.Equal(new Vector3(2, 0, 0), m.MultiplyVector(Vector3.forward));
        Approx.Equal(Vector3.forward, m.inverse.MultiplyPoint3x4(new Vector3(3, 2, 3)));
        Assert.True((m * m.inverse).isIdentity);
        // The determinant is the volume factor: 2 × 2 × 2, unchanged by rotation and translation.
        Approx.Equal(8f, m.determinant);
        Approx.Equal(Quaternion.Euler(0, 90, 0), m.rotation);
        Approx.Equal(new Vector3(2, 2, 2), m.lossyScale);
        Approx.Equal(new Vector3(1, 2, 3), m.GetPosition());
    }

    [Fact]
    public void ProductIsRowTimesColumnAndAppliesTheRightFactorFirst()
    {
        var a = new Matrix4x4();
        var b = new Matrix4x4();
        // Small whole numbers keep every product and sum exact in a float, so the comparison needs
        // no tolerance. The scrambled b makes swapped factors or indices show up.
        for (int i = 0; i < 16; i++)
        {
            a[i] = i + 1;
            b[i] = (i * 7 % 11) - 5;
        }
        Matrix4x4 p = a * b;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                float expected = 0;
                for (int k = 0; k < 4; k++) expected += a[row, k] * b[k, col];
                Assert.Equal(expected, p[row, col]);
            }
        // A parent's matrix times a child's local one: the child's transform happens first.
        var parent = Matrix4x4.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 0, 90), Vector3.one);
        var child = Matrix4x4.Translate(new Vector3(1, 0, 0));
        // Child first: the origin goes to (1, 0, 0), the roll turns that to (0, 1, 0), and the
        // parent adds 10 on X. In the swapped product the origin goes to (10, 0, 0) and then moves
        // by 1.
        Approx.Equal(new Vector3(10, 1, 0), (parent * child).MultiplyPoint3x4(Vector3.zero));
        Approx.Equal(new Vector3(11, 0, 0), (child * parent).MultiplyPoint3x4(Vector3.zero));
    }

    /// <summary>
    /// A flattened axis makes the determinant 0; the result is the zero matrix, not an exception or
    /// NaN.
    /// </summary>
    [Fact]
    public void SingularMatrixInvertsToZero() => Assert.True(Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse == Matrix4x4.zero);

    [Fact]
    public void PerspectiveAndOrthoMapToClipSpace()
    {
        var p = Matrix4x4.Perspective(90, 1, 1, 10);
        // The near plane at z = -1 maps to -1 and the far plane at z = -10 to 1. With a 90 degree
        // view, the half-width at distance 1 is tan 45° = 1, so x = 1 lands on the edge.
        Approx.Equal(new Vector3(0, 0, -1), p.MultiplyPoint(new Vector3(0, 0, -1)));
        Approx.Equal(new Vector3(0, 0, 1), p.MultiplyPoint(new Vector3(0, 0, -10)));
        Approx.Equal(new Vector3(1, 0.5f, -1), p.MultiplyPoint(new Vector3(1, 0.5f, -1)));
        var o = Matrix4x4.Ortho(0, 100, 0, 50, 0, 10);
        Approx.Equal(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(100, 50, -10)));
        Approx.Equal(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(0, 0, 0)));
    }

    [Fact]
    public void IndexersAreColumnMajor()
    {
        var m = Matrix4x4.Translate(new Vector3(5, 6, 7));
        Assert.Equal(5f, m[0, 3]);
        // Row 1 of column 3 has the flat index 1 + 3 × 4 = 13.
        Assert.Equal(6f, m[13]);
        Assert.Equal(new Vector4(5, 6, 7, 1), m.GetColumn(3));
    }

    [Fact]
    public void ColorConversions()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        // 0.5 × 255 is 127.5, which must round up to 128 and not be cut to 127.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.True(Color.Lerp(Color.black, Color.white, 0.5f) == new Color(0.5f, 0.5f, 0.5f, 1f));
        Color.RGBToHSV(new Color(0f, 1f, 0f), out float h, out float s, out float v);
        Approx.Equal(1f / 3f, h); Approx.Equal(1f, s); Approx.Equal(1f, v);
        Assert.True(Color.HSVToRGB(1f / 3f, 1f, 1f) == Color.green);
    }

    [Fact]
    public void RectContainsMinEdgeButNotMaxEdge()
    {
        var r = new Rect(0, 0, 10, 10);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.True(r.Overlaps(new Rect(9, 9, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
        // Setting xMin moves only the left edge: the right one stays at 10, so the width shrinks
        // to 8 and the centre shifts to 6.
        r.xMin = 2;
        Assert.Equal(8f, r.width);
        Assert.Equal(new Vector2(6, 5), r.center);
        Assert.True(new RectInt(0, 0, 4, 4).Contains(new Vector2Int(3, 3)));
        Assert.False(new RectInt(0, 0, 4, 4).Contains(new Vector2Int(4, 0)));
    }

    [Fact]
    public void BoundsRayAndPlane()
    {
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.right), out float d));
        // The size is 2, so the near face is at x = -1, which is 4 from the start at -5.
        Approx.Equal(4f, d);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-5, 3, 0), Vector3.right)));
        b.Encapsulate(new Vector3(3, 0, 0));
        Approx.Equal(new Vector3(-1, -1, -1), b.min);
        Approx.Equal(new Vector3(3, 1, 1), b.max);
        Approx.Equal(new Vector3(3, 1, 0), b.ClosestPoint(new Vector3(9, 9, 0)));

        var plane = new Plane(Vector3.up, Vector3.zero);
        Assert.True(plane.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.down), out float enter));
        Approx.Equal(5f, enter);
        // A ray parallel to the plane does not hit it.
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.right), out _));
        Approx.Equal(-2f, plane.GetDistanceToPoint(new Vector3(4, -2, 1)));
        // The ray normalizes its direction, so GetPoint measures in units although the vector
        // given has length 9.
        Approx.Equal(new Vector3(0, 5, 0) + Vector3.down * 2.5f, new Ray(new Vector3(0, 5, 0), Vector3.down * 9).GetPoint(2.5f));
    }
}
