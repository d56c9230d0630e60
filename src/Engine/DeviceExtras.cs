namespace Engine;

/// <summary>
/// The process-wide state of the engine's helpers and device extras: running tweens, the registry of named
/// object pools, and (from the device side) permissions, cameras and vibration.
/// </summary>
internal static class DeviceExtras
{
    /// <summary>Drops every tween and pool registration without callbacks.</summary>
    internal static void ResetState()
    {
        Tweens.DropAll();
        ObjectPools.DropAll();
        Android.Permission.Forget();
        CameraDevices.Forget();
        Handheld.Forget();
    }
}
