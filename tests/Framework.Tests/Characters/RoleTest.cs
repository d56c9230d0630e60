using Engine;
using Engine.AI;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Characters;

/// <summary>Role tests on a 10 × 10 navigation mesh at height 0 from the origin, frames stepped by hand.</summary>
public abstract class RoleTest : CoreTest
{
    protected RoleTest() => AddFloor();

    public static void AddFloor() =>
        NavMesh.AddNavMeshData(NavMeshData.Create("floor",
            new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) },
            new[] { new[] { 0, 1, 2, 3 } }));

    /// <summary>The animator controller of a steered role: "walk", "steps", "jump" and two jump states.</summary>
    public static AnimatorController RoleAnimations()
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.parameters.Add(new AnimatorControllerParameter { name = "walk", type = AnimatorControllerParameterType.Bool });
        c.parameters.Add(new AnimatorControllerParameter { name = "steps", type = AnimatorControllerParameterType.Int });
        c.parameters.Add(new AnimatorControllerParameter { name = "jump", type = AnimatorControllerParameterType.Bool });
        foreach (string state in new[] { "idle", "jump1", "jump2" }) c.states.Add(new AnimatorState { name = state });
        return c;
    }

    /// <summary>A role the player steers at <paramref name="at"/>: agent, motor, animator, controller and animation.</summary>
    public static RoleController Player(Vector3 at, Action<GameObject>? settings = null)
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<NavMeshAgent>().speed = 3f;
        // The controller steps before the motor, so a frame's stick moves the role in that same frame.
        var controller = go.AddComponent<RoleController>();
        go.AddComponent<RoleNavMesh>();
        go.AddComponent<Engine.Animation.Animator>().runtimeAnimatorController = RoleAnimations();
        var animation = go.AddComponent<RoleAnimation>();
        animation.jumpAnis = ["jump1", "jump2"];
        settings?.Invoke(go);
        go.SetActive(true);
        return controller;
    }

    /// <summary>A role standing at <paramref name="at"/> with its agent and motor (made inactive first, so that
    /// <paramref name="settings"/> apply before the motor's init).</summary>
    public static RoleNavMesh Role(Vector3 at, Action<RoleNavMesh>? settings = null, string name = "role")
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
