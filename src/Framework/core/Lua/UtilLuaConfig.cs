namespace Tovrell;

/// <summary>Bridge list of the static utility sets.</summary>
public static class UtilLuaConfig
{
    /// <summary>Host classes whose public members Lua calls.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost = [typeof(CommonUtil), typeof(GameObjectUtil), typeof(TransformUtil)];
}
