/*
 * Runs a small Lua script on a HotKey component and checks which simulated keys reach its
 * OnKeyDown function, with what codes, and where a Lua error ends up. A test builds the component,
 * steps once, then feeds key states through one input state and reads the Lua log or the console.
 */
using Engine;
using Framework.Tests.Lua;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class HotKeyTests : LuaHostTest
{
    private readonly InputState _state = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with an empty log.
    /// </summary>
    public HotKeyTests() => ClearLog();

    private HotKey MakeHotKey(string script)
    {
        LuaBehaviour behaviour = Add("dialog", Script("dialog", script));
        var go = new GameObject("HotKey");
        // Kept inactive while the component is added, so that m_hotKeyBehaviour is already set
        // when HotKey first wakes.
        go.SetActive(false);
        go.AddComponent<HotKey>().m_hotKeyBehaviour = behaviour;
        go.SetActive(true);
        return go.GetComponent<HotKey>()!;
    }

    private void Press(params KeyCode[] keys)
    {
        // The second, released frame matters: without it a later press of the same key would look
        // like one long hold.
        foreach (bool held in new[] { true, false })
        {
            _state.BeginFrame();
            foreach (KeyCode k in keys) _state.SetKey(k, held);
            Engine.Input.Feed(_state, 1f / 30f);
            EngineLoop.Step(1f / 30f);
        }
    }

    [Fact]
    public void Escape_and_home_reach_lua_with_their_codes_and_other_keys_reach_nothing()
    {
        MakeHotKey("function OnKeyDown(code) table.insert(log, tostring(code)) end");
        Step();
        Press(KeyCode.Escape);
        Press(KeyCode.Home);
        Press(KeyCode.A, KeyCode.Return, KeyCode.Backspace, KeyCode.Mouse0);
        Press(KeyCode.Home, KeyCode.Escape); // one frame: ascending code order

        Assert.Equal(["27", "278", "27", "278"], LogLines());
    }

    [Fact]
    public void A_script_without_the_function_or_a_key_without_a_behaviour_calls_nothing()
    {
        MakeHotKey("x = 1");
        new GameObject("bare").AddComponent<HotKey>();
        Step();
        Press(KeyCode.Escape);
        Assert.Empty(LogLines());
        Assert.Empty(Console.OfType(LogType.Exception));
    }

    [Fact]
    public void An_error_in_the_lua_function_reaches_the_frame_loop()
    {
        // Appending the code proves that the argument arrived as well as the error: Escape gives
        // "dialog broke on 27".
        MakeHotKey("function OnKeyDown(code) error('dialog broke on ' .. code) end");
        Step();
        Press(KeyCode.Escape);
        Assert.Contains(Console.Entries, e => e.Type is LogType.Exception or LogType.Error && (e.Message + e.Exception).Contains("dialog broke on 27"));
    }
}
