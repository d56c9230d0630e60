-- Sends the start scene's NPC over the navigation mesh: first to a point behind the wall, then, after a pause
-- at each arrival, to random points of the floor, the way a streamed NPC wanders round its place.
local agent
local walks = 0
local pause = 0
local frames = 0

local function where(p)
    return string.format("%.2f %.2f", p.x, p.z)
end

local function target()
    if walks == 0 then return CS.Engine.Vector3(4, 0, -3) end
    return CS.Engine.Vector3(math.random() * 9 - 4.5, 0, math.random() * 9 - 4.5)
end

function Update()
    if agent == nil or agent:IsNull() then
        local npc = CS.Engine.GameObject.Find("NPC")
        if npc == nil or npc:IsNull() then return end
        agent = npc:GetComponent(CS.Engine.AI.NavMeshAgent)
        if agent == nil or agent:IsNull() then return end
    end
    frames = frames + 1
    local position = agent.transform.position
    -- The first walk is reported as it goes, so a run of the demo shows the way it took round the wall.
    if walks == 1 and agent.hasPath and frames % 4 == 0 then CS.Engine.Debug.Log("npc at " .. where(position)) end
    if agent.remainingDistance > 0 then return end
    if walks > 0 and pause == 0 then CS.Engine.Debug.Log("npc arrived at " .. where(position) .. " after walk " .. walks) end
    pause = pause + 1
    if walks > 0 and pause < 60 then return end
    local to = target()
    if agent:SetDestination(to) then
        walks = walks + 1
        pause = 0
        CS.Engine.Debug.Log("npc walks to " .. where(agent.destination) .. ", " .. string.format("%.2f", agent.remainingDistance) .. " away")
    end
end
