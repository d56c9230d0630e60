/*
 * Pins the results of the scalar math helpers, mostly at their edges: wrapping, clamping,
 * overshoot and equal bounds. The two theories take a function name and its arguments from each
 * data row, pick the call in a switch and compare through Approx. The facts cover helpers with
 * other signatures or several results.
 */
namespace Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// Repeat wraps -1 up by one length to 2. PingPong runs back after the length, so 4 over 3
    /// gives 3 - 1 = 2. DeltaAngle takes the short way, so 350 to 10 is +20.
    /// </summary>
    [Theory]
    [InlineData("Repeat", -1f, 3f, 2f)]
    [InlineData("Repeat", 7f, 3f, 1f)]
    [InlineData("PingPong", 4f, 3f, 2f)]
    [InlineData("PingPong", 1f, 3f, 1f)]
    [InlineData("DeltaAngle", 350f, 10f, 20f)]
    [InlineData("DeltaAngle", 10f, 350f, -20f)]
    [InlineData("Min", 2f, -3f, -3f)]
    public void TwoArgumentFunctions(string fn, float a, float b, float expected)
    {
        // The last arm takes any other name as Min, so a new function needs its own arm as well as
        // a row.
        float r = fn switch
        {
            "Repeat" => Mathf.Repeat(a, b),
            "PingPong" => Mathf.PingPong(a, b),
            "DeltaAngle" => Mathf.DeltaAngle(a, b),
            _ => Mathf.Min(a, b),
        };
        Approx.Equal(expected, r);
    }

    /// <summary>
    /// MoveTowards stops at the target (9 + 3 gives 10), and InverseLerp with equal bounds gives 0.
    /// LerpAngle adds half of the short +20 turn to 350 and leaves 360 unwrapped.
    /// </summary>
    [Theory]
    [InlineData("Lerp", 0f, 10f, 0.25f, 2.5f)]
    [InlineData("Lerp", 0f, 10f, 2f, 10f)]
    [InlineData("LerpUnclamped", 0f, 10f, 2f, 20f)]
    [InlineData("InverseLerp", 2f, 4f, 3f, 0.5f)]
    [InlineData("InverseLerp", 2f, 2f, 3f, 0f)]
    [InlineData("MoveTowards", 0f, 10f, 3f, 3f)]
    [InlineData("MoveTowards", 9f, 10f, 3f, 10f)]
    [InlineData("Clamp", 5f, 0f, 1f, 1f)]
    [InlineData("LerpAngle", 350f, 10f, 0.5f, 360f)]
    [InlineData("SmoothStep", 0f, 1f, 0.5f, 0.5f)]
    public void ThreeArgumentFunctions(string fn, float a, float b, float c, float expected)
    {
        float r = fn switch
        {
            "Lerp" => Mathf.Lerp(a, b, c),
            "LerpUnclamped" => Mathf.LerpUnclamped(a, b, c),
            "InverseLerp" => Mathf.InverseLerp(a, b, c),
            "MoveTowards" => Mathf.MoveTowards(a, b, c),
            "Clamp" => Mathf.Clamp(a, b, c),
            "LerpAngle" => Mathf.LerpAngle(a, b, c),
            _ => Mathf.SmoothStep(a, b, c),
        };
        Approx.Equal(expected, r);
    }

    [Fact]
    public void ApproximatelySignAndPowersOfTwo()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0f, 0f));
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-2f));
        Assert.Equal(64, Mathf.NextPowerOfTwo(33));
        // 33 is 1 away from 32 but 31 away from 64.
        Assert.Equal(32, Mathf.ClosestPowerOfTwo(33));
        Assert.True(Mathf.IsPowerOfTwo(16));
        Assert.False(Mathf.IsPowerOfTwo(0));
    }

    [Fact]
    public void ScalarSmoothDampFirstStep()
    {
        float vel = 0f;
        // An exact exponential, 10 - 12·e^-0.2, gives about 0.1752, which misses this tolerance;
        // replacing the decay formula would therefore fail here.
        Approx.Equal(0.17263f, Mathf.SmoothDamp(0f, 10f, ref vel, 1f, float.PositiveInfinity, 0.1f), 1e-3f);
        Approx.Equal(3.27579f, vel, 1e-3f);
        // A speed limit caps the move.
        vel = 0f;
        // Without the limit, ten times the distance would move ten times as far, about 1.73.
        Assert.True(Mathf.SmoothDamp(0f, 100f, ref vel, 1f, 1f, 0.1f) < 0.2f);
    }

    [Fact]
    public void PerlinNoiseIsDeterministicAndInRange()
    {
        float a = Mathf.PerlinNoise(1.3f, 2.7f);
        Assert.Equal(a, Mathf.PerlinNoise(1.3f, 2.7f));
        Assert.InRange(a, 0f, 1f);
    }
}
