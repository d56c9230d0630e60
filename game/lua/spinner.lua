-- Turns the start scene's cube and shows a line of text that follows the frames, both driven from Lua.
local cube
local label
local frames = 0

local function makeLabel()
    local canvas = CS.Engine.GameObject("LuaCanvas")
    canvas:AddComponent(CS.Engine.UI.Canvas)
    CS.Engine.Object.DontDestroyOnLoad(canvas)
    local go = CS.Engine.GameObject("LuaText")
    local rect = go:AddComponent(CS.Engine.UI.RectTransform)
    rect:SetParent(canvas.transform, false)
    rect.anchorMin = CS.Engine.Vector2(0, 1)
    rect.anchorMax = CS.Engine.Vector2(0, 1)
    rect.pivot = CS.Engine.Vector2(0, 1)
    rect.anchoredPosition = CS.Engine.Vector2(24, -24)
    rect.sizeDelta = CS.Engine.Vector2(900, 60)
    local text = go:AddComponent(CS.Engine.UI.Text)
    text.font = CS.Tovrell.ResourceManager.LoadAsset("assets/fonts/default", "assets/fonts/wqy-microhei.ttc", CS.Engine.Font)
    text.fontSize = 32
    text.color = CS.Engine.Color(1, 1, 1, 1)
    return text
end

function Update()
    frames = frames + 1
    if label == nil then label = makeLabel() end
    if cube == nil or cube:IsNull() then cube = CS.Engine.GameObject.Find("Cube") end
    if cube ~= nil and not cube:IsNull() then
        cube.transform:Rotate(0, 90 * CS.Engine.Time.deltaTime, 0)
    end
    if frames % 10 == 1 then
        label.text = "Lua 正在运行 · 第 " .. frames .. " 帧"
    end
end
