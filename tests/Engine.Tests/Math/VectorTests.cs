/*
 * Fixes the behaviour of the float and integer vectors: normalizing, approximate equality, axis
 * directions, projection, interpolation, rounding and damping. Expected values are simple enough
 * to check by hand and go through Approx, except where exactness is the point. Since == on vectors
 * is itself approximate, the choice between ==, Equals and Approx matters in each assertion.
 */
namespace Engine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void NormalizingATinyVectorGivesZero()
    {
        // Equals is used on purpose: == would also call a vector of length 1e-6 zero and prove
        // nothing.
        Assert.True(new Vector3(1e-6f, 0, 0).normalized.Equals(Vector3.zero));
        Assert.True(new Vector2(1e-6f, 0).normalized.Equals(Vector2.zero));
        Approx.Equal(new Vector3(0.6f, 0.8f, 0), new Vector3(3, 4, 0).normalized);
    }

    [Theory]
    [InlineData(1e-6f, true)]   // squared difference 1e-12
    [InlineData(1e-4f, false)]  // squared difference 1e-8
    public void EqualityIsApproximate(float offset, bool equal)
    {
        Assert.Equal(equal, new Vector3(1, 2, 3) == new Vector3(1, 2, 3 + offset));
        Assert.Equal(equal, new Vector2(1, 2) == new Vector2(1, 2 + offset));
    }

    [Fact]
    public void CrossDotAngleAreLeftHanded()
    {
        Approx.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Approx.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Assert.Equal(32f, Vector3.Dot(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        Approx.Equal(90f, Vector3.Angle(Vector3.right, Vector3.up));
        // The sign depends on the axis: seen about up, forward to right is positive and forward to
        // left negative.
        Approx.Equal(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up));
        Approx.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up));
        Approx.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up));
    }

    [Fact]
    public void ProjectReflectMoveTowardsClamp()
    {
        // The length of the vector projected onto must cancel out, hence the factor of 5.
        Approx.Equal(new Vector3(1, 0, 0), Vector3.Project(new Vector3(1, 2, 3), Vector3.right * 5));
        Approx.Equal(new Vector3(0, 2, 3), Vector3.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.right));
        Approx.Equal(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        Approx.Equal(new Vector3(3, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(10, 0, 0), 3));
        // One unit is left and the step is 3, so the result stops at 10.
        Approx.Equal(new Vector3(10, 0, 0), Vector3.MoveTowards(new Vector3(9, 0, 0), new Vector3(10, 0, 0), 3));
        Approx.Equal(new Vector3(0, 0, 2), Vector3.ClampMagnitude(new Vector3(0, 0, 5), 2));
        Approx.Equal(new Vector3(0.5f, 0.5f, 0) * 1f, Vector3.Lerp(Vector3.right, Vector3.up, 0.5f));
        // A factor of 3 is clamped to 1 and gives the end point.
        Approx.Equal(Vector3.up, Vector3.Lerp(Vector3.right, Vector3.up, 3f));
        // Slerp keeps the length at 1 halfway, where Lerp above gives (0.5, 0.5, 0), about 0.71
        // long.
        Approx.Equal(new Vector3(1, 1, 0).normalized, Vector3.Slerp(Vector3.right, Vector3.up, 0.5f));
        // Opposite directions have no unique plane to turn in, but the end must still be reached.
        Approx.Equal(Vector3.back, Vector3.Slerp(Vector3.forward, Vector3.back, 1f));
    }

    [Fact]
    public void IntegerVectorsConvert()
    {
        // Floor goes down, so -1.2 becomes -2; rounding on the next line gives -1.
        Assert.Equal(new Vector2Int(1, -2), Vector2Int.FloorToInt(new Vector2(1.7f, -1.2f)));
        Assert.Equal(new Vector3Int(2, -1, 0), Vector3Int.RoundToInt(new Vector3(1.7f, -1.2f, 0.2f)));
        Vector3 v = new Vector3Int(1, 2, 3);
        Approx.Equal(new Vector3(1, 2, 3), v);
        Assert.Equal(5f, new Vector2Int(3, 4).magnitude);
    }

    [Fact]
    public void SmoothDampMatchesTheSpringAndNeverOvershoots()
    {
        Vector3 vel = Vector3.zero;
        Vector3 p = Vector3.SmoothDamp(Vector3.zero, new Vector3(10, 0, 0), ref vel, 1f, float.PositiveInfinity, 0.1f);
        Approx.Equal(new Vector3(0.17263f, 0, 0), p, 1e-3f);
        Approx.Equal(new Vector3(3.27579f, 0, 0), vel, 1e-3f);
        // The velocity is carried from call to call through ref. 500 steps of 0.1 s give 50 s for
        // a smoothing time of 1 s, ample to settle, and each step checks that x has not passed 10.
        for (int i = 0; i < 500; i++)
        {
            p = Vector3.SmoothDamp(p, new Vector3(10, 0, 0), ref vel, 1f, float.PositiveInfinity, 0.1f);
            Assert.True(p.x <= 10f);
        }
        Approx.Equal(new Vector3(10, 0, 0), p, 1e-3f);
    }
}
