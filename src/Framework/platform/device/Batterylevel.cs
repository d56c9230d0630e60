using Engine;
using LuaBridge;

/// <summary>The battery charge for scripts.</summary>
public sealed class Batterylevel : MonoBehaviour
{
    /// <summary>The last value read.</summary>
    [HostOnly]
    public float test;

    /// <summary>The engine's battery level, 0 to 1, or -1 when the device has none.</summary>
    public float GetBatterylevel()
    {
        test = SystemInfo.batteryLevel;
        return test;
    }
}
