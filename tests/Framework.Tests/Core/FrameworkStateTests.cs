using Engine;
using TestSupport;
using Tovrell;

namespace Framework.Tests.Core;

/// <summary>The framework's reset table and its guard.</summary>
public sealed class FrameworkStateTests : CoreTest
{
    /// <summary>
    /// The guard: every mutable static field of the framework is reset by a row of <see cref="FrameworkState"/>
    /// or marked [ProcessCache]; the rule is written on <see cref="StaticStateScan"/>.
    /// </summary>
    [Fact]
    public void Every_mutable_static_of_the_framework_is_reset_or_a_process_cache()
    {
        StaticStateScan.AssertAllReset(typeof(FrameworkState).Assembly, FrameworkState.Rows);
    }

    [Fact]
    public void One_reset_returns_the_engine_and_the_framework_to_their_start()
    {
        LuaManager.Initialize();
        DefaultStartup.onBeforeEnterGame = () => { };
        Application.version = "9.9.9";

        FrameworkState.Reset();

        Assert.Null(LuaManager.LuaEnv);
        Assert.Null(DefaultStartup.onBeforeEnterGame);
        Assert.Equal("1.0.0", Application.version);
        Assert.Null(GameObject.Find(LuaManager.ObjectName));
    }
}
