-- The touch HUD: starts the gesture service, places the HUD template (an on-screen joystick and two buttons)
-- and shows the last gesture in a text line under the frame line, e.g. "手势 OnUI_Click ButtonA (1180, 620)".
local E = CS.Engine
local T = CS.Tovrell
local label
local last = "—"

-- The gestures worth a line; the moving and resting ones (On_Drag, On_KeepLast ...) would flood it.
local shown = {
    "On_TouchStart", "On_Click", "On_LongTapStart", "On_LongTapEnd", "On_DragStart", "On_DragEnd", "On_PinchIn", "On_PinchEnd",
    "OnUI_TouchStart", "OnUI_Click", "OnUI_LongTapStart", "OnUI_LongTapEnd", "OnUI_DragStart", "OnUI_DragEnd", "OnUI_PinchIn", "OnUI_PinchEnd",
}

local function makeLabel(canvas)
    local go = E.GameObject("GestureLine")
    local rect = go:AddComponent(E.UI.RectTransform)
    rect:SetParent(canvas.transform, false)
    rect.anchorMin = E.Vector2(0, 1)
    rect.anchorMax = E.Vector2(0, 1)
    rect.pivot = E.Vector2(0, 1)
    rect.anchoredPosition = E.Vector2(24, -84)
    rect.sizeDelta = E.Vector2(900, 48)
    local text = go:AddComponent(E.UI.Text)
    text.font = T.ResourceManager.LoadAsset("assets/fonts/default", "assets/fonts/wqy-microhei.ttc", E.Font)
    text.fontSize = 28
    text.color = E.Color(1, 0.85, 0.3, 1)
    text.raycastTarget = false
    return text
end

local function show(name, g)
    local f = g:GetTouchFingerByIndex(0)
    local where = f ~= nil and string.format(" (%.0f, %.0f)", f.position.x, f.position.y) or ""
    local on = (g.gameObject ~= nil and not g.gameObject:IsNull()) and (" " .. g.gameObject.name) or ""
    last = name .. on .. where
end

function Start()
    -- The service outlives scene loads: destroying it would end every gesture subscription.
    E.Object.DontDestroyOnLoad(T.ScreenTouch.instance.gameObject)
    local template = T.ResourceManager.LoadAsset("assets/demo", "assets/prefabs/demo/hud.prefab", E.GameObject)
    local hud = E.Object.Instantiate(template)
    E.Object.DontDestroyOnLoad(hud)
    label = makeLabel(hud)
    for _, name in ipairs(shown) do
        T.ScreenTouch[name]("+", function(g) show(name, g) end)
    end
end

function Update()
    local system = E.EventSystems.EventSystem.current
    local clicked = system ~= nil and system.currentSelectedGameObject or nil
    local click = (clicked ~= nil and not clicked:IsNull()) and ("  点击 " .. clicked.name) or ""
    label.text = "手势 " .. last .. click
end
