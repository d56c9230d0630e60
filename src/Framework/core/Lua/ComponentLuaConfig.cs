namespace Tovrell;

/// <summary>Bridge lists of the character and camera components.</summary>
public static class ComponentLuaConfig
{
    /// <summary>Host classes whose public members Lua calls.</summary>
    public static readonly IReadOnlyList<Type> LuaCallHost =
        [typeof(CameraController), typeof(RoleController), typeof(AttachScene), typeof(RoleAnimation), typeof(RoleNavMesh),
         typeof(RoleNavMesh.Ground), typeof(Force), typeof(CollisionSphere),
         typeof(RoleAnimationState), typeof(RoleType)];

    /// <summary>Delegate types (and types declaring them) that Lua functions become.</summary>
    public static readonly IReadOnlyList<Type> HostCallLua = [typeof(RoleNavMesh), typeof(RoleNavMesh.DoTriggerEnterDelegate), typeof(Action<Force>),
         typeof(RoleController), typeof(Action<int>), typeof(Action<bool>), typeof(Action<Engine.Vector3>)];
}
