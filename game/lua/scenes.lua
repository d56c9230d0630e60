-- The demo's own 3D scenes, each opened from the start scene by one key; key 0 goes back to the start scene.
-- The preference "demo.screen" = "scene/<name>" opens one as soon as the start scene is up. A scene's row may
-- name a module with open() (its scene has just loaded) and update() (every frame while it is the open one).
local E = CS.Engine
local RM = CS.Tovrell.ResourceManager

local SCENES = {
    { key = E.KeyCode.F, name = "field", module = "field" }, -- role controller, follow camera
    { key = E.KeyCode.U, name = "dressup" },                 -- dress-up avatar (dressup.lua watches for its scene)
}

local current = nil     -- the row of the open scene; nil for the start scene
local loading = false
local pending = string.match(E.PlayerPrefs.GetString("demo.screen", ""), "^scene/(.+)$")

local function load(name, row)
    E.Debug.Log("scenes: opening assets/scenes/" .. name)
    loading = true
    RM.LoadLevelAsync("assets/scenes/" .. name, false, function(_)
        loading = false
        current = row
        E.Debug.Log("demo scenes: " .. name .. " open")
        if row ~= nil and row.module ~= nil then require(row.module).open() end
    end)
end

local function open(name)
    for _, row in ipairs(SCENES) do
        if row.name == name then
            if row ~= current then load(name, row) end
            return
        end
    end
    E.Debug.LogWarning("demo scenes: no scene named " .. tostring(name))
end

function Update()
    if loading then return end
    if pending ~= nil then
        -- The boot flow loads the start scene first; its camera says it is up.
        if E.GameObject.Find("Main Camera") == nil then return end
        local name = pending
        pending = nil
        open(name)
        return
    end
    if current ~= nil and E.Input.GetKeyDown(E.KeyCode.Alpha0) then
        load("start", nil)
        return
    end
    for _, row in ipairs(SCENES) do
        if E.Input.GetKeyDown(row.key) then
            open(row.name)
            return
        end
    end
    if current ~= nil and current.module ~= nil then require(current.module).update() end
end
