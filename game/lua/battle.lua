-- The battle scene (scenes.lua, key B). "Battle" switches the main camera to the battle orbit with the preset
-- kept on "BattlePreset" (drag orbits, Ctrl-drag zooms); "Walk" opens the first-person walker scene. The crate's
-- "Break" button and the "Robot" button work through their templates alone.
local E = CS.Engine
local B = {}
local orbit, logged

function B.enter(scenes)
    local camera = E.GameObject.Find("BattleCamera")
    orbit = camera:GetComponent(CS.Tovrell.BattleCameraControl)
    logged = nil
    local hud = E.GameObject.Find("BattleHud").transform
    hud:Find("Battle"):GetComponent(E.UI.Button).onClick:AddListener(function() B.battle() end)
    hud:Find("Walk"):GetComponent(E.UI.Button).onClick:AddListener(function() scenes.open("walker") end)
    if E.PlayerPrefs.GetString("demo.screen", "") == "scene/battle/orbit" then B.battle() end
end

-- The battle view: the preset's yaw, pitch and distance, then the orbit takes the touches.
function B.battle()
    local preset = E.GameObject.Find("BattlePreset"):GetComponent(CS.Tovrell.BattleCameraCfg)
    orbit.xRotate = preset.xRotate
    orbit.yRotate = preset.yRotate
    orbit.curDistance = preset.curDistance
    orbit.enabled = true
    E.Debug.Log(string.format("battle: orbit at yaw %.1f pitch %.1f distance %.1f", orbit.xRotate, orbit.yRotate, orbit.curDistance))
end

function B.update()
    if orbit == nil or orbit:IsNull() or not orbit.enabled then return end
    local line = string.format("battle: yaw %.1f pitch %.1f distance %.1f", orbit.xRotate, orbit.yRotate, orbit.curDistance)
    if line ~= logged then
        logged = line
        E.Debug.Log(line)
    end
end

return B
