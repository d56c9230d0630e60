namespace Tovrell;

/// <summary>Ids of the start-up steps reported to the start-up telemetry.</summary>
public static class StartupContants
{
    public const int game_start = 1000;
}
