namespace Engine;

/// <summary>
/// The device's gyroscope as <see cref="Input.gyro"/> shows it. While <see cref="enabled"/> is off (the start)
/// the attitude reads as the identity; once on, it is the host's latest reading, taken with each frame's input.
/// </summary>
public sealed class Gyroscope
{
    private Quaternion _reading = Quaternion.identity;

    internal Gyroscope() { }

    /// <summary>Whether the gyroscope is switched on.</summary>
    public bool enabled { get; set; }

    /// <summary>
    /// The device's rotation in the sensor's right-handed frame (x right, y up along the screen, z out of the
    /// screen); identity while switched off.
    /// </summary>
    public Quaternion attitude => enabled ? _reading : Quaternion.identity;

    internal void Feed(Quaternion reading) => _reading = reading;

    internal void Reset()
    {
        enabled = false;
        _reading = Quaternion.identity;
    }
}
