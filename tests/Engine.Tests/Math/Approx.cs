/*
 * Asserts that vectors, rotations or floats lie strictly within a tolerance, so a NaN difference
 * fails.
 */
namespace Engine.Tests.Math;

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected.ToString("F5")} got {actual.ToString("F5")}");

    /// <summary>
    /// Compares by the angle between the rotations, under 0.01 degrees, rather than component by
    /// component.
    /// </summary>
    public static void Equal(Quaternion expected, Quaternion actual)
        => Assert.True(Quaternion.Angle(expected, actual) < 0.01f, $"expected {expected} got {actual}");

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected} got {actual}");
}
