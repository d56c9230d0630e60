/*
 * Checks the scene role component together with its animator, agent and physics motor: when it
 * reports its position, how it accepts and ends jumps, and how another player's role follows the
 * values fed to it. SceneRole builds the whole object, and each test then calls the role's methods
 * and steps frames by hand. Time matters throughout, because reports, jumps and landings each have
 * a minimum spacing, so the step lengths are chosen to fall just before, on or after those limits.
 * The navigation mesh ends at 10, while the physics floor can reach further.
 */
using Engine;
using Engine.AI;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class SceneRoleAniTests : PhysicsRoleTest
{
    /// <summary>A scene role with animator (states "jump1" to "jump3"), agent and physics motor.</summary>
    private static SceneRoleAni SceneRole(Vector3 at, SceneRoleType type, Action<GameObject>? settings = null)
    {
        var go = new GameObject("scene role");
        // The object stays inactive until it is complete, so that the components wake with their
        // companions and settings in place.
        go.SetActive(false);
        go.transform.position = at;
        AnimatorController controller = RoleAnimations();
        // The shared controller has only two jump states, and a third jump needs its own.
        controller.states.Add(new AnimatorState { name = "jump3" });
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        go.AddComponent<NavMeshAgent>();
        var motor = go.AddComponent<RoleCharacter>();
        motor.walkable = 1 << WalkableLayer;
        motor.displayDebugInfo = false;
        motor.displayExtendedDebugInfo = false;
        var role = go.AddComponent<SceneRoleAni>();
        role.RoleType = type;
        role.jumpAnis = ["jump1", "jump2", "jump3"];
        settings?.Invoke(go);
        go.SetActive(true);
        // Runs the start of the components without letting time pass, so a test begins at its own
        // zero.
        EngineLoop.Step(0f);
        return role;
    }

    // (seconds since the previous row, speed, heading, forced, reported)
    public static TheoryData<string, (float Wait, float Speed, float Angle, bool Force, bool Reported)[]> SyncRows() => new()
    {
        { "spacing and range", [(1f, 3.05f, 90.05f, false, true), (0.25f, 3f, 90f, false, false), (0f, 3f, 90.2f, false, true),
                                (0.1f, 6f, 180f, false, false), (0f, 6f, 180f, true, true)] },
        { "a previous 0 counts as changed", [(1f, 3f, 0f, false, true), (0.25f, 3f, 0f, false, true), (0.1f, 3f, 0f, false, false)] },
    };

    [Theory]
    [MemberData(nameof(SyncRows))]
    public void The_position_sync_reports_at_most_every_fifth_of_a_second_on_changes_of_a_tenth(string _, (float Wait, float Speed, float Angle, bool Force, bool Reported)[] rows)
    {
        Floor();
        SceneRoleAni role = SceneRole(new Vector3(5, 0, 5), SceneRoleType.MainRole);
        var reports = new List<(Vector3, float, float, int)>();
        role.SetSyncFunction((p, s, a, j) => reports.Add((p, s, a, j)));
        // In the first set, 3 and 90 are only 0.05 from the reported 3.05 and 90.05, so nothing is
        // sent; 90.2 is 0.15 away and goes out. The next row comes 0.1 s after that report and is
        // held back although both values changed, until the forced call sends it. In the second
        // set the unchanged heading 0 is sent again after 0.25 s, and then only the spacing holds
        // it back.
        foreach (var row in rows)
        {
            // A row with no wait runs at the same instant as the one before, so only its values or
            // the force flag can make the difference.
            if (row.Wait > 0f) EngineLoop.Step(row.Wait);
            int before = reports.Count;
            role.curSpeed = row.Speed;
            role.curAngle = row.Angle;
            role.SendSyncInfo(row.Force);
            Assert.Equal(row.Reported, reports.Count > before);
            if (row.Reported) Assert.Equal((role.transform.position, row.Speed, row.Angle, 0), reports[^1]);
        }
    }

    [Fact]
    public void Three_jumps_are_accepted_half_a_second_apart_and_a_fourth_is_refused()
    {
        // There is no physics floor and no gravity, so no landing can end the jump and reset its
        // count between the calls.
        SceneRoleAni role = SceneRole(new Vector3(5, 3, 5), SceneRoleType.MainRole, go => go.GetComponent<RoleCharacter>()!.gravityEnabled = false);
        var animator = role.GetComponent<Animator>()!;
        var jumps = new List<int>();
        role.SetSyncFunction((_, _, _, j) => jumps.Add(j));
        role.OnJump();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump1"));
        Assert.True(animator.GetBool("jump"));
        // The agent is off during a jump, because it would hold the role on the mesh.
        Assert.False(role.GetComponent<NavMeshAgent>()!.enabled);
        EngineLoop.Step(0.25f);
        role.OnJump();                         // too soon
        Assert.Equal(1, role.CurJumpState);
        EngineLoop.Step(0.25f);
        // The two quarter seconds add up to exactly half a second since the first jump, which is
        // enough. The refused call in between must not restart the wait.
        role.OnJump();
        EngineLoop.Step(0.5f);
        role.OnJump();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("jump3"));
        EngineLoop.Step(0.5f);
        role.OnJump();                         // past the last entry
        Assert.Equal(3, role.CurJumpState);
        Assert.Equal([1, 2, 3], jumps);        // each accepted jump is reported at once
    }

    [Fact]
    public void A_jump_ends_in_the_first_frame_after_200_ms_with_ground_and_an_off_mesh_landing_goes_to_this_jumps_edge()
    {
        // The floor reaches to x = 20 while the mesh ends at 10, which leaves solid ground that
        // the agent cannot stand on.
        Floor(maxX: 20f);
        SceneRoleAni role = SceneRole(new Vector3(5, 0, 5), SceneRoleType.MainRole);
        var motor = role.GetComponent<RoleCharacter>()!;
        var agent = role.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.isOnNavMesh);
        role.OnJump();
        // At 0.125 s the role has ground but is still within the first 200 ms, so the jump goes
        // on; the frame that reaches 0.25 s ends it and switches the agent on again.
        EngineLoop.Step(0.125f);
        Assert.Equal(1, role.CurJumpState);
        EngineLoop.Step(0.125f);
        Assert.Equal(0, role.CurJumpState);
        Assert.True(agent.enabled);

        // A jump over the floor beyond the mesh: the ray under the role finds the mesh edge at x = 10.
        role.OnJump();
        // Without gravity the role hangs above the floor for one frame of the jump, and the edge
        // is found in that time; gravity then brings it down.
        motor.gravityEnabled = false;
        role.transform.position = new Vector3(14, 1, 5);
        EngineLoop.Step(0.125f);
        motor.gravityEnabled = true;
        Step(3, 0.125f);
        Assert.Equal(0, role.CurJumpState);
        Near(new Vector3(10, 0, 5), role.transform.position);

        // Next jump, standing off the mesh with no edge found during it: the role stays where it landed.
        role.transform.position = new Vector3(14, 0, 5);
        // The role was moved by hand, so the motor has to look for the ground again before the
        // jump starts.
        motor.FindGround(motor.fallClampEpsilon);
        role.OnJump();
        Step(3, 0.125f);
        Assert.Equal(0, role.CurJumpState);
        // The edge at x = 10 belonged to the previous jump. If it were kept, this landing would
        // wrongly move the role there.
        Near(new Vector3(14, 0, 5), role.transform.position);
    }

    [Fact]
    public void Another_player_turns_once_to_a_fed_heading_and_walks_slowly_in_the_air()
    {
        Floor();
        SceneRoleAni role = SceneRole(new Vector3(5, 0, 5), SceneRoleType.OtherRole);
        var animator = role.GetComponent<Animator>()!;
        // A fed heading is used up by one turn: the next frame rotates the role to 90 and puts
        // curAngle back to NoAngle.
        role.SetSyncPlayerProperty(3f, 90f);
        EngineLoop.Step(0.05f);
        Assert.Equal(SceneRoleAni.NoAngle, role.curAngle);
        Assert.Equal(90f, role.transform.eulerAngles.y, 2);
        Assert.True(animator.GetBool("walk"));
        // Turning the role by hand shows whether the old heading is applied again; it must stay at
        // 10.
        role.transform.rotation = Quaternion.Euler(0f, 10f, 0f);
        EngineLoop.Step(0.05f);
        Assert.Equal(10f, role.transform.eulerAngles.y, 2); // 999: no new heading
        EngineLoop.Step(0.1f);
        Assert.Equal(10, animator.GetInteger("steps"));    // walking for more than 100 ms

        role.OnJump();
        EngineLoop.Step(0.05f);
        Assert.Equal(role.speedOnAir, role.curSpeed);

        role.SetSyncPlayerProperty(0f, 90f);
        // Half a second is well past the 200 ms a jump lasts at least, so the role has landed and
        // the fed speed of 0 ends the walk.
        Step(10, 0.05f);
        Assert.Equal(0, role.CurJumpState);
        Assert.False(animator.GetBool("walk"));
    }

    [Fact]
    public void Another_player_walks_to_fed_destinations_and_transmit_puts_it_anywhere()
    {
        Floor();
        SceneRoleAni role = SceneRole(new Vector3(2, 0, 2), SceneRoleType.OtherRole);
        role.SetSyncPlayerProperty(3f, 0f);
        EngineLoop.Step(0.05f);
        role.SetAngentDestination(new Vector3(4, 0, 2));
        Step(60, 1f / 30f);
        Near(new Vector3(4, 0, 2), role.transform.position, 0.05f);
        role.Transmit(new Vector3(8, 0, 8));
        // No frame is stepped before this check, so Transmit has to place the role at once and not
        // walk it there.
        Near(new Vector3(8, 0, 8), role.transform.position);
        Assert.True(role.GetComponent<NavMeshAgent>()!.isOnNavMesh);
    }

    [Fact]
    public void Starting_a_synced_walk_keeps_the_path_the_agent_walks_and_a_jump_drops_it()
    {
        Floor();
        // Another player fed its speed and its destination in one frame walks there from the first report.
        SceneRoleAni other = SceneRole(new Vector3(2, 0, 2), SceneRoleType.OtherRole);
        other.SetSyncPlayerProperty(3f, 0f);
        // No frame runs between the two calls, so the walk starts when the agent already has its
        // path. Starting it must not clear that path.
        other.SetAngentDestination(new Vector3(4, 0, 2));
        Step(30, 1f / 30f);
        Near(new Vector3(4, 0, 2), other.transform.position, 0.05f);

        // The player's role on a tapped walk: the moves Lua reports keep the walk; a jump switches the agent off.
        SceneRoleAni main = SceneRole(new Vector3(8, 0, 1), SceneRoleType.MainRole);
        var agent = main.GetComponent<NavMeshAgent>()!;
        agent.SetDestination(new Vector3(8, 0, 9));
        main.OnMoveStart();
        main.OnMove();
        EngineLoop.Step(0.5f);
        // A report in the middle of the walk must leave the path alone as well, not only the first
        // one.
        main.OnMove();
        Assert.True(agent.hasPath);
        Assert.True(main.transform.position.z > 2f);
        main.OnJump();
        Assert.False(agent.enabled);
        Assert.False(agent.hasPath);
    }

    public static TheoryData<string, Action<SceneRoleAni>> NonFinite() => new()
    {
        { "speed", r => r.SetSyncPlayerProperty(float.NaN, 10f) },
        { "angle", r => r.SetSyncPlayerProperty(1f, float.PositiveInfinity) },
        { "destination", r => r.SetAngentDestination(new Vector3(float.NaN, 0, 0)) },
        { "transmit", r => r.Transmit(new Vector3(0, float.NegativeInfinity, 0)) },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void Values_that_are_not_finite_are_refused_and_change_nothing(string _, Action<SceneRoleAni> call)
    {
        Floor();
        SceneRoleAni role = SceneRole(new Vector3(5, 0, 5), SceneRoleType.OtherRole);
        // Gives the role known good values. No frame is stepped afterwards, since a step would use
        // up the heading of 45 that is compared below.
        role.SetSyncPlayerProperty(2f, 45f);
        var agent = role.GetComponent<NavMeshAgent>()!;
        // Assert.Throws wants exactly ArgumentException; a derived type would fail here.
        Assert.Throws<ArgumentException>(() => call(role));
        Assert.Equal(2f, role.curSpeed);
        Assert.Equal(45f, role.curAngle);
        Assert.False(agent.hasPath);
        Assert.True(agent.enabled);
        Near(new Vector3(5, 0, 5), role.transform.position);
    }

    [Fact]
    public void Missing_companions_are_named_at_start()
    {
        using var console = Debug.Capture();
        var go = new GameObject("bare");
        go.AddComponent<SceneRoleAni>();
        // The messages come from the role's start, which runs in this step, so the capture has to
        // be open before it.
        EngineLoop.Step(0f);
        foreach (string line in new[] { "Plz bind animator first", "Plz bind navmesh agent first", "Plz bind character controller first" })
            Assert.True(console.Contains(LogType.Log, line), line);
    }

    [Fact]
    public void The_players_role_hands_its_position_to_the_scene_streaming_every_frame_while_asked()
    {
        Floor();
        var streaming = new GameObject("streaming").AddComponent<SceneLoadManager>();
        SceneRoleAni role = SceneRole(new Vector3(5, 0, 5), SceneRoleType.MainRole);
        role.sceneLoadManager = streaming;
        EngineLoop.Step(0.05f);
        // Assigning the streaming manager is not enough: its position stays at zero until
        // updateScene is set.
        Assert.Equal(Vector3.zero, streaming.playerLastPos);
        role.updateScene = true;
        EngineLoop.Step(0.05f);
        Assert.Equal(new Vector3(5, 0, 5), streaming.playerLastPos);
    }
}
