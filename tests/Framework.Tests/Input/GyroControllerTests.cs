/*
 * Checks how a gyroscope camera turns with the device, by feeding made-up attitudes and reading
 * the object's heading. Make creates the controller at a starting heading and runs one frame that
 * calibrates it; later Frame calls supply new attitudes, and the camera closes half the remaining
 * gap on each.
 */
using Engine;
using Framework.Tests.Core;

namespace Framework.Tests.Input;

/// <summary>
/// The gyroscope camera on a simulated attitude. The device is calibrated held upright (the sensor frame turned
/// 90° about its x axis); turning it about the world's vertical is a turn about the sensor frame's z axis.
/// </summary>
public sealed class GyroControllerTests : CoreTest
{
    private static readonly Quaternion Upright = Quaternion.AngleAxis(90f, Vector3.right);
    private readonly InputState _state = new();

    private void Frame(Quaternion attitude)
    {
        _state.BeginFrame();
        _state.gyroAttitude = attitude;
        Engine.Input.Feed(_state, 1f / 30f);
        EngineLoop.Step(1f / 30f);
    }

    /// <summary>
    /// The object stays inactive until its rotation and the gyroscope support flag are set, so the
    /// controller wakes with both in place.
    /// </summary>
    private GyroController Make(float startHeading, Quaternion attitude)
    {
        SystemInfo.supportsGyroscope = true;
        var go = new GameObject("camera");
        go.SetActive(false);
        go.transform.rotation = Quaternion.Euler(0f, startHeading, 0f);
        var gyro = go.AddComponent<GyroController>();
        go.SetActive(true);
        Frame(attitude); // starts: calibrates against this attitude
        return gyro;
    }

    /// <summary>
    /// Works for a turn about y alone, where y and w are the sine and cosine of half the angle.
    /// Doubling atan2 can give up to ±360, so the result is wrapped to above −180 and up to 180: a
    /// 200° turn reads as −160.
    /// </summary>
    private static float Heading(Transform t)
    {
        Quaternion q = t.localRotation;
        float h = 2f * MathF.Atan2(q.y, q.w) * Mathf.Rad2Deg;
        return h > 180f ? h - 360f : h <= -180f ? h + 360f : h;
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - 0.01f, expected + 0.01f);

    /// <summary>
    /// Forward tilt goes 40° past upright about x. Sideways tilt multiplies on the right, which
    /// turns the device about its own z axis; a turn about the vertical would multiply on the left.
    /// </summary>
    public static TheoryData<string, Quaternion> StillOrTilted => new()
    {
        { "still", Upright },
        { "tilted forward", Quaternion.AngleAxis(130f, Vector3.right) },
        { "tilted sideways", Upright * Quaternion.AngleAxis(25f, Vector3.forward) },
    };

    [Theory]
    [MemberData(nameof(StillOrTilted))]
    public void A_device_held_still_or_only_tilted_keeps_the_starting_heading(string _, Quaternion attitude)
    {
        GyroController gyro = Make(30f, Upright);
        Assert.True(GyroController.gyroAvaiable);
        Assert.True(Engine.Input.gyro.enabled);
        // Ten frames give any wrong target time to show, as the easing would close nearly the
        // whole gap.
        for (int i = 0; i < 10; i++) Frame(attitude);
        Near(30f, Heading(gyro.transform));
        Assert.Equal(0f, gyro.transform.localRotation.x);
        Assert.Equal(0f, gyro.transform.localRotation.z);
    }

    [Fact]
    public void Each_frame_halves_the_gap_to_the_devices_heading()
    {
        GyroController gyro = Make(30f, Upright);
        Quaternion turnedLeft = Quaternion.AngleAxis(80f, Vector3.forward) * Upright;
        // Turning by 80° moves the target from 30 to 30 − 80 = −50. The gap then runs 40, 20, 10,
        // 5, 2.5, which gives these headings.
        float[] expected = [-10f, -30f, -40f, -45f, -47.5f];
        foreach (float heading in expected)
        {
            Frame(turnedLeft);
            Near(heading, Heading(gyro.transform));
        }
    }

    [Fact]
    public void Stopping_puts_it_at_the_identity_and_it_eases_back_only_while_enabled()
    {
        GyroController gyro = Make(40f, Upright);
        Frame(Upright);
        gyro.StopGyroOperate();
        Assert.Equal(Quaternion.identity, gyro.transform.localRotation);
        Frame(Upright);
        // Halfway from 0 back to the starting heading of 40: stopping resets the pose but keeps
        // the target.
        Near(20f, Heading(gyro.transform));

        gyro.ActionEnable = false;
        gyro.StopGyroOperate();
        Frame(Upright);
        Frame(Upright);
        // Two frames pass without any easing, so the identity set by the stop remains.
        Assert.Equal(Quaternion.identity, gyro.transform.localRotation);
    }

    [Fact]
    public void Without_a_gyroscope_the_attitude_stays_the_identity_and_it_eases_to_a_fixed_heading()
    {
        var go = new GameObject("camera");
        go.transform.rotation = Quaternion.Euler(0f, -60f, 0f);
        var gyro = go.AddComponent<GyroController>();
        Frame(Quaternion.identity);
        go.transform.localRotation = Quaternion.Euler(0f, 10f, 0f);
        // The 70° gap between 10 and −60, halved twenty times, falls below 0.0001°, well inside
        // the tolerance of Near.
        for (int i = 0; i < 20; i++) Frame(Quaternion.identity);
        Assert.False(GyroController.gyroAvaiable);
        Near(-60f, Heading(gyro.transform));
    }
}
