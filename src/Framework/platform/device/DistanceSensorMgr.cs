using Engine;

namespace Brantools;

/// <summary>
/// The proximity sensor: the activity sends each reading as text to this object's <see cref="DistanceCallBack"/>,
/// which hands it to the callback of the last successful <see cref="StartDistanceCheck"/>.
/// </summary>
public sealed class DistanceSensorMgr : MonoBehaviour
{
    private static DistanceSensorMgr? instance;

    private Action<string>? sdkCallBack;

    public static DistanceSensorMgr Instance => DeviceToolObject.FindOrCreate(ref instance, nameof(DistanceSensorMgr));

    /// <summary>Starts the sensor and registers this object as its receiver; the callback is kept only when both calls succeed.</summary>
    public void StartDistanceCheck(Action<string> callBack)
    {
        if (JvmManager.TryCall("StartLightSensor") && JvmManager.TryCall("SetProximityCallBack", gameObject.name, nameof(DistanceCallBack)))
            sdkCallBack = callBack;
    }

    /// <summary>Stops the sensor; the callback stays for the next start.</summary>
    public void StopDistanceCheck() => JvmManager.TryCall("StopLightSensor");

    /// <summary>A reading from the activity, passed on unchanged.</summary>
    public void DistanceCallBack(string near) => sdkCallBack?.Invoke(near);

    internal static void ResetState() => instance = null;
}
