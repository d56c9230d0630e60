using Engine;
using Engine.Physics;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

/// <summary>Physics-motor fixtures: walkable boxes on layer 8 and a role whose debug switches are off.</summary>
public abstract class PhysicsRoleTest : RoleTest
{
    protected const int WalkableLayer = 8;

    /// <summary>A box collider on the walkable layer with its top face at <paramref name="top"/>.</summary>
    protected static BoxCollider Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null, int layer = WalkableLayer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = centre;
        if (rotation is { } r) go.transform.rotation = r;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>A 20 × 20 floor whose top face is at height 0, x and z from -10 to 10 (or up to <paramref name="maxX"/>).</summary>
    protected static BoxCollider Floor(float maxX = 10f) =>
        Box("floor", new Vector3((maxX - 10f) / 2f, -0.5f, 0f), new Vector3(maxX + 10f, 1f, 20f));

    /// <summary>A physics role at <paramref name="at"/>, started with debug off; its first ground find is run at
    /// once, so that a role placed on a floor stands on it.</summary>
    protected static RoleCharacter Character(Vector3 at, Action<RoleCharacter>? settings = null)
    {
        var go = new GameObject("walker");
        go.SetActive(false);
        go.transform.position = at;
        var motor = go.AddComponent<RoleCharacter>();
        motor.walkable = 1 << WalkableLayer;
        motor.displayDebugInfo = false;
        motor.displayExtendedDebugInfo = false;
        settings?.Invoke(motor);
        go.SetActive(true);
        EngineLoop.Step(0f);
        if (motor.enabled) motor.FindGround(motor.fallClampEpsilon);
        return motor;
    }
}
