-- The streaming scene's script (entered by scenes.lua): the red walker goes round a square on its navigation
-- agent, and its SceneRoleAni reports its place to the streaming manager every frame, which places the tiles,
-- NPCs and crates near it and removes those it has left. The camera follows from above; a line at the top counts
-- what stands and tells day from night. Every second it logs
-- "streaming: frame F tiles N seen S gone G npcs N wandered W crates N sun X moon Y".
local E = CS.Engine
local T = CS.Tovrell
local M = {}

local CORNERS = { { -40, -40 }, { 40, -40 }, { 40, 40 }, { -40, 40 } }
local OFFSET = E.Vector3(0, 34, -24)

local walker, role, agent, camera, label, sun, moon, roots
local corner, frames
local seen, firstAt

local function light(name)
    local go = E.GameObject.Find(name)
    return go ~= nil and go:GetComponent(E.Light) or nil
end

function M.enter(scenes)
    walker = E.GameObject.Find("StreamWalker")
    role = walker:GetComponent(T.SceneRoleAni)
    agent = walker:GetComponent(E.AI.NavMeshAgent)
    camera = E.GameObject.Find("StreamCamera")
    sun, moon = light("Sun"), light("Moon")
    roots = { tiles = E.GameObject.Find("Tiles"), npcs = E.GameObject.Find("Npcs"), crates = E.GameObject.Find("Crates") }
    label = scenes.line("StreamingLine")
    corner, frames = 0, 0
    seen, firstAt = {}, {}
end

-- Counts the tiles standing now, all tiles ever placed and those placed once but gone now.
local function countTiles()
    local now, standing = 0, {}
    local t = roots.tiles.transform
    for i = 0, t.childCount - 1 do
        local name = t:GetChild(i).gameObject.name
        standing[name] = true
        seen[name] = true
        now = now + 1
    end
    local total, gone = 0, 0
    for name in pairs(seen) do
        total = total + 1
        if not standing[name] then gone = gone + 1 end
    end
    return now, total, gone
end

-- Counts the NPCs standing and those that walked away from where they were first seen.
local function countNpcs()
    local t = roots.npcs.transform
    local wandered = 0
    for i = 0, t.childCount - 1 do
        local npc = t:GetChild(i)
        local p = npc.position
        local key = npc.gameObject:GetInstanceID()
        local first = firstAt[key]
        if first == nil then firstAt[key] = p
        elseif E.Vector3.Distance(p, first) > 0.2 then wandered = wandered + 1 end
    end
    return t.childCount, wandered
end

function M.update()
    if walker == nil or walker:IsNull() then return end
    frames = frames + 1
    if agent.remainingDistance < 0.5 then
        -- The role takes a destination once it has started; until then the same corner is asked again. A corner
        -- it already stands on is passed at once.
        local next = corner % #CORNERS + 1
        local target = E.Vector3(CORNERS[next][1], 0, CORNERS[next][2])
        if E.Vector3.Distance(walker.transform.position, target) < 1 then
            corner = next
        else
            role:SetAngentDestination(target)
            if agent.hasPath then corner = next end
        end
    end
    camera.transform.position = walker.transform.position + OFFSET
    if frames % 30 ~= 0 then return end
    local tiles, total, gone = countTiles()
    local npcs, wandered = countNpcs()
    local crates = roots.crates.transform.childCount
    local day = sun.intensity > 0
    label.text = string.format("streaming: %d tiles, %d NPCs, %d crates near the walker; %s; 0 back", tiles, npcs, crates, day and "day" or "night")
    E.Debug.Log(string.format("streaming: frame %d tiles %d seen %d gone %d npcs %d wandered %d crates %d sun %.2f moon %.2f",
        frames, tiles, total, gone, npcs, wandered, crates, sun.intensity, moon.intensity))
end

return M
