using Engine;

namespace Brantools;

/// <summary>The phone's toast alarms, set and cancelled through the main activity.</summary>
public sealed class AlarmMgr : MonoBehaviour
{
    private static AlarmMgr? instance;

    public static AlarmMgr Instance => DeviceToolObject.FindOrCreate(ref instance, nameof(AlarmMgr));

    /// <summary>Asks the activity for an alarm after <paramref name="delay"/> seconds; a Java failure is logged.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The delay is negative.</exception>
    public void AlarmSet(string title, string content, int delay, bool repeat)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delay);
        JvmManager.TryCall("ShowToastAlarm", title, content, delay, repeat);
    }

    public void AlarmCancel() => JvmManager.TryCall("CancelAlarm");

    internal static void ResetState() => instance = null;
}
