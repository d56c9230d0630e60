/*
 * Subscribes Lua functions to the gesture service's static events, taps once on empty ground and
 * once on the button, and checks what the handlers logged; it then reads and writes the service's
 * settings from Lua.
 */
using Framework.Tests.Lua;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class GestureLuaTests : LuaHostTest
{
    [Fact]
    public void Lua_handlers_read_the_gesture_and_its_first_finger()
    {
        var scene = new GestureScene();
        GestureScene.MakeService();
        Lua("""
            log = {}
            local ST = CS.Tovrell.ScreenTouch
            ST.On_Click("+", function(g)
                local f = g:GetTouchFingerByIndex(0)
                table.insert(log, tostring(g.gestureType == CS.Tovrell.TouchGestureType.On_Click) .. " " .. f.position.x .. "," .. f.position.y)
            end)
            ST.OnUI_ClickInside("+", function(g) table.insert(log, "inside " .. g.gameObject.name) end)
            """);
        scene.Frame(GestureScene.T(0, Engine.TouchPhase.Began, 100, 120, 0));
        scene.Frame(GestureScene.T(0, Engine.TouchPhase.Ended, 100, 120));
        scene.Frame(GestureScene.T(1, Engine.TouchPhase.Began, 400, 300, 0));
        scene.Frame(GestureScene.T(1, Engine.TouchPhase.Ended, 400, 300));

        // The ground tap reaches only the first handler and the button tap only the second, hence
        // two entries. Lua prints the coordinates with .0 because they are floats.
        Assert.Equal(["true 100.0,120.0", "inside button"], LogLines());
        Assert.Equal(true, Lua("return CS.Tovrell.ScreenTouch.instance.enable"));
        Lua("CS.Tovrell.ScreenTouch.instance.sensitivity = 2");
        Assert.Equal(2f, ScreenTouch.instance.sensitivity);
    }

}
