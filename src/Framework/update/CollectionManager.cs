namespace Tovrell;

/// <summary>The telemetry channels; they keep their state for the whole process, across restarts.</summary>
public static class CollectionManager
{
    public static StartupCollection StartupCollection { get; } = new();
}
