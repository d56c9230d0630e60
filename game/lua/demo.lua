-- The demo game itself: a frame counter, a line of text on the screen, the start scene's cube turned by Lua,
-- so a glance at the window shows that scripts run, an NPC that Lua sends round the wall, music with a
-- spoken line that makes the cube grow; extras.lua adds an animated GIF, a recycled list of 200 rows, the
-- camera preview and a camera path; widgets.lua the widget gallery (its "Widgets" button or G); hud.lua an
-- on-screen joystick, two buttons and a line with the last gesture; nametag.lua keeps a label over the cube
-- through CommonUtil; scenes.lua opens the other scenes by key (U the dress-up scene built by dressup.lua, B the
-- battle scene, 0 back).
local M = {}

-- A scene object that survives the start scene's load and gets its behaviour from the named script.
local function scripted(name, script)
    local path = "assets/game/lua/" .. script .. ".txt"
    local go = CS.Engine.GameObject(name)
    go:SetActive(false) -- its script is bound before it wakes
    local behaviour = go:AddComponent(CS.Tovrell.LuaBehaviour)
    behaviour.bindScript = CS.Tovrell.ResourceManager.LoadAsset(path, CS.Engine.TextAsset)
    CS.Tovrell.ResourceManager.UnloadSyncLoadedBundle(path)
    CS.Engine.Object.DontDestroyOnLoad(go)
    go:SetActive(true)
    return go
end

function M.start()
    CS.Engine.Debug.Log("demo game: init loaded")
    scripted("FrameCounter", "counter")
    scripted("Spinner", "spinner")
    scripted("AnimDemo", "animdemo")
    scripted("FaceDemo", "face")
    scripted("Wanderer", "wanderer")
    scripted("Sound", "sound")
    scripted("Walker", "walker")
    scripted("DemoExtras", "extras")
    scripted("Widgets", "widgets")
    scripted("Hud", "hud")
    scripted("NameTag", "nametag")
    scripted("Scenes", "scenes")
    scripted("Dressup", "dressup")
end

return M
