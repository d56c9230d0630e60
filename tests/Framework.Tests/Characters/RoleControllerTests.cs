/*
 * Tests how RoleController turns stick input, taps and jump requests into movement, animator
 * values and callbacks. The constructor registers two virtual axes that Stick writes to, and
 * Standing supplies a settled role whose handlers append to a shared list of calls. Comparing that
 * list shows both which handlers ran and in what order. Agent, animator and motor are read from
 * the same role, so a test can check that they agree after each step.
 */
using Engine;
using Engine.AI;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class RoleControllerTests : RoleTest
{
    private readonly VirtualAxis _h = new("Horizontal"), _v = new("Vertical");
    private readonly List<string> _calls = new();

    public RoleControllerTests()
    {
        // The axes have to be registered before a role is stepped, so that stick values written
        // later reach the controller by name.
        InputManager.RegisterVirtualAxis(_h);
        InputManager.RegisterVirtualAxis(_v);
    }

    private static Camera MainCamera(float yaw)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        // The pitch of 20 degrees must not leak into the role's heading; only the yaw is meant to
        // count.
        go.transform.rotation = Quaternion.Euler(20, yaw, 0);
        return go.AddComponent<Camera>();
    }

    private void Stick(float h, float v)
    {
        _h.Update(h);
        _v.Update(v);
    }

    /// <summary>A steered role standing at (5, 0, 1) whose Lua-side callbacks write into <see cref="_calls"/>.</summary>
    private RoleController Standing()
    {
        RoleController rc = Player(new Vector3(5, 0, 1));
        // Two frames let the role settle before the handlers are attached, so the list starts
        // empty.
        Step(2, 0.02f);
        rc.NavMeshEnd = () => _calls.Add("end");
        rc.NavMeshStop = () => _calls.Add("stop");
        return rc;
    }

    private static Animator Anim(Component c) => c.GetComponent<Animator>()!;

    /// <summary>
    /// Columns are stick h, stick v, camera yaw, frame time and expected yaw. Right on the stick is
    /// 90 degrees, so with the camera at 30 it gives 120; back is 180 and gives 210. In the last
    /// row 0.02 × 25 = 0.5, half of the turn.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Headings() => new()
    {
        { 1f, 0f, 30f, 0.05f, 120f },   // whole turn: frame time × 25 is clamped to 1
        { 0f, -1f, 30f, 0.05f, 210f },
        { 60f, 60f, 0f, 0.05f, 45f },   // only the direction of the pixel offsets counts
        { 1f, 0f, 0f, 0.02f, 45f },     // half of the way from 0 to 90, spherically
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_stick_turns_the_role_relative_to_the_camera(float h, float v, float cameraYaw, float frame, float yaw)
    {
        MainCamera(cameraYaw);
        RoleController rc = Standing();
        Stick(h, v);
        EngineLoop.Step(frame);
        Assert.Equal(yaw, rc.transform.eulerAngles.y, 2);
    }

    [Fact]
    public void Each_stick_frame_gives_up_a_tapped_path_and_tells_Lua_without_its_end()
    {
        RoleController rc = Standing();
        rc.DoSetNavMeshDestination(new Vector3(5, 0, 8));
        NavMeshAgent agent = rc.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.hasPath);
        Stick(0, 1);
        for (int i = 0; i < 3; i++)
        {
            // The controller drops the end handler in each stick frame, so it is set again to show
            // that this happens every time, even after the path is gone.
            rc.NavMeshEnd = () => _calls.Add("end");
            EngineLoop.Step(0.05f);
            Assert.Null(rc.NavMeshEnd);
        }
        Assert.False(agent.hasPath);
        Stick(0, 0);
        Step(10, 0.05f); // the path animation ends, but Lua's end handler is gone
        Assert.Equal(["stop", "stop", "stop"], _calls);
        Assert.Equal(RoleAnimationState.Idle, rc.GetComponent<RoleAnimation>()!.GetCurAnimationState());
    }

    [Fact]
    public void One_second_of_stick_walks_half_a_second_then_runs()
    {
        RoleController rc = Standing();
        Stick(0, 60);
        Step(30, 1f / 30f);
        // 0.5 s × 3 + 0.5 s × 6, less the frame in which the run reported by the motor reaches the controller
        Assert.InRange(rc.transform.position.z - 1f, 4.25f, 4.6f);
        Assert.True(Anim(rc).GetBool("walk"));
        // The animator's steps value is 10 while running and returns to 0 when the stick is let
        // go, along with the agent's speed returning to 3.
        Assert.Equal(10, Anim(rc).GetInteger("steps"));
        Assert.Equal(RoleAnimationState.Move, rc.GetComponent<RoleAnimation>()!.GetCurAnimationState());
        Stick(0, 0);
        Step(1, 1f / 30f);
        Assert.Equal((false, 0), (Anim(rc).GetBool("walk"), Anim(rc).GetInteger("steps")));
        Assert.Equal(3f, rc.GetComponent<NavMeshAgent>()!.speed);
    }

    [Fact]
    public void A_tap_while_not_interactable_calls_the_active_controller_and_one_during_a_jump_does_nothing()
    {
        RoleController rc = Standing();
        rc.ActiveController = () => _calls.Add("active");
        // A role that is not interactable takes no path from a tap and passes it to
        // ActiveController instead.
        rc.interactable = false;
        rc.DoSetNavMeshDestination(new Vector3(5, 0, 8));
        NavMeshAgent agent = rc.GetComponent<NavMeshAgent>()!;
        Assert.False(agent.hasPath);
        Assert.Equal(["active"], _calls);

        rc.interactable = true;
        rc.jumpEnabled = true;
        rc.DoJump();
        rc.DoSetNavMeshDestination(new Vector3(5, 0, 8));
        // The jump has switched the agent off, and the tap must not switch it back on or leave a
        // path behind for the landing.
        Assert.False(agent.enabled);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void A_bad_destination_is_an_argument_error_and_changes_nothing()
    {
        RoleController rc = Standing();
        rc.ActiveController = () => _calls.Add("active");
        rc.interactable = false;
        // The role is not interactable here, yet ActiveController must stay silent: the
        // destination is checked before anything else is decided.
        Assert.Throws<ArgumentException>(() => rc.DoSetNavMeshDestination(new Vector3(float.NaN, 0, 1)));
        rc.interactable = true;
        Quaternion before = rc.transform.rotation;
        // Now the role could move, so the unchanged rotation shows that the check also comes
        // before the turn towards the target.
        Assert.Throws<ArgumentException>(() => rc.DoSetNavMeshDestination(new Vector3(1, float.PositiveInfinity, 1)));
        Assert.Empty(_calls);
        Assert.Equal(before, rc.transform.rotation);
        Assert.False(rc.GetComponent<NavMeshAgent>()!.hasPath);
        Assert.Equal(RoleAnimationState.Idle, rc.GetComponent<RoleAnimation>()!.GetCurAnimationState());
    }

    [Fact]
    public void An_arrival_after_80_ms_ends_in_the_first_frame_after_100_ms()
    {
        RoleController rc = Standing();
        rc.DoSetNavMeshDestination(new Vector3(5, 0, 1.24f)); // 0.24 units at 3 units a second
        // The turn happens within the call itself, before any frame is stepped.
        Assert.Equal(new Vector3(0, 0, 1), rc.transform.forward);
        Assert.True(Anim(rc).GetBool("walk"));
        // 0.24 / 3 = 0.08 s, so two frames of 0.04 s reach the target. The end is still held back
        // until more than 0.1 s has passed, which the third frame at 0.12 s satisfies.
        Step(2, 0.04f);
        Assert.Empty(_calls);
        Near(new Vector3(5, 0, 1.24f), rc.transform.position);
        EngineLoop.Step(0.04f);
        Assert.Equal(["end"], _calls);
        Assert.False(Anim(rc).GetBool("walk"));
        // Further frames must not report the same arrival again.
        Step(5, 0.04f);
        Assert.Equal(["end"], _calls);
    }

    [Fact]
    public void A_second_tap_during_a_run_keeps_the_steps_at_ten()
    {
        RoleController rc = Standing();
        rc.DoSetNavMeshDestination(new Vector3(5, 0, 9.5f));
        // 0.6 s is long enough for the walk to have become a run, while the target 8.5 units away
        // is still far off.
        Step(12, 0.05f);
        Assert.Equal(10, Anim(rc).GetInteger("steps"));
        Assert.Equal(6f, rc.GetComponent<NavMeshAgent>()!.speed);
        // The stop is reported once, here; the new tap right after it adds no call and does not
        // drop the role back to a walk.
        rc.DoNavMeshStop();
        rc.DoSetNavMeshDestination(new Vector3(8, 0, 9));
        EngineLoop.Step(0.05f);
        Assert.Equal(10, Anim(rc).GetInteger("steps"));
        Assert.Equal(["stop"], _calls);
    }

    [Fact]
    public void A_jump_ends_an_animated_path_first_then_the_motor_jumps()
    {
        RoleController rc = Standing();
        RoleNavMesh motor = rc.GetComponent<RoleNavMesh>()!;
        motor.OnJump += i => _calls.Add("jump " + i);
        rc.DoSetNavMeshDestination(new Vector3(5, 0, 8));
        rc.DoJump(); // jumps are off by default
        Assert.Empty(_calls);
        Assert.False(motor.IsJumping);

        rc.jumpEnabled = true;
        rc.DoJump();
        // The order is the point: the path's end handler runs before the motor raises its jump, so
        // a listener never sees a jump inside an open path.
        Assert.Equal(["end", "jump 1"], _calls);
        Assert.False(rc.GetComponent<NavMeshAgent>()!.enabled);
        Assert.True(Anim(rc).GetBool("jump"));
        Assert.True(Anim(rc).GetCurrentAnimatorStateInfo(0).IsName("jump1"));
        Assert.Equal(RoleAnimationState.Jump, rc.GetComponent<RoleAnimation>()!.GetCurAnimationState());
    }

    [Fact]
    public void A_second_jump_in_the_air_plays_the_second_jump_state_and_landing_clears_the_flag()
    {
        RoleController rc = Standing();
        rc.jumpEnabled = true;
        rc.DoJump();
        Step(3, 0.02f);
        // Clearing the flag by hand makes it visible that the second jump does not set it.
        Anim(rc).SetBool("jump", false); // the second jump leaves the flag alone
        rc.DoJump();
        Assert.True(Anim(rc).GetCurrentAnimatorStateInfo(0).IsName("jump2"));
        Assert.False(Anim(rc).GetBool("jump"));
        // Set again so that the check after landing can tell a cleared flag from one that was
        // never on.
        Anim(rc).SetBool("jump", true);

        // 200 frames of 0.02 s are 4 s, time enough to land; the agent is then on again and IsJump
        // is false.
        Step(200, 0.02f); // up and back down onto the mesh
        Assert.True(rc.GetComponent<RoleNavMesh>()!.IsTouchingGround);
        Assert.False(Anim(rc).GetBool("jump"));
        Assert.False(rc.IsJump);
        Assert.True(rc.GetComponent<NavMeshAgent>()!.enabled);
    }

    [Fact]
    public void An_empty_jump_flag_turns_jump_animation_off()
    {
        RoleController rc = Standing();
        RoleAnimation ra = rc.GetComponent<RoleAnimation>()!;
        ra.jumpFlag = "";
        rc.jumpEnabled = true;
        rc.DoJump();
        // The motor jumps all the same; only the animation side, its state and the jump1 clip, is
        // left out.
        Assert.True(rc.GetComponent<RoleNavMesh>()!.IsJumping);
        Assert.False(Anim(rc).GetCurrentAnimatorStateInfo(0).IsName("jump1"));
        Assert.NotEqual(RoleAnimationState.Jump, ra.GetCurAnimationState());
    }
}
