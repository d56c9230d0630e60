-- Walks the start scene's capsule "Player" with the arrow keys or the on-screen joystick through its character controller (it stops at
-- walls and the 46-degree slope, climbs the low step), and gives the trigger pad its script, which turns the
-- pad red while the capsule stands inside.
local controller
local fall = 0
local speed = 3

local function givePadItsScript()
    local pad = CS.Engine.GameObject.Find("Pad")
    if pad == nil or pad:IsNull() then return end
    local path = "assets/game/lua/pad.txt"
    pad:SetActive(false) -- its script is bound before it wakes
    local behaviour = pad:AddComponent(CS.Tovrell.LuaExtendBehaviour)
    behaviour.bindScript = CS.Tovrell.ResourceManager.LoadAsset(path, CS.Engine.TextAsset)
    CS.Tovrell.ResourceManager.UnloadSyncLoadedBundle(path)
    pad:SetActive(true)
    CS.Engine.Debug.Log("demo walker: the pad is on layer " .. CS.Engine.LayerMask.LayerToName(pad.layer))
end

function Update()
    if controller == nil or controller:IsNull() then
        local player = CS.Engine.GameObject.Find("Player")
        if player == nil or player:IsNull() then return end
        controller = player:GetComponent(CS.Engine.Physics.CharacterController)
        -- Another scene's "Player" (the field's role) walks by its own controller.
        if controller == nil or controller:IsNull() then controller = nil return end
        givePadItsScript()
    end
    local dt = CS.Engine.Time.deltaTime
    local x = CS.Engine.Input.GetAxis("Horizontal")
    local z = CS.Engine.Input.GetAxis("Vertical")
    -- The on-screen joystick writes its thumb offset in pixels (radius 60) to the virtual axes.
    local jx = CS.Tovrell.InputManager.GetAxis("Horizontal")
    local jz = CS.Tovrell.InputManager.GetAxis("Vertical")
    if math.abs(jx) > 1 or math.abs(jz) > 1 then x, z = jx / 60, jz / 60 end
    -- A grounded walker is pressed lightly onto the ground; in the air it falls faster and faster.
    if controller.isGrounded then fall = -1 else fall = fall + CS.Engine.Physics.Physics.gravity.y * dt end
    controller:Move(CS.Engine.Vector3(x * speed * dt, fall * dt, z * speed * dt))
end
