/*
 * Ties the platform classes into the engine's reset: the runtime calls Register once, before other
 * code in this module runs, and that hands ResetAll to EngineLoop as a hook.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Makes <see cref="EngineLoop.ResetForTests"/> put the platform facades back to their defaults too.</summary>
internal static class PlatformReset
{
#pragma warning disable CA2255 // The engine's own reset list must know the facades before any test resets it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineLoop.RegisterResetHook(ResetAll);

    private static void ResetAll()
    {
        Input.ResetForTests();
        Screen.ResetForTests();
        SystemInfo.ResetForTests();
        PlayerPrefs.ResetForTests();
        Application.ResetForTests();
        // Drops the registrations as well as the loaded instances, so Load returns null until
        // paths are registered again.
        Resources.Clear();
    }
}
