using LuaBridge;
using TestSupport;

namespace LuaBridge.Tests;

public sealed class StaticStateTests
{
    /// <summary>
    /// The guard of the bridge. It keeps no state between runs of the host, so it has no reset table: every mutable
    /// static field must be a process cache (the rule is written on <see cref="StaticStateScan"/>). State that a run
    /// changes belongs in <see cref="LuaEnv"/>, which the host creates and disposes per run.
    /// </summary>
    [Fact]
    public void Every_mutable_static_of_the_bridge_is_a_process_cache()
    {
        StaticStateScan.AssertAllReset(typeof(LuaEnv).Assembly, Array.Empty<(Type, Action)>());
    }
}
