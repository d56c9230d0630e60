/*
 * Covers LuaManager, which owns the Lua environment and a persistent engine object and calls the
 * scripts' Update and LateUpdate functions each frame. The tests register recorder scripts,
 * advance frames with Step and read the order of calls from the Lua list log. Later tests shut the
 * manager down or restart it, some of them from inside a Lua call, and check that the old
 * environment is closed and its scripts stop ticking. An environment cannot close while one of its
 * calls is running, so those cases need one more Step before it counts as disposed.
 */
using Engine;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Lua;

public sealed class LuaManagerTests : LuaHostTest
{
    /// <summary>
    /// LogLines reads the global log as a table, so it must exist even in tests where no script
    /// writes to it.
    /// </summary>
    public LuaManagerTests() => ClearLog();

    /// <summary>
    /// Recorder only assembles the script text, so this static asset can be built without a Lua
    /// environment and used in several tests.
    /// </summary>
    private static readonly TextAsset Ticker = Recorder("ticker", "self.name", "Update", "LateUpdate");

    [Fact]
    public void Initialize_builds_one_environment_and_the_persistent_object()
    {
        LuaEnvEx env = Env;
        // The base constructor has already initialised the manager, so this second call must keep
        // the same environment and add no further object.
        LuaManager.Initialize();

        Assert.Same(env, LuaManager.LuaEnv);
        Assert.NotNull(LuaManager.instance);
        Assert.Equal(LuaManager.ObjectName, LuaManager.instance!.name);
        Assert.Same(DontDestroyOnLoadRoot.Root.transform, LuaManager.instance.transform.parent);
        Assert.Single(GameObject.FindObjectsOfType<LuaManager>());
    }

    [Fact]
    public void Per_frame_order_is_ascending_and_later_registered_first_among_equals()
    {
        Add("A", Ticker, 0);
        Add("B", Ticker, 5);
        Add("C", Ticker, 5);
        Add("D", Ticker, 10);

        Step();

        // B and C share order 5, and C, registered later, runs first. Every Update comes before
        // the first LateUpdate.
        Assert.Equal(["A.Update", "C.Update", "B.Update", "D.Update", "A.LateUpdate", "C.LateUpdate", "B.LateUpdate", "D.LateUpdate"], LogLines());
    }

    [Fact]
    public void A_behaviour_registered_twice_runs_twice_per_frame()
    {
        LuaBehaviour a = Add("A", Recorder("upd", "self.name", "Update"));
        Step();
        // The component already registered itself when it started, so this adds a second entry.
        // The manager keeps duplicates and calls each of them.
        LuaManager.RegisterForUpdate(a);
        ClearLog();

        Step();

        Assert.Equal(["A.Update", "A.Update"], LogLines());
    }

    [Fact]
    public void Disabled_behaviours_keep_their_place_and_destroyed_ones_are_dropped()
    {
        TextAsset upd = Recorder("upd", "self.name", "Update");
        Add("A", upd, 0);
        LuaBehaviour b = Add("B", upd, 1);
        LuaBehaviour c = Add("C", upd, 2);
        Step();

        // A disabled behaviour is skipped but stays on the list, so once enabled again it runs
        // between A and C as before.
        b.enabled = false;
        ClearLog();
        Step();
        Assert.Equal(["A.Update", "C.Update"], LogLines());

        b.enabled = true;
        ClearLog();
        Step();
        Assert.Equal(["A.Update", "B.Update", "C.Update"], LogLines());

        Engine.Object.Destroy(c.gameObject);
        Step(); // destroyed at the end of this frame
        // C still runs in the frame that destroys it, so the log is emptied before the step that
        // must not contain it. The list then shrinks from three entries to two.
        ClearLog();
        Step();
        Assert.Equal(["A.Update", "B.Update"], LogLines());
        Assert.Equal(2, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void A_behaviour_added_after_the_managers_step_gets_its_first_calls_in_the_next_frame()
    {
        // The spawner was created after the manager, so its per-frame step runs after the manager's.
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Script = Ticker;

        Step();
        // Nothing at all is logged in the spawning frame, so the new object misses that frame's
        // LateUpdate as well as its Update.
        Assert.Empty(LogLines());

        Step();
        Assert.Equal(["late.Update", "late.LateUpdate"], LogLines());
    }

    [Fact]
    public void A_script_without_per_frame_functions_is_never_registered()
    {
        Add("quiet", Recorder("quiet", "self.name", "Start"));
        Step(3);

        Assert.Equal(["quiet.Start"], LogLines());
        // Having only Start, the script is run once and never takes a place on the per-frame list.
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void Update_handlers_fire_after_the_behaviours()
    {
        Add("A", Recorder("upd", "self.name", "Update"));
        Lua("CS.Tovrell.LuaManager.update:Add(function() table.insert(log, 'update') end)");

        Step();

        Assert.Equal(["A.Update", "update"], LogLines());
    }

    [Fact]
    public void A_failing_script_is_reported_and_the_others_still_run()
    {
        // Order 0 puts the failing script ahead of B, so B's entry shows that the exception did
        // not end the pass.
        Add("A", Script("bad", "function Update() error('boom') end"), 0);
        Add("B", Recorder("upd", "self.name", "Update"), 1);

        Step();

        Assert.Equal(["B.Update"], LogLines());
        LogEntry error = Assert.Single(Console.OfType(LogType.Exception));
        Assert.Contains("boom", error.Exception!.Message);
    }

    [Fact]
    public void Print_and_the_profiler_hooks_do_nothing()
    {
        Assert.Null(Lua("""
            print('a', 1, nil, {}, print)
            print()
            CS.begin_sample('frame')
            CS.end_sample()
            """));
        // Neither the print calls nor the profiler hooks leave a trace in the console, whatever
        // kinds of value they are given.
        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void Built_in_native_modules_are_required_by_name()
    {
        Assert.Equal("table", Lua("return type(require('rapidjson'))"));
        Assert.Equal("table", Lua("return type(require('pb'))"));
    }

    [Fact]
    public void Deinitialize_leaves_no_environment_no_handlers_and_no_ticks()
    {
        LuaEnvEx env = Env;
        Add("A", Ticker);
        Lua("CS.Tovrell.LuaManager.update:Add(function() table.insert(log, 'update') end)");
        Step();
        // Makes sure there is something to clear, as the zero count after the shutdown would
        // otherwise prove nothing.
        Assert.True(LuaBehaviour.CachedChunkCount > 0);

        LuaManager.Deinitialize();
        // Neither the script nor the update handler may be called in these frames, because their
        // environment is gone.
        Step(2);

        Assert.Null(LuaManager.LuaEnv);
        Assert.Null(LuaManager.instance);
        Assert.True(env.IsDisposed);
        Assert.Equal(0, LuaBehaviour.CachedChunkCount);
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
        Assert.Empty(GameObject.FindObjectsOfType<LuaManager>());
    }

    [Fact]
    public void Deinitialize_from_Lua_closes_the_environment_after_the_call()
    {
        LuaEnvEx env = Env;

        Lua("CS.Tovrell.LuaManager.Deinitialize()");
        // The manager lets go of the environment at once, but the call that asked for the shutdown
        // is still using it then, so closing waits for the next step.
        Assert.Null(LuaManager.LuaEnv);
        Assert.False(env.IsDisposed);

        Step();
        Assert.True(env.IsDisposed);
    }

    [Fact]
    public void A_restarted_game_ticks_its_scripts_once_per_frame()
    {
        // The first run: a ticking script and an update handler, then a restart asked for from Lua.
        LuaEnvEx first = Env;
        // Wraps the host call in a delegate so that the restart comes from inside Lua.
        Env.SetGlobal("restart", (Action)(() => DontDestroyOnLoadRoot.Destroy()));
        Lua("ticks = 0 CS.Tovrell.LuaManager.update:Add(function() ticks = ticks + 1 end)");
        Add("old", Ticker);
        Step();
        Lua("restart()");
        Step();

        // The restarted run: a new environment and object; the first environment is closed.
        LuaManager.Initialize();
        Assert.NotSame(first, LuaManager.LuaEnv);
        Assert.True(first.IsDisposed);
        Lua("log = {} ticks = 0 CS.Tovrell.LuaManager.update:Add(function() ticks = ticks + 1 end)");
        Add("new", Ticker);

        Step(3);

        // Three frames give three ticks. A manager left over from the first run would raise the
        // handlers a second time in each frame.
        Assert.Equal(3L, Lua("return ticks"));
        Assert.Equal(["new.Update", "new.LateUpdate", "new.Update", "new.LateUpdate", "new.Update", "new.LateUpdate"], LogLines());
        Assert.Single(GameObject.FindObjectsOfType<LuaManager>());
    }

    [Fact]
    public void A_restart_inside_a_Lua_call_closes_the_old_environment_once_that_call_returned()
    {
        LuaEnvEx first = Env;
        DontDestroyOnLoadRoot.Destroy();
        Step();
        // The environment outlives the destroyed root object, so the global can still be set in it
        // and the restart can run from within it.
        Env.SetGlobal("enter", (Action)LuaManager.Initialize);

        Lua("enter()");

        Assert.NotSame(first, LuaManager.LuaEnv);
        // The new environment is in place although the old one was still executing enter; the old
        // one is closed in the following step.
        Assert.False(first.IsDisposed);
        Step();
        Assert.True(first.IsDisposed);
    }

    /// <summary>Adds a scripted object from its first per-frame step.</summary>
    private sealed class Spawner : MonoBehaviour
    {
        public TextAsset? Script;
        /// <summary>
        /// Update is called in each frame, so without this flag every step would add another "late"
        /// object.
        /// </summary>
        private bool _done;

        private void Update()
        {
            if (_done) return;
            _done = true;
            Add("late", Script);
        }
    }
}
