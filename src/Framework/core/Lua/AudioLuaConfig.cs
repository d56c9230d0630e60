namespace Tovrell;

/// <summary>
/// Bridge list of the audio layer: nothing in the framework enables the UI sounds or maps their events, so only
/// scripts can make buttons and toggles click.
/// </summary>
public static class AudioLuaConfig
{
    /// <summary>Host classes whose public members Lua calls.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost = [typeof(Audio.AudioManager), typeof(Audio.AudioSourceObject), typeof(Audio.WWiseManager)];
}
