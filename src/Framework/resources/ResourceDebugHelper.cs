namespace Tovrell;

/// <summary>The development resource sync as far as the script loader needs it; it is off until the sync exists.</summary>
public static class ResourceDebugHelper
{
    /// <summary>True while Lua scripts come from the resource debug server.</summary>
    public static bool DebugAssets => false;

    /// <summary>The local file that holds the synced copy of <paramref name="path"/>.</summary>
    /// <exception cref="InvalidOperationException">The sync is off.</exception>
    public static string SyncAssets(string path) =>
        throw new InvalidOperationException("The resource debug sync is off; \"" + path + "\" cannot be synced.");
}
