namespace Tovrell;

/// <summary>Bridge list of the dress-up mesh classes.</summary>
public static class DressupLuaConfig
{
    /// <summary>Host classes whose public members Lua calls.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost = [typeof(SkinnedMeshData), typeof(SkinnedMeshCombiner), typeof(SkinnedMeshManifest)];
}
