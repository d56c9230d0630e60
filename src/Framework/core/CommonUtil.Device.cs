using Engine;

namespace Tovrell;

public static partial class CommonUtil
{
    /// <summary>The accelerometer vector as the engine's input reports it.</summary>
    public static void getAcceleration(out float x, out float y, out float z)
    {
        Vector3 a = Input.acceleration;
        (x, y, z) = (a.x, a.y, a.z);
    }

    /// <summary>"LandscapeLeft", "LandscapeRight", "FaceUp" or "FaceDown"; the empty text for every other orientation.</summary>
    public static string getDeviceOrientation() => Input.deviceOrientation switch
    {
        DeviceOrientation.LandscapeLeft => "LandscapeLeft",
        DeviceOrientation.LandscapeRight => "LandscapeRight",
        DeviceOrientation.FaceUp => "FaceUp",
        DeviceOrientation.FaceDown => "FaceDown",
        _ => "",
    };

    /// <summary>Makes the device vibrate once for the platform's default time.</summary>
    public static void Vibrate() => Handheld.Vibrate();
}
