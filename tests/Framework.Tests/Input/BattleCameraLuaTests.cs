/*
 * Checks from a Lua script that the battle camera's fields, a preset's values and an interactive
 * item's id and flag can be reached and written, with the script finding the objects by name and
 * the assertions reading the C# components.
 */
using Engine;
using Framework.Tests.Lua;
using Tovrell;

namespace Framework.Tests.Input;

public sealed class BattleCameraLuaTests : LuaHostTest
{
    [Fact]
    public void Lua_copies_a_preset_into_the_battle_camera_and_reads_an_items_data()
    {
        var camera = new GameObject("camera").AddComponent<BattleCameraControl>();
        // The preset keeps its initial values; the 220, 23 and 16 asserted below come from there
        // through the script.
        new GameObject("preset").AddComponent<BattleCameraCfg>();
        var item = new GameObject("lever").AddComponent<InteractiveItem>();
        item.InteractiveItemId = 12;
        Lua("""
            local T = CS.Tovrell
            local cam = CS.Engine.GameObject.Find("camera"):GetComponent(T.BattleCameraControl)
            local cfg = CS.Engine.GameObject.Find("preset"):GetComponent(T.BattleCameraCfg)
            cam.xRotate, cam.yRotate, cam.curDistance = cfg.xRotate, cfg.yRotate, cfg.curDistance
            cam.xLock = true
            local lever = CS.Engine.GameObject.Find("lever"):GetComponent(T.InteractiveItem)
            lever.ActionIsBeing = lever.InteractiveItemId == 12
            """);
        Assert.Equal((220f, 23f, 16f, true), (camera.xRotate, camera.yRotate, camera.curDistance, camera.xLock));
        // True only if Lua read the id as a number equal to 12 and its write reached this
        // component.
        Assert.True(item.ActionIsBeing);
    }
}
