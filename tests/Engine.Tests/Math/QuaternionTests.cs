/*
 * Pins the rotation conventions: left-handed axes, the Z, X, Y order of Euler angles, and angles
 * read back within one turn. Most tests rotate a known vector or compare two ways to build the
 * same rotation, using Approx for both. Degenerate input is included, such as a zero look
 * direction, opposite vectors and a pitch of 90 degrees.
 */
namespace Engine.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// The combined rows give different results in another order. For (90, 0, 90), roll takes right
    /// to up, then pitch takes up to forward; with pitch first, right would stay put and end as up.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler, vector, rotated (left-handed: positive yaw turns forward to the right, positive pitch looks down)
        { new(0, 90, 0), Vector3.forward, Vector3.right },
        { new(90, 0, 0), Vector3.forward, Vector3.down },
        { new(0, 0, 90), Vector3.right, Vector3.up },
        // Z is applied before X, X before Y.
        { new(90, 90, 0), Vector3.right, Vector3.back },
        { new(90, 0, 90), Vector3.right, Vector3.forward },
        { new(0, 180, 0), new(1, 2, 3), new(-1, 2, -3) },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void EulerRotatesVectors(Vector3 euler, Vector3 v, Vector3 expected)
        => Approx.Equal(expected, Quaternion.Euler(euler) * v);

    /// <summary>
    /// Negative angles come back as their positive equivalents, -30 as 330 and -90 as 270.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(10, 200, 350, 10, 200, 350)]
    public void EulerAnglesRoundTrip(float x, float y, float z, float ex, float ey, float ez)
        => Approx.Equal(new Vector3(ex, ey, ez), Quaternion.Euler(x, y, z).eulerAngles, 0.01f);

    [Fact]
    public void EulerAnglesAtStraightDownStillDescribeTheSameRotation()
    {
        // At a pitch of 90 degrees, yaw and roll turn about the same line, so many angle triples
        // describe one rotation. The test therefore compares the rotations, not the angles.
        var q = Quaternion.Euler(90, 30, 20);
        Approx.Equal(q, Quaternion.Euler(q.eulerAngles));
    }

    [Fact]
    public void AngleAxisAndLookRotation()
    {
        Approx.Equal(Quaternion.Euler(0, 90, 0), Quaternion.AngleAxis(90, Vector3.up));
        Approx.Equal(Quaternion.Euler(0, 90, 0), Quaternion.LookRotation(Vector3.right));
        Approx.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.forward, Vector3.up));
        // A zero direction gives identity. Looking straight up, next, is parallel to the default
        // up vector, yet forward must still come out exact.
        Approx.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        Approx.Equal(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
        var tilted = Quaternion.LookRotation(Vector3.forward, new Vector3(1, 1, 0));
        Approx.Equal(new Vector3(1, 1, 0).normalized, tilted * Vector3.up);
    }

    /// <summary>
    /// Forward to back has no unique axis, so any half turn that arrives is accepted. The last row
    /// has lengths 2 and 3, which must not matter: only directions count.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 1, 0, 1, 1, 0)]
    [InlineData(0, 2, 0, 3, 0, 0)]
    public void FromToRotationTurnsFromIntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        Vector3 from = new(fx, fy, fz), to = new(tx, ty, tz);
        Approx.Equal(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }

    [Fact]
    public void InverseSlerpAngleRotateTowards()
    {
        var q = Quaternion.Euler(10, 20, 30);
        Approx.Equal(Quaternion.identity, Quaternion.Inverse(q) * q);
        Approx.Equal(new Vector3(1, 2, 3), Quaternion.Inverse(q) * (q * new Vector3(1, 2, 3)));
        var yaw90 = Quaternion.Euler(0, 90, 0);
        Approx.Equal(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(Quaternion.identity, yaw90, 0.5f));
        // Halfway between two rotations, Lerp and Slerp agree by symmetry; elsewhere they may
        // differ.
        Approx.Equal(Quaternion.Euler(0, 45, 0), Quaternion.Lerp(Quaternion.identity, yaw90, 0.5f));
        Approx.Equal(yaw90, Quaternion.Slerp(Quaternion.identity, yaw90, 2f));
        Approx.Equal(90f, Quaternion.Angle(Quaternion.identity, yaw90), 0.01f);
        Approx.Equal(Quaternion.Euler(0, 30, 0), Quaternion.RotateTowards(Quaternion.identity, yaw90, 30));
        // A step of 300 exceeds the 90 degrees left and must stop at the target.
        Approx.Equal(yaw90, Quaternion.RotateTowards(Quaternion.identity, yaw90, 300));
    }

    [Fact]
    public void EqualityIsByDotProduct()
    {
        Assert.True(Quaternion.Euler(0, 10, 0) == Quaternion.Euler(0, 10.0001f, 0));
        // One degree apart must still count as different, so the tolerance in the dot product has
        // to be small.
        Assert.False(Quaternion.Euler(0, 10, 0) == Quaternion.Euler(0, 11, 0));
    }
}
