namespace Engine;

/// <summary>Where the asset system reports problems that make a load answer none: the engine console.</summary>
internal static class AssetLog
{
    public static void Error(string message) => Debug.LogError(message);

    public static void Warning(string message) => Debug.LogWarning(message);
}
