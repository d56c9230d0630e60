using Engine;

namespace Tovrell;

/// <summary>
/// The boot screen's component on each boot-screen template. This form carries what outlives a boot screen:
/// the enter-game callback and the package list of the current resource version; the boot flow itself
/// builds on it.
/// </summary>
public class DefaultStartup : MonoBehaviour
{
    /// <summary>The enter-game callback, registered by the after-scene-load hook; the boot screen invokes it once, right before it loads the start scene.</summary>
    public static Action? onBeforeEnterGame;

    /// <summary>The packages of the current resource version; empty until the first successful update of the process, never cleared, kept across restarts.</summary>
    public static List<ResPkg> respkgs = new();
}
