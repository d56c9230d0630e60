-- The field scene's scene player (driven by field.lua): the red role "Player" carries SceneRoleAni and the physics
-- motor RoleCharacter beside its navigation-mesh motor. Every frame it moves this script calls OnMove with its
-- speed and heading, and OnMoveEnd once it stops; the position sync reports go into a queue, and the blue "Ghost"
-- (an OtherRole) replays each one half a second later through SetSyncPlayerProperty and SetAngentDestination.
-- Space jumps the role (SceneRoleAni starts the jump, the physics motor lifts it and ends it on the ground); the
-- yellow pad sends the role to the blue area after a second on it. Each report is logged as
-- "field: sync T X Z SPEED ANGLE JUMP KIND" (KIND "moved", "stopped", "jumped" or "teleported"), and the ghost's
-- rest after the last one as "field: ghost rests at X Z, player at X Z".
local E = CS.Engine
local T = CS.Tovrell
local M = {}

local DELAY = 0.5   -- seconds the ghost lags behind
local TELEPORT = 1  -- a move longer than this in one frame is a teleport, not a walk

local player, role, motor, navMotor, controller
local ghost, ghostRole, ghostMotor, ghostAgent
local queue, last, moving, jumps, kind, resting

local function log(fmt, ...) E.Debug.Log(string.format(fmt, ...)) end

local function report(pos, speed, angle, jump)
    queue[#queue + 1] = { at = E.Time.time, pos = pos, speed = speed, angle = angle, jump = jump }
    local k = kind or (jump > 0 and "jumped" or "moved")
    log("field: sync %.3f %.2f %.2f %.2f %.1f %d %s", E.Time.time, pos.x, pos.z, speed, angle, jump, k)
end

-- The pad's particles: a short yellow fountain instead of the engine's defaults.
local function fountain(pad)
    local ps = pad:GetComponent(T.Transport).ps
    if ps == nil or ps:IsNull() then return end
    local main = ps.main
    main.startSpeed = 1.5
    main.startLifetime = 0.8
    main.startSize = 0.12
    main.startColor = E.Color(1, 0.9, 0.2, 1)
    main.maxParticles = 64
    ps.emission.rateOverTime = 40
end

function M.enter(playerObject)
    player = playerObject
    role = player:GetComponent(T.SceneRoleAni)
    motor = player:GetComponent(T.RoleCharacter)
    navMotor = player:GetComponent(T.RoleNavMesh)
    controller = player:GetComponent(T.RoleController)
    ghost = E.GameObject.Find("Ghost")
    ghostRole = ghost:GetComponent(T.SceneRoleAni)
    ghostMotor = ghost:GetComponent(T.RoleCharacter)
    ghostAgent = ghost:GetComponent(E.AI.NavMeshAgent)
    queue, last, moving, jumps, kind, resting = {}, player.transform.position, false, 0, nil, true
    role:SetSyncFunction(report)
    local pad = E.GameObject.Find("TransportPad")
    fountain(pad)
    pad:GetComponent(T.Transport):SetTransportDelegate(function()
        local p = player.transform.position
        last = p
        log("field: teleported to %.2f %.2f", p.x, p.z)
        kind = "teleported"
        role:SendSyncInfo(true)
        kind = nil
    end)
end

-- The navigation-mesh motor and the stick stand aside while the physics motor has the role in the air: the
-- former would put it back on the mesh, the latter switches the agent back on.
local function standAside(aside)
    navMotor.enableFindGround = not aside
    controller.interactable = not aside
end

local function jump(spaceDown)
    local state = role.CurJumpState
    -- The role's own step starts the first jump on the key in this frame, before or after this script runs.
    standAside(state > 0 or (spaceDown and state == 0))
    if state > jumps then
        motor.MovementInput = moving and E.Vector3.forward or E.Vector3.zero
        motor:Jump()
    end
    jumps = state
end

local function walk()
    local p = player.transform.position
    local dx, dz = p.x - last.x, p.z - last.z
    local d = math.sqrt(dx * dx + dz * dz)
    last = p
    if d > 1e-4 and d < TELEPORT then
        role.curSpeed = d / E.Time.deltaTime
        role.curAngle = player.transform.eulerAngles.y
        if not moving then role:OnMoveStart() end
        moving = true
        role:OnMove()
    elseif moving then
        moving = false
        role.curSpeed = 0
        kind = "stopped"
        role:OnMoveEnd()
        kind = nil
    end
end

-- The ghost gets each report DELAY seconds after it was made.
local function replay()
    while #queue > 0 and E.Time.time - queue[1].at >= DELAY do
        local r = table.remove(queue, 1)
        ghostRole:SetSyncPlayerProperty(r.speed, r.angle)
        if r.speed > 0 then ghostAgent.speed = r.speed end
        if r.jump > ghostRole.CurJumpState then
            ghostRole:OnJump()
            ghostMotor:Jump()
        end
        ghostRole:SetAngentDestination(r.pos)
        resting = false
    end
    if not resting and #queue == 0 and not ghostAgent.hasPath and ghostRole.CurJumpState == 0 then
        resting = true
        local g, p = ghost.transform.position, player.transform.position
        log("field: ghost rests at %.2f %.2f, player at %.2f %.2f", g.x, g.z, p.x, p.z)
    end
end

function M.update()
    if role == nil or role:IsNull() then return end
    jump(E.Input.GetKeyDown(E.KeyCode.Space))
    walk()
    replay()
end

return M
