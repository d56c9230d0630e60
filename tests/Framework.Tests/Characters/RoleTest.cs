using Engine;
using Engine.AI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

/// <summary>Role tests on a 10 × 10 navigation mesh at height 0 from the origin, frames stepped by hand.</summary>
public abstract class RoleTest : CoreTest
{
    protected RoleTest()
    {
        NavMesh.AddNavMeshData(NavMeshData.Create("floor",
            new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) },
            new[] { new[] { 0, 1, 2, 3 } }));
    }

    /// <summary>A role standing at <paramref name="at"/> with its agent and motor (made inactive first, so that
    /// <paramref name="settings"/> apply before the motor's init).</summary>
    protected static RoleNavMesh Role(Vector3 at, Action<RoleNavMesh>? settings = null, string name = "role")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        var motor = go.AddComponent<RoleNavMesh>();
        settings?.Invoke(motor);
        go.SetActive(true);
        return motor;
    }

    /// <summary>A role floating off the mesh: agent off, no gravity, no ground find, so only forces move it.</summary>
    protected static RoleNavMesh Floating(Vector3 at, Action<RoleNavMesh>? settings = null)
    {
        RoleNavMesh motor = Role(at, settings);
        EngineLoop.Step(0f); // runs its start (a second init) without a sub-step
        motor.navMeshAgent!.enabled = false;
        motor.gravityEnabled = false;
        motor.enableFindGround = false;
        return motor;
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
}
