-- The field scene's script (entered by scenes.lua): the red role "Player" walks on the navigation mesh under the
-- keys (WASD or arrows, written to the virtual axes the on-screen stick also writes) or the stick, and to a
-- clicked ground point; its follow camera orbits under a drag and zooms under a Ctrl-drag. A line shows
-- "arrived" when a clicked walk ends and "stopped" when one is given up (the stick takes over, or a new click).
-- fieldsync.lua adds the scene player: the sync-replaying ghost, Space to jump and the teleport pad.
local E = CS.Engine
local T = CS.Tovrell
local sync = require("fieldsync")
local M = {}

local controller, label, axisH, axisV
local keysHeld, keysSince, keysFrom, keysLogged = false, 0, nil, false

local function axis(name)
    if not T.InputManager.AxisExists(name) then T.InputManager.RegisterVirtualAxis(T.VirtualAxis(name)) end
    return T.InputManager.VirtualAxisReference(name)
end

local function arrived()
    local p = controller.transform.position
    label.text = "arrived"
    E.Debug.Log(string.format("field: arrived at %.2f %.2f", p.x, p.z))
end

function M.enter(scenes)
    local player = E.GameObject.FindWithTag("Player")
    controller = player:GetComponent(T.RoleController)
    label = scenes.line("FieldLine", "field: WASD / stick walk, click to go, Space jump, drag to turn, Ctrl-drag to zoom, 0 back")
    axisH, axisV = axis("Horizontal"), axis("Vertical")
    -- A given-up walk tells no end; the next click's walk gets the end handler back.
    controller.NavMeshStop = function()
        label.text = "stopped"
        controller.NavMeshEnd = arrived
    end
    controller.NavMeshEnd = arrived
    keysHeld, keysFrom, keysLogged = false, nil, false
    sync.enter(player)
end

-- Keys write the stick's axes while they are held and give them back (0) when let go. The stick's thumb
-- shows what they write (as a fraction of its radius); the role needs only the direction.
local function keys()
    local x, z = E.Input.GetAxisRaw("Horizontal"), E.Input.GetAxisRaw("Vertical")
    local held = x ~= 0 or z ~= 0
    if held then
        axisH:Update(x)
        axisV:Update(z)
        if not keysHeld then keysSince, keysFrom = E.Time.time, controller.transform.position end
    elseif keysHeld then
        axisH:Update(0)
        axisV:Update(0)
    end
    keysHeld = held
    -- The first second of keys, for a look at the walk-then-run speed (0.5 s at 3, then 6 units a second).
    if held and not keysLogged and E.Time.time - keysSince >= 1 then
        keysLogged = true
        E.Debug.Log(string.format("field: one second of keys walked %.2f", E.Vector3.Distance(keysFrom, controller.transform.position)))
    end
end

function M.update()
    if controller == nil or controller:IsNull() then return end
    keys()
    sync.update()
end

return M
