/*
 * Puts scripted components into a running engine and checks what LuaBehaviour and
 * LuaExtendBehaviour do with their scripts, tables and variables over an object's life. Add
 * activates an object, which runs its script at once, and Step then advances the frames in which
 * the callbacks fire. Many scripts append to the global Lua list log, which LogLines reads back,
 * so the order of its entries is the order of the calls. Other tests look into scriptData, the
 * script's own table, or into the counters for cached chunks and registered behaviours.
 */
using System.Collections;
using Engine;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Lua;

public sealed class LuaBehaviourTests : LuaHostTest
{
    /// <summary>
    /// LogLines expects the global log to be a table, so it has to exist before a script or a test
    /// uses it. The base constructor has already started the Lua host by now.
    /// </summary>
    public LuaBehaviourTests() => ClearLog();

    [Fact]
    public void Callbacks_run_in_the_engines_order_with_the_component_as_self()
    {
        LuaBehaviour b = Add("obj", Recorder("all", "self.name", "Awake", "Start", "Update", "LateUpdate", "OnDestroy"));
        Step();
        // Destroy takes effect only at the end of the next frame, so that frame still yields a
        // second Update and LateUpdate before OnDestroy.
        Engine.Object.Destroy(b.gameObject);
        Step();

        Assert.Equal(["obj.Awake", "obj.Start", "obj.Update", "obj.LateUpdate", "obj.Update", "obj.LateUpdate", "obj.OnDestroy"], LogLines());
    }

    [Fact]
    public void Two_instances_of_one_script_keep_their_own_state_and_compile_once()
    {
        TextAsset counter = Script("counter", """
            count = 0
            function Update() count = count + step end
            """);
        // The step variable is bound with null here and not bound at all for the second object.
        // Both get their value through scriptData before the first Update reads it.
        LuaBehaviour one = Add("one", counter, 0, new Variable { name = "step", value = null });
        one.scriptData!["step"] = 1;
        LuaBehaviour two = Add("two", counter);
        two.scriptData!["step"] = 10;

        // Three frames add 1 each for the first object and 10 each for the second, giving 3 and
        // 30. The script's writes to count land in its own table, so the global of that name stays
        // nil.
        Step(3);

        Assert.Equal(3L, one.scriptData["count"]);
        Assert.Equal(30L, two.scriptData["count"]);
        Assert.Null(Env.GetGlobal("count"));
        Assert.Equal(1, LuaBehaviour.CachedChunkCount);
    }

    [Fact]
    public void The_table_holds_self_then_the_variables_and_reads_globals_through()
    {
        var target = new GameObject("target");
        var other = new GameObject("other");
        // Has to be set before Add, because the script's top level reads it as soon as the object
        // is activated.
        Lua("shared = 'global'");
        LuaBehaviour b = Add("obj", Script("vars", "seen = shared .. ':' .. self.name .. ':' .. t.name"), 0,
            new Variable { name = "t", value = other },
            new Variable { name = "t", value = target });

        // Two variables share the name t and the later one wins, so the name read is "target" and
        // not "other".
        Assert.Equal("global:obj:target", b.scriptData!["seen"]);

        // Variables are written after self, so one that is itself named self replaces the
        // component in the table.
        LuaBehaviour replaced = Add("obj2", Script("self", "seen = self.name"), 0, new Variable { name = "self", value = target });
        Assert.Equal("target", replaced.scriptData!["seen"]);
    }

    [Fact]
    public void Without_a_script_the_table_still_holds_self_and_the_variables()
    {
        var target = new GameObject("target");
        LuaBehaviour b = Add("obj", null, 0, new Variable { name = "t", value = target });
        Step();

        Assert.Same(b, b.scriptData!["self"]);
        Assert.Same(target, b.scriptData["t"]);
        // With no script there is no per-frame function to call, so nothing is registered with the
        // manager.
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void Destroy_releases_the_table_and_clears_the_variables()
    {
        var target = new GameObject("target");
        var v = new Variable { name = "t", value = target };
        LuaBehaviour b = Add("obj", Script("s", "function OnDestroy() end"), 0, v);
        // Fetched while the component is alive, so that the table's released state can still be
        // checked after the destroy.
        LuaTable table = b.scriptData!;

        Engine.Object.DestroyImmediate(b.gameObject);

        Assert.True(table.IsReleased);
        Assert.Null(v.value);
        Assert.Null(b.bindVariables);
    }

    [Fact]
    public void Without_an_environment_the_component_logs_and_stays_inert()
    {
        // The environment must be gone before Add, since Awake runs inside it. Awake then logs one
        // message with the object's name and leaves scriptData null.
        LuaManager.Deinitialize();
        LuaBehaviour b = Add("orphan", Script("s", "error('never runs')"));
        Step();

        Assert.Null(b.scriptData);
        Assert.True(Console.Contains(LogType.Error, "[LuaBehaviour] Awake while LuaManager.LuaEnv == null, orphan"));
    }

    [Fact]
    public void A_script_that_fails_to_compile_is_not_cached_and_reports_its_name()
    {
        // The valid Update in front of the syntax error counts for nothing: the chunk fails as a
        // whole, so no function is registered and no chunk is cached.
        LuaBehaviour b = Add("obj", Script("broken", "function Update() end function ("));
        Step();

        LogEntry error = Assert.Single(Console.OfType(LogType.Exception));
        Assert.IsType<LuaScriptException>(error.Exception);
        Assert.Contains("broken", error.Exception!.Message);
        Assert.Equal(0, LuaBehaviour.CachedChunkCount);
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void Disabling_stops_the_per_frame_calls_but_destroy_still_reaches_the_script()
    {
        LuaExtendBehaviour b = Add<LuaExtendBehaviour>("obj", Recorder("ext", "self.name", "OnEnable", "OnDisable", "Update", "OnDestroy"));
        Step();
        // Disabling calls OnDisable and ends the Update calls, which is why the log holds one
        // Update for two further frames. OnDestroy still arrives although the component is
        // disabled when it goes.
        b.enabled = false;
        Step();
        Engine.Object.Destroy(b.gameObject);
        Step();

        Assert.Equal(["obj.OnEnable", "obj.Update", "obj.OnDisable", "obj.OnDestroy"], LogLines());
    }

    [Fact]
    public void Contact_callbacks_reach_the_script_with_their_argument()
    {
        LuaExtendBehaviour b = Add<LuaExtendBehaviour>("obj", Script("contacts", """
            function OnTriggerEnter(c) table.insert(log, 'enter ' .. c.name) end
            function OnTriggerExit(c) table.insert(log, 'exit ' .. c.name) end
            function OnCollisionEnter(c) table.insert(log, 'hit ' .. c.name) end
            """));
        Transform other = new GameObject("wall").transform;

        // The callbacks are called directly with any engine object that has a name, a Transform or
        // a GameObject, and the script reads that name through its argument.
        b.OnTriggerEnter(other);
        b.OnTriggerExit(other);
        b.OnCollisionEnter(other.gameObject);

        Assert.Equal(["enter wall", "exit wall", "hit wall"], LogLines());
        // Contact functions alone do not put a behaviour on the manager's per-frame list.
        Assert.Equal(0, LuaManager.UpdateBehaviourCount);
    }

    [Fact]
    public void YieldAndCallback_with_nothing_calls_back_one_frame_later()
    {
        LuaBehaviour b = Add("obj", Script("y", "function Start() self:YieldAndCallback(nil, function() table.insert(log, 'called') end) end"));
        Step(); // Start runs and yields
        Assert.Empty(LogLines());

        Step();
        Assert.Equal(["called"], LogLines());
    }

    [Fact]
    public void YieldAndCallback_with_a_nested_routine_calls_back_when_it_finished()
    {
        LuaBehaviour b = Add("obj", null);
        var calls = new List<string>();
        // The routine logs in frames 0, 1 and 2. Resumed in frame 3 it ends without yielding, and
        // the callback runs in that same frame.
        b.YieldAndCallback(Frames(3, () => calls.Add("step " + Time.frameCount)), () => calls.Add("callback " + Time.frameCount));

        Step(5);

        Assert.Equal(["step 0", "step 1", "step 2", "callback 3"], calls);
    }

    [Fact]
    public void YieldAndCallback_never_calls_back_once_its_component_is_disabled()
    {
        LuaBehaviour b = Add("obj", null);
        bool called = false;
        b.YieldAndCallback(new WaitForSeconds(0.1f), () => called = true);
        b.enabled = false;
        b.gameObject.SetActive(false);

        // Ten steps of 0.05 s make 0.5 s, well past the 0.1 s wait, so a routine that was still
        // alive would have called back.
        Step(10, 0.05f);

        Assert.False(called);
    }

    [Fact]
    public void IsNull_is_a_method_of_every_engine_object()
    {
        var go = new GameObject("gone");
        Env.SetGlobal("go", go);
        Assert.Equal(false, Lua("return go:IsNull()"));

        Engine.Object.DestroyImmediate(go);

        // Lua still holds the host object after its destruction, so the global is not nil; IsNull
        // is how a script finds out that the engine object is gone.
        Assert.Equal(true, Lua("return go:IsNull()"));
        Assert.Equal(true, Lua("return CS.Tovrell.LuaExtension.IsNull(nil)"));
    }

    [Fact]
    public void Copies_of_a_template_bind_their_own_children_and_keep_their_own_variables()
    {
        var asset = new TextAsset("x") { name = "shared asset" };
        // label and tf lead to the same child, so the second assignment decides the name that is
        // checked below, for example "tf of one".
        TextAsset script = Script("item", "function Start() label.name = 'label of ' .. self.name; tf.name = 'tf of ' .. self.name end");
        GameObject template = GameObject.CreateTemplate("item", go =>
        {
            var label = new GameObject("label");
            label.transform.SetParent(go.transform, false);
            var b = go.AddComponent<LuaBehaviour>();
            b.bindScript = script;
            b.bindVariables =
            [
                new Variable { name = "label", value = label },
                new Variable { name = "tf", value = label.transform },
                new Variable { name = "asset", value = asset },
            ];
        });

        GameObject one = Engine.Object.Instantiate(template);
        // Start runs in the Step further down, so the name given here is the one the script sees.
        one.name = "one";
        GameObject two = Engine.Object.Instantiate(template);
        two.name = "two";
        Step();

        Assert.Equal("tf of one", one.transform.GetChild(0).name);
        Assert.Equal("tf of two", two.transform.GetChild(0).name);
        // The template's own child keeps its name, which shows that each copy's variables were
        // pointed at the copy's child. The asset is no part of the template's hierarchy and stays
        // the same object in the copies.
        Assert.Equal("label", template.transform.GetChild(0).name);
        LuaBehaviour second = two.GetComponent<LuaBehaviour>()!;
        Assert.Same(asset, second.scriptData!["asset"]);

        // Destroying a behaviour clears its variables, so the checks that follow would fail if the
        // copies shared Variable objects with each other or with the template.
        Engine.Object.DestroyImmediate(one);

        Assert.Same(two.transform.GetChild(0).gameObject, second.bindVariables![0].value);
        Assert.NotNull(template.GetComponent<LuaBehaviour>()!.bindVariables![0].value);
    }

    /// <summary>
    /// Calls the action n times with a frame between calls. The yield after the last call means the
    /// routine ends one resume later than that call.
    /// </summary>
    private static IEnumerator Frames(int n, Action each)
    {
        for (int i = 0; i < n; i++)
        {
            each();
            yield return null;
        }
    }
}
