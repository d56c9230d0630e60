/*
 * Tests the timeouts and timeout Lua modules with a clock that moves only when a script calls step
 * or update, so no test waits for real time. Scripts add timeouts to a queue, advance it, and then
 * fetch the due ones with get or expired. The constructor puts both modules into globals that the
 * chunks share.
 */
namespace LuaBridge.Tests.Modules;

public sealed class TimeoutsModuleTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public TimeoutsModuleTests() => _lua.Eval("timeouts = require('timeouts') timeout = require('timeout')");

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void TimeoutsExpireInDeadlineOrderOnlyWhenTimeIsAdvanced()
    {
        // At 2.5 both b (due 1) and a (due 2) wait to be fetched, so timeout() is 0. Once they are
        // drained it is the gap to c, 5 - 2.5 = 2.5. The names table has weak keys, so it does not
        // keep the timeouts alive.
        Assert.Equal("b,a", _lua.Text("""
            local tos = timeouts.new()
            local a, b, c = timeout.new(), timeout.new(), timeout.new()
            local names = setmetatable({}, { __mode = "k" })
            names[a], names[b], names[c] = "a", "b", "c"
            tos:add(a, 2.0); tos:add(b, 1.0); tos:add(c, 5.0)
            assert(tos:timeout() == 1.0 and tos:pending() and not tos:empty())
            assert(tos:get() == nil, "nothing is due before time moves")
            tos:step(2.5)
            assert(a:expired() and c:pending() and tos:timeout() == 0)
            local out = {}
            for to in tos:expired() do out[#out + 1] = names[to] end
            assert(tos:timeout() == 2.5 and not a:expired() and not a:pending())
            return table.concat(out, ",")
            """));
    }

    [Fact]
    public void AbsoluteAndIntervalTimeouts()
    {
        // An interval timeout is rearmed from its deadline and not from the time of the fetch:
        // tick was due at 11, is fetched at 11.5 and is next due at 12, not 12.5.
        Assert.Equal(true, _lua.Eval("""
            local tos = timeouts.new()
            tos:update(10)
            local abs = tos:add(timeout.new(timeout.ABS), 12)
            local tick = tos:add(timeout.new(timeout.INT), 1)
            assert(abs:expires() == 12 and tick:expires() == 11)
            tos:update(11.5)
            assert(tos:get() == tick and tick:pending() and tick:expires() == 12)
            tos:update(12)
            local got = {}
            for to in tos:expired() do got[#got + 1] = to end
            assert(#got == 2 and got[1] == abs and got[2] == tick)
            tos:update(11) -- never backwards
            return tos:now() == 12 and tick:expires() == 13
            """));
    }

    [Fact]
    public void RemovedAndReaddedTimeoutsAreForgotten()
    {
        // The second add replaces the deadline of 3 with 1, so one step of 1 yields the timeout
        // exactly once.
        Assert.Equal(true, _lua.Eval("""
            local tos = timeouts.new()
            local to = timeout.new():set(3)
            tos:add(to)
            tos:remove(to)
            assert(tos:empty() and tos:timeout() == nil)
            tos:add(to); tos:add(to, 1) -- adding again moves it
            tos:step(1)
            local n = 0
            for _ in tos:expired() do n = n + 1 end
            to:del()
            return n == 1 and tos:empty()
            """));
    }

    [Fact]
    public void QueuedTimeoutsSurviveCollection()
    {
        // No script variable holds the timeout, so only the queue can keep it alive through the
        // two collections.
        Assert.Equal(true, _lua.Eval("""
            local tos = timeouts.new()
            do tos:add(timeout.new(), 1) end
            collectgarbage(); collectgarbage()
            tos:step(1)
            local to = tos:get()
            return to ~= nil and not to:pending()
            """));
    }

    /// <summary>
    /// 0/0 is NaN, which must be refused because it has no place in deadline order.
    /// </summary>
    [Theory]
    [InlineData("timeouts.new():add({}, 1)", "timeout expected, got table")]
    [InlineData("timeouts.new():add(timeout.new())", "no duration set")]
    [InlineData("timeouts.new():step(-1)", "must not be negative")]
    [InlineData("timeouts.new():add(timeout.new(timeout.INT), 0)", "positive period")]
    [InlineData("timeout.new(8)", "invalid flags")]
    [InlineData("timeout.new():set(0/0)", "finite")]
    public void BadArgumentsRaiseLuaErrors(string chunk, string expected)
    {
        Assert.Contains(expected, _lua.Error(chunk));
    }
}
