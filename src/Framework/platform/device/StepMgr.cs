using Engine;
using Engine.Android;

namespace Brantools;

/// <summary>
/// The step counter: the activity sends the count as text to this object's <see cref="StepCallBack"/>, which
/// hands it to the callback of the last successful <see cref="StartStepRecord"/>.
/// </summary>
public sealed class StepMgr : MonoBehaviour
{
    private static StepMgr? instance;

    /// <summary>A class handle kept for scripts; nothing in the framework sets or reads it.</summary>
    public AndroidJavaClass? mJc;

    private Action<string>? sdkCallBack;

    public static StepMgr Instance => DeviceToolObject.FindOrCreate(ref instance, nameof(StepMgr));

    /// <summary>Starts the counter and registers this object as its receiver; the callback is kept only when both calls succeed.</summary>
    public void StartStepRecord(Action<string> callBack)
    {
        if (JvmManager.TryCall("StartStepCounter") && JvmManager.TryCall("SetCallBack", gameObject.name, nameof(StepCallBack)))
            sdkCallBack = callBack;
    }

    /// <summary>Stops the counter; the callback stays for the next start.</summary>
    public void StopStepRecord() => JvmManager.TryCall("StopStepCounter");

    /// <summary>The steps counted so far; 0 when the activity cannot be asked.</summary>
    public int GetStepCount() => JvmManager.TryCall("GetStepCount", 0);

    /// <summary>A count from the activity, passed on unchanged.</summary>
    public void StepCallBack(string step) => sdkCallBack?.Invoke(step);

    internal static void ResetState() => instance = null;
}
