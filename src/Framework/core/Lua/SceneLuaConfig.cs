using Tovrell;

namespace GameAssembly;

/// <summary>Bridge list of the scene player's delegates that Lua functions stand in for.</summary>
public static class SceneLuaConfig
{
    /// <summary>Host classes whose public members Lua calls: none here.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost = Array.Empty<Type>();

    /// <summary>Delegate types that Lua functions become.</summary>
    public static readonly IReadOnlyList<Type> HostCallLua = [typeof(TransportFollower), typeof(SyncPlayerOperation)];
}
