-- The demo's scenes by key: U opens the dress-up scene, 0 goes back to the start scene. The preference
-- "demo.screen" = "scene/<name>" opens a scene once the start scene is up, so runs can show one without input.
-- Later scenes add their row to SCENES.
local E = CS.Engine
local T = CS.Tovrell

local SCENES = {
    { key = E.KeyCode.U, name = "dressup", path = "assets/scenes/dressup" },
}
local START = "assets/scenes/start"

local pending = nil
local started = false

local function open(path)
    E.Debug.Log("scenes: opening " .. path)
    T.ResourceManager.LoadLevelAsync(path, false, nil)
end

function Start()
    local screen = E.PlayerPrefs.GetString("demo.screen", "")
    local name = string.match(screen, "^scene/(.+)$")
    for _, scene in ipairs(SCENES) do
        if scene.name == name then pending = scene.path end
    end
end

function Update()
    -- The boot flow loads the start scene itself: a scene opened before it is up would be replaced by it.
    if not started then
        if E.GameObject.Find("Main Camera") == nil then return end
        started = true
        if pending ~= nil then open(pending) end
        return
    end
    for _, scene in ipairs(SCENES) do
        if E.Input.GetKeyDown(scene.key) then open(scene.path) end
    end
    if E.Input.GetKeyDown(E.KeyCode.Alpha0) then open(START) end
end
