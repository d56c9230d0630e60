-- The 2D face demo: once the start scene is up it places the speaking face template in the upper left of the
-- view, where nothing else is drawn; the template's automatic mouth input opens and closes its mouth.
local bundle = "assets/prefabs/rig"
local face

local function place()
    local template = CS.Tovrell.ResourceManager.LoadAsset(bundle, "assets/prefabs/rig/face.prefab", CS.Engine.GameObject)
    if template == nil then return false end
    face = CS.Engine.Object.Instantiate(template)
    face.transform.position = CS.Engine.Vector3(-1.6, 3.4, 0)
    CS.Engine.Debug.Log("face demo: placed")
    return true
end

function Update()
    -- The start scene replaces whatever stands before it: wait for its camera.
    if face == nil and CS.Engine.GameObject.Find("Main Camera") ~= nil then place() end
end
