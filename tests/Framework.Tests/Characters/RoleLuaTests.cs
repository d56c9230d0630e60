/*
 * Drives the role motor and the role controller from Lua and checks on the C# side what the
 * scripts logged or changed. Each test builds its objects, hands them to Lua as globals, runs a
 * script and then steps the engine by hand before it asserts. Scripts that record something create
 * the global table log first, and LogLines gives back its entries in order.
 */
using Engine;
using Engine.AI;
using Framework.Tests.Lua;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class RoleLuaTests : LuaHostTest
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude <= 1e-3f, $"expected {expected}, got {actual}");

    private static RoleNavMesh Motor()
    {
        var go = new GameObject("role");
        go.AddComponent<NavMeshAgent>();
        var motor = go.AddComponent<RoleNavMesh>();
        // The zero-length step runs the motor's start before the switches below are turned off.
        EngineLoop.Step(0f);
        motor.navMeshAgent!.enabled = false;
        motor.gravityEnabled = false;
        motor.enableFindGround = false;
        return motor;
    }

    [Fact]
    public void Lua_adds_and_reads_forces_hears_jumps_and_reads_the_ground()
    {
        RoleNavMesh motor = Motor();
        Env.SetGlobal("m", motor);
        Lua("""
            log = {}
            local V = CS.Engine.Vector3
            m:AddForce("Wind", V(1, 0, 0), V(1, 0, 0), 2, function(f) table.insert(log, "done " .. f.Time) end)
            m:AddForce("Gust", V(0, 0, 1), V(0, 0, 1), 0)
            m.OnJump("+", function(i) table.insert(log, "jump " .. i) end)
            m:Jump()
            local f = m:GetForce("Wind")
            table.insert(log, "wind " .. f.From.x .. " " .. f.Time .. " " .. tostring(m:GetForce("None") == nil))
            table.insert(log, "ground " .. tostring(m.HasGround) .. " " .. tostring(m.CurrentGround.IsTouching))
            m.spheres[0].Offset = 0.5 -- host arrays index from 0
            """);
        EngineLoop.Step(0.01f);
        // Wind lasts 2 s, so after 0.01 s its done line must still be missing. The jump line comes
        // first because Jump calls the handler before it returns.
        Assert.Equal(["jump 1", "wind 1.0 2.0 true", "ground true false"], LogLines());
        Assert.Equal(0.5f, motor.spheres![0]!.Offset);
        var bad = Assert.Throws<LuaBridge.LuaScriptException>(() => Lua("""m:AddForce("Bad", CS.Engine.Vector3(0, 0, 0), CS.Engine.Vector3(0, 0, 0), -1)"""));
        Assert.Contains("\"Bad\"", bad.Message);
        Assert.Null(motor.GetForce("Bad"));
    }

    [Fact]
    public void A_maximum_sub_step_Lua_sets_to_zero_still_ends_the_frame()
    {
        RoleNavMesh motor = Motor();
        Env.SetGlobal("m", motor);
        Lua("m.maxSimulationTime = 0");
        int steps = 0;
        motor.OnFall += _ => steps++;
        EngineLoop.Step(0.02f);
        // A limit of 0 counts as 0.001 s, so 0.02 s takes 20 sub-steps, and float rounding may
        // leave a tiny rest for a 21st.
        Assert.InRange(steps, 20, 21);
    }

    [Fact]
    public void Lua_hears_one_end_per_arrival_and_its_stop_handler_re_arms_the_end()
    {
        // The floor is added by hand because this class does not derive from RoleTest, whose
        // constructor does it.
        RoleTest.AddFloor();
        RoleController rc = RoleTest.Player(new Vector3(5, 0, 1));
        EngineLoop.Step(0.02f);
        Env.SetGlobal("rc", rc);
        // Each tap stops first, which runs the handler that sets NavMeshEnd again, and only then
        // gives the new destination; in the other order the stop would follow the new walk.
        Lua("""
            log = {}
            local function arrived() table.insert(log, "arrived") end
            rc.NavMeshStop = function() table.insert(log, "stopped") rc.NavMeshEnd = arrived end
            function tap(x, z)
                rc:DoNavMeshStop()
                rc:DoSetNavMeshDestination(CS.Engine.Vector3(x, 0, z))
            end
            tap(5, 3)
            """);
        for (int i = 0; i < 40; i++) EngineLoop.Step(0.05f);
        Lua("tap(5, 1)");
        for (int i = 0; i < 40; i++) EngineLoop.Step(0.05f);
        Assert.Equal(["stopped", "arrived", "stopped", "arrived"], LogLines());
        Assert.Equal(RoleAnimationState.Idle, rc.GetComponent<RoleAnimation>()!.GetCurAnimationState());
        Near(new Vector3(5, 0, 1), rc.transform.position);
    }
}
