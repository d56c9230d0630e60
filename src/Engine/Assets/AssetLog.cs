namespace Engine;

/// <summary>Where the asset system reports problems that make a load answer none.</summary>
internal static class AssetLog
{
    public static void Error(string message) => Sink(message, true);

    public static void Warning(string message) => Sink(message, false);

    /// <summary>Replaced by the engine console once it exists; standard error until then.</summary>
    internal static Action<string, bool> Sink = static (m, _) => Console.Error.WriteLine(m);
}
