-- The demo's scenes beside the start scene, one key each: F = "field" (role controller, follow camera), U = "dressup" (dressup.lua builds its avatar), B =
-- "battle" (battle, orbit and look-at cameras, gyroscope compass, name label, breakable crate); the battle
-- scene's "Walk" button opens "walker" (the first-person walker); L = "streaming" (tiles, NPCs and crates streamed
-- round a walker, day and night); 0 goes back to the start scene. The preference "demo.screen" = "scene/<name>" opens a scene at start
-- ("scene/battle/orbit" opens the battle scene already in its battle view).
-- A scene's module (battle.lua ...) gets enter() once its marker object stands and update() every frame while
-- it does. Later scenes add their row to SCENES.
local E = CS.Engine
local S = {}

-- key, scene name, the module driving it (or nil), an object that tells the scene has loaded (or nil)
local SCENES = {
    { key = E.KeyCode.Alpha0, name = "start", marker = "Main Camera" },
    { key = E.KeyCode.F, name = "field", module = "field", marker = "FieldPad" },
    { key = E.KeyCode.U, name = "dressup" },
    { key = E.KeyCode.B, name = "battle", module = "battle", marker = "BattleCamera" },
    { name = "walker", marker = "FirstPerson" },
    { key = E.KeyCode.L, name = "streaming", module = "streaming", marker = "StreamWalker" },
}

local current, pending
local startWanted

local function find(name)
    for _, s in ipairs(SCENES) do
        if s.name == name then return s end
    end
    return nil
end

-- A line of white text at the top of the screen, under the gallery button, for a scene's hint or state;
-- returns its Text. The object is named NAME and goes with the scene.
function S.line(name, text)
    local go = E.GameObject(name)
    go:AddComponent(E.UI.Canvas)
    local child = E.GameObject("Text")
    local rect = child:AddComponent(E.UI.RectTransform)
    rect:SetParent(go.transform, false)
    rect.anchorMin = E.Vector2(0.5, 1)
    rect.anchorMax = E.Vector2(0.5, 1)
    rect.pivot = E.Vector2(0.5, 1)
    rect.anchoredPosition = E.Vector2(0, -64)
    rect.sizeDelta = E.Vector2(1000, 40) -- a whole hint on one line
    local t = child:AddComponent(E.UI.Text)
    t.font = CS.Tovrell.ResourceManager.LoadAsset("assets/fonts/default", "assets/fonts/wqy-microhei.ttc", E.Font)
    t.fontSize = 22
    t.alignment = E.UI.TextAnchor.MiddleCenter
    t.color = E.Color(1, 1, 1, 1)
    t.raycastTarget = false
    t.text = text or ""
    return t
end

-- Loads the named scene in place of the current one.
function S.open(name)
    local scene = find(name)
    if scene == nil then
        E.Debug.LogWarning("scenes: no scene named " .. tostring(name))
        return
    end
    CS.Tovrell.ResourceManager.LoadLevelAsync("assets/scenes/" .. name, false, nil)
    pending = scene
    current = nil
    E.Debug.Log("scenes: opening " .. name)
end

function Start()
    local screen = E.PlayerPrefs.GetString("demo.screen", "")
    startWanted = string.match(screen, "^scene/([^/]+)")
end

function Update()
    -- The start scene loads first: a scene asked for at start waits for it, so it is not replaced.
    if startWanted ~= nil and E.GameObject.Find("Main Camera") ~= nil then
        S.open(startWanted)
        startWanted = nil
    end
    if pending ~= nil then
        local marker = pending.marker ~= nil and E.GameObject.Find(pending.marker) or nil
        if pending.marker ~= nil and (marker == nil or marker:IsNull()) then return end
        current = pending
        pending = nil
        E.Debug.Log("scenes: " .. current.name .. " stands")
        if current.module ~= nil then require(current.module).enter(S) end
    end
    for _, s in ipairs(SCENES) do
        if s.key ~= nil and E.Input.GetKeyDown(s.key) then S.open(s.name) end
    end
    if current ~= nil and current.module ~= nil then require(current.module).update() end
end

return S
