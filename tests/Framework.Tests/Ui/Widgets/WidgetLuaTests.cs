/*
 * Checks through Lua calls that scripts can set the plot clock's frame callback and start it, and
 * can find a NumberSelector by object name. C# then steps the engine and reads the results back.
 */
using Engine;
using Framework.Tests.Lua;
using Tovrell;

namespace Framework.Tests.Ui.Widgets;

public sealed class WidgetLuaTests : LuaHostTest
{
    [Fact]
    public void Scripts_drive_the_story_clock_with_a_Lua_frame_callback_and_the_listed_widgets()
    {
        Assert.Equal(9, WidgetLuaConfig.LuaCallHost.Count);
        new GameObject("plot").AddComponent<PlotTimerControl>();
        Lua("""
            ticks = {}
            local clock = CS.PlotTimerControl.instance
            clock.UpdateFrame = function(f) table.insert(ticks, f) end
            clock:StartPlay()
            """);
        // A single step of 0.07 must raise the callback three times, for frames 0, 1 and 2.
        EngineLoop.Step(0.07f);
        Assert.Equal("0 1 2", Lua("return table.concat(ticks, ' ')"));

        var go = new GameObject("selector", typeof(Engine.UI.RectTransform));
        go.AddComponent<NumberSelector>();
        Assert.Equal(false, Lua("return CS.Engine.GameObject.Find('selector'):GetComponent(CS.Tovrell.NumberSelector):SetNumberInfo(10, 5, 7, 1)"));
        Assert.Equal(5, go.GetComponent<NumberSelector>()!.maxNumber);
    }
}
